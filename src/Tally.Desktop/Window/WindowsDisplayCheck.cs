using System.Runtime.InteropServices;

namespace Tally.Desktop.Window;

/// <summary>
/// Windows' side of <see cref="DisplayCheck"/>: raylib's window start crashes the process when its
/// first hidden window is refused (a service's desktop, Wine without a display), so one is tried first.
/// </summary>
internal static partial class WindowsDisplayCheck
{
    public static bool CanOpenWindow(out string problem)
    {
        problem = "";
        // STATIC is a class of the system's own, so nothing needs registering for the trial.
        IntPtr window = CreateWindowExW(0, "STATIC", "Tally", 0, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (window == IntPtr.Zero)
        {
            int error = Marshal.GetLastPInvokeError();
            problem = error == 0 ? "Windows refused to create a window" : $"Windows refused to create a window (error {error})";
            return false;
        }
        DestroyWindow(window);
        if (!NativeLibrary.TryLoad("opengl32.dll", out _))
        {
            problem = "opengl32.dll cannot be loaded";
            return false;
        }
        return true;
    }

    [LibraryImport("user32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr CreateWindowExW(uint exStyle, string className, string title, uint style, int x, int y, int width, int height,
        IntPtr parent, IntPtr menu, IntPtr instance, IntPtr param);

    [LibraryImport("user32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool DestroyWindow(IntPtr window);
}
