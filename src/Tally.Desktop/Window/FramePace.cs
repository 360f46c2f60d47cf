using System.Diagnostics;
using Tally.Desktop.Input;

namespace Tally.Desktop.Window;

/// <summary>Measures each frame's real length and, for a player, waits out the rest of the frame.</summary>
internal sealed class FramePace
{
    private readonly Stopwatch _pace = Stopwatch.StartNew();

    /// <summary>The last frame's length in seconds: the next frame's game time.</summary>
    public double delta { get; private set; } = 1.0 / 60;

    /// <summary>
    /// Waits until the engine's frame rate says the frame is over, reading input every millisecond: a
    /// tap shorter than a frame would otherwise fall between two reads. The loop paces itself (no
    /// vsync wait) for this.
    /// </summary>
    public void WaitOut(Engine engine, RaylibInput input, WindowMode mode)
    {
        double frameSeconds = 1.0 / Math.Clamp(engine.time.targetFrameRate, 1, 1000);
        while (_pace.Elapsed.TotalSeconds < frameSeconds - 0.0005)
        {
            Thread.Sleep(1);
            Raylib_cs.Raylib.PollInputEvents();
            input.Sample(engine.input);
            mode.Sample();
        }
    }

    /// <summary>The frame is over: its length becomes <see cref="delta"/>.</summary>
    public void Lap()
    {
        delta = _pace.Elapsed.TotalSeconds;
        _pace.Restart();
    }
}
