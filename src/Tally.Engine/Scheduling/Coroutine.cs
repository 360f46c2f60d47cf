using System.Collections;

namespace Tally;

/// <summary>A running routine; also a wait: yielding one waits until it has finished.</summary>
public sealed class Coroutine
{
    internal readonly Stack<IEnumerator> stack = new();
    internal Component owner = null!;
    internal object? waitingOn;
    internal double waitUntil;
    internal int resumeFrame;

    public bool isDone { get; internal set; }
}

/// <summary>Waits a routine can yield.</summary>
public abstract class Wait
{
    /// <summary>Game seconds (scaled).</summary>
    public static Wait Seconds(float seconds) => new WaitSeconds(seconds, realtime: false);

    /// <summary>Real seconds, ignoring the time scale.</summary>
    public static Wait Realtime(float seconds) => new WaitSeconds(seconds, realtime: true);

    public static Wait Until(Func<bool> condition) => new WaitCondition(condition, until: true);
    public static Wait While(Func<bool> condition) => new WaitCondition(condition, until: false);

    internal sealed class WaitSeconds(float seconds, bool realtime) : Wait
    {
        public readonly float seconds = seconds;
        public readonly bool realtime = realtime;
    }

    internal sealed class WaitCondition(Func<bool> condition, bool until) : Wait
    {
        public bool Satisfied() => condition() == until;
    }
}
