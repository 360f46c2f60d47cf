using System.Runtime.InteropServices;

namespace Tally.Desktop.Window;

/// <summary>
/// Asks X whether a display can be opened, and offers OpenGL, before raylib tries: without them,
/// raylib's window start crashes the process instead of failing.
/// </summary>
public static class DisplayCheck
{
    /// <summary>What to do instead, for the line that says no window opened.</summary>
    public static string Advice => OperatingSystem.IsWindows()
        ? "Run with --headless, or from the desktop"
        : "Run with --headless, or under a virtual display: xvfb-run -a Tally";

    /// <summary>True when a window can be opened; otherwise <paramref name="problem"/> says why.</summary>
    public static unsafe bool CanOpenWindow(out string problem)
    {
        problem = "";
        if (OperatingSystem.IsWindows())
            return WindowsDisplayCheck.CanOpenWindow(out problem);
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
        try
        {
            // The window's GL context comes through GLX; a display without it takes raylib down.
            if (NativeLibrary.TryGetExport(x11, "XQueryExtension", out var query) && !HasExtension(query, dpy, "GLX"))
            {
                problem = $"display '{display}' offers no OpenGL (its GLX extension is missing)";
                return false;
            }
        }
        finally
        {
            xClose(dpy);
        }
        if (!NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            problem = "libGL.so.1 is not installed (Debian: libgl1 libglx-mesa0 libgl1-mesa-dri)";
            return false;
        }
        return true;
    }

    private static unsafe bool HasExtension(IntPtr query, IntPtr dpy, string name)
    {
        var xQuery = (delegate* unmanaged<IntPtr, byte*, int*, int*, int*, int>)query;
        var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
        int opcode, firstEvent, firstError;
        fixed (byte* p = bytes)
            return xQuery(dpy, p, &opcode, &firstEvent, &firstError) != 0;
    }
}
