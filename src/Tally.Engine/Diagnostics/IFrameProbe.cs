namespace Tally;

/// <summary>
/// Where a frame's time goes, for a bench. The backend holds one (<see cref="IBackend.probe"/>, null
/// while nothing measures) and the engine and the window's parts report to it at the
/// <see cref="ProbePoint"/>s; every report sits behind a null check, so a run without a bench pays
/// one branch a point.
/// </summary>
public interface IFrameProbe
{
    /// <summary>The part of the engine's frame named here ends: it gets the time since the last mark, or since <see cref="ProbePoint.Tick"/> began.</summary>
    void Mark(ProbePoint part);

    /// <summary>A span of work starts; spans of different points may nest.</summary>
    void Begin(ProbePoint span);

    /// <summary>The span begun last for <paramref name="span"/> ends.</summary>
    void End(ProbePoint span);

    /// <summary>
    /// Whether single hook calls and posted actions are to be timed and reported through
    /// <see cref="Called"/>: two clock reads a call, so only a bench looking for single slow frames asks.
    /// </summary>
    bool timesCalls { get; }

    /// <summary>One call of <paramref name="what"/> (a component's type or a posted delegate) in <paramref name="part"/> took <paramref name="ticks"/> Stopwatch ticks.</summary>
    void Called(ProbePoint part, object what, long ticks);
}
