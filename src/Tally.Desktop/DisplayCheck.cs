using System.Runtime.InteropServices;

namespace Tally.Desktop;

/// <summary>
/// Asks X whether a display can be opened before raylib tries: without one, raylib's window
/// start crashes the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why.</summary>
    public static unsafe bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return true;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            problem = "no display (DISPLAY is not set)";
            return false;
        }
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11))
        {
            problem = "libX11.so.6 is not installed";
            return false;
        }
        // The library stays loaded: the window opens it again in a moment anyway.
        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out var close))
        {
            problem = "libX11.so.6 lacks XOpenDisplay";
            return false;
        }
        var xOpen = (delegate* unmanaged<IntPtr, IntPtr>)open;
        var xClose = (delegate* unmanaged<IntPtr, int>)close;
        IntPtr dpy = xOpen(IntPtr.Zero);
        if (dpy == IntPtr.Zero)
        {
            problem = $"cannot open display '{display}'";
            return false;
        }
        xClose(dpy);
        return true;
    }
}
