using Tally.Desktop.Render;
using Tally.Game.Runs;

namespace Tally.Desktop.Bench;

/// <summary>Which bench, if any, watches the window's frames.</summary>
public static class BenchModes
{
    /// <param name="holdsAtMoment">Whether a run asked to stop at a moment can hold there instead (a game run, not a replay or the showcase).</param>
    public static IFrameObserver? For(int? benchFrames, string? benchCycle, bool benchBare, RunMoment stopAt, bool holdsAtMoment, bool benchStart = false)
    {
        if (benchStart)
            return new StartBench();
        if (benchCycle is not null)
            return new FrameBench(null, cycle: true, bare: benchBare);
        if (benchFrames is not { } frames)
            return null;
        return stopAt != RunMoment.None && holdsAtMoment
            ? new MomentBench(frames, stopAt, benchBare)
            : new FrameBench(frames, cycle: false, bare: benchBare);
    }
}
