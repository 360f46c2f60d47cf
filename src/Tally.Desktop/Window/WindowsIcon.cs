using System.Runtime.InteropServices;

namespace Tally.Desktop.Window;

/// <summary>
/// Gives the window Tally.exe's own icon for its title bar and the taskbar. raylib's window layer
/// takes the stock application icon unless the program holds one named GLFW_ICON, and the SDK
/// stores ours by number instead.
/// </summary>
internal static partial class WindowsIcon
{
    /// <summary>The number the SDK gives the icon of ApplicationIcon (the one Windows keeps for a program's own).</summary>
    private const int ProgramIcon = 32512;
    private const uint SetIcon = 0x0080, ImageIcon = 1;
    private const int SmallIcon = 0, BigIcon = 1, BigSize = 11, SmallSize = 49;

    /// <summary>False when Tally.exe holds no icon (a build without the resources), which leaves the stock one.</summary>
    public static unsafe bool Apply()
    {
        var window = (IntPtr)Raylib_cs.Raylib.GetWindowHandle();
        IntPtr program = GetModuleHandleW(null);
        bool set = false;
        foreach (var (which, metric) in new[] { (BigIcon, BigSize), (SmallIcon, SmallSize) })
        {
            int size = GetSystemMetrics(metric);
            IntPtr icon = LoadImageW(program, ProgramIcon, ImageIcon, size, size, 0);
            if (icon == IntPtr.Zero)
                continue;
            SendMessageW(window, SetIcon, which, icon);
            set = true;
        }
        return set;
    }

    [LibraryImport("kernel32.dll", StringMarshalling = StringMarshalling.Utf16)]
    private static partial IntPtr GetModuleHandleW(string? name);

    [LibraryImport("user32.dll")]
    private static partial IntPtr LoadImageW(IntPtr instance, nint name, uint type, int width, int height, uint flags);

    [LibraryImport("user32.dll")]
    private static partial int GetSystemMetrics(int index);

    [LibraryImport("user32.dll")]
    private static partial IntPtr SendMessageW(IntPtr window, uint message, nint wParam, IntPtr lParam);
}
