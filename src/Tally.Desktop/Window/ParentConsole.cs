using System.Runtime.InteropServices;

namespace Tally.Desktop.Window;

/// <summary>
/// Tally.exe is a windowed program, so Windows opens no console for it when it is double-clicked.
/// Started from a terminal, it borrows that terminal's console, so --help, --version, a refused
/// option and the warnings are still read there; output already sent to a file or a pipe stays so.
/// </summary>
public static partial class ParentConsole
{
    private const int AttachParentProcess = -1;
    private const int StdOutput = -11, StdError = -12;
    private const uint GenericWrite = 0x40000000, FileShareWrite = 0x2, OpenExisting = 3;

    /// <summary>Call before anything touches <see cref="Console"/>, which reads the handles once.</summary>
    public static void Attach()
    {
        if (!OperatingSystem.IsWindows())
            return;
        bool outMissing = !Usable(GetStdHandle(StdOutput));
        bool errorMissing = !Usable(GetStdHandle(StdError));
        // Double-clicked there is no parent console, and none is made.
        if (!(outMissing || errorMissing) || !AttachConsole(AttachParentProcess))
            return;
        if (outMissing)
            SetStdHandle(StdOutput, ConsoleOutput());
        if (errorMissing)
            SetStdHandle(StdError, ConsoleOutput());
    }

    // A windowed program's handles are empty unless its starter redirected them.
    private static bool Usable(IntPtr handle) => handle != IntPtr.Zero && handle != new IntPtr(-1) && GetFileType(handle) != 0;

    private static IntPtr ConsoleOutput() => CreateFileW("CONOUT$", GenericWrite, FileShareWrite, IntPtr.Zero, OpenExisting, 0, IntPtr.Zero);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);

    [LibraryImport("kernel32.dll")]
    private static partial IntPtr GetStdHandle(int which);

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, IntPtr handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(IntPtr handle);

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateFileW(string name, uint access, uint share, IntPtr security, uint disposition, uint flags, IntPtr template);
}
