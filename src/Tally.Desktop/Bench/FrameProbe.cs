namespace Tally.Desktop.Bench;

/// <summary>
/// Running totals, in Stopwatch ticks, of the parts of the window's frame the backend spends:
/// read by the frame bench before and after each frame to tell where a slow one went.
/// </summary>
public sealed class FrameProbe
{
    public long begin, layout, scene, preload, canvas, present;

    public FrameProbe Copy() => new() { begin = begin, layout = layout, scene = scene, preload = preload, canvas = canvas, present = present };
}
