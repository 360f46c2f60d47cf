using System.Numerics;
using System.Runtime.InteropServices;

namespace Tally.Desktop.Input;

/// <summary>
/// The left mouse button read from the window system's own event queue, every press and release in
/// order, so a tap that begins and ends between two frames is still seen. raylib keeps only the
/// state at each poll and loses such taps.
/// </summary>
public interface IButtonSource : IDisposable
{
    /// <summary>
    /// Appends the changes queued since the last call, at window pixels; <paramref name="windowOrigin"/>
    /// is the window's client area on the screen. Never blocks.
    /// </summary>
    void Drain(List<(bool down, Vector2 window)> into, Vector2 windowOrigin);
}

public static class ButtonSources
{
    /// <summary>The platform's source, or null when it has none (raylib's own polling then stands alone).</summary>
    public static IButtonSource? Open(Log log)
    {
        try
        {
            if (OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD())
                return X11Buttons.TryOpen(log);
            if (OperatingSystem.IsWindows())
                return Win32Buttons.TryOpen(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or MarshalDirectiveException)
        {
            log.Info($"Clicks are read by polling only: {e.Message}");
        }
        return null;
    }
}
