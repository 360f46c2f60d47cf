namespace Tally.Desktop.Window;

/// <summary>A rectangle of the desktop of all monitors, in screen pixels: a monitor, or where a window goes.</summary>
public readonly record struct ScreenArea(int x, int y, int width, int height);

/// <summary>Where a remembered window opens, given the monitors there are now.</summary>
public static class WindowPlacement
{
    /// <summary>
    /// The strip along a window's top, where its title bar is grabbed: at least this much of it must
    /// be on one monitor for the player to reach the window and drag it.
    /// </summary>
    public const int GripWidth = 120, GripHeight = 40;

    /// <summary>Of a monitor's width and height, what a window brought back onto it may take.</summary>
    public const float RescueShare = 0.9f;

    /// <summary>
    /// The window's size and, when it has one, its place: as saved while its grip lies on a monitor
    /// (shrunk, keeping its shape, if it is larger than that monitor); otherwise (a monitor unplugged,
    /// a resolution lowered) centred on the first monitor and shrunk to fit it. With no place saved,
    /// or no monitor known, the size alone.
    /// </summary>
    public static (ScreenArea area, bool placed) Place(WindowSettings saved, IReadOnlyList<ScreenArea> monitors)
    {
        var area = new ScreenArea(saved.x ?? 0, saved.y ?? 0, saved.width, saved.height);
        if (saved.x is null || saved.y is null || monitors.Count == 0)
            return (area, saved.x is not null && saved.y is not null);
        foreach (var m in monitors)
            if (Reachable(area, m))
            {
                var (width, height) = Fit(area, m, 1f);
                return (area with { width = width, height = height }, true);
            }
        return (Rescue(area, monitors[0]), true);
    }

    private static (int width, int height) Fit(ScreenArea w, ScreenArea m, float share)
    {
        float fit = Math.Min(1f, Math.Min(share * m.width / w.width, share * m.height / w.height));
        return (Math.Max(WindowSettings.MinWidth, (int)MathF.Round(w.width * fit)), Math.Max(WindowSettings.MinHeight, (int)MathF.Round(w.height * fit)));
    }

    private static bool Reachable(ScreenArea w, ScreenArea m)
    {
        if (m.width <= 0 || m.height <= 0)
            return false;
        // Longs: a hand-edited place near int's ends must not wrap round onto a monitor.
        long top = w.y, monitorBottom = (long)m.y + m.height;
        if (top < m.y || top + GripHeight > monitorBottom)
            return false;
        long overlap = Math.Min((long)w.x + w.width, (long)m.x + m.width) - Math.Max(w.x, m.x);
        return overlap >= Math.Min(GripWidth, w.width);
    }

    private static ScreenArea Rescue(ScreenArea w, ScreenArea m)
    {
        var (width, height) = Fit(w, m, RescueShare);
        return new ScreenArea(m.x + (m.width - width) / 2, m.y + (m.height - height) / 2, width, height);
    }
}
