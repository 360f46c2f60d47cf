using System.Diagnostics;

namespace Tally;

/// <summary>The parts of <see cref="Engine.Tick"/>, in the order a frame runs them.</summary>
public enum TickPart
{
    Input,
    Queue,
    Starts,
    FixedUpdate,
    Physics,
    Triggers,
    Update,
    Scheduler,
    Coroutines,
    Tweens,
    LateUpdate,
    Scenes,
    Sweep,
    Render,
    Store,
}

/// <summary>
/// Running totals, in Stopwatch ticks, of each part of the engine's frame, the fixed steps run, and
/// the slowest single hook call of the last frame. Kept only while a frame bench has set
/// <see cref="Engine.sections"/>, so a slow frame's logic can be told apart (a long Update, a
/// catch-up of several physics steps, a tween burst) without costing a normal run anything.
/// </summary>
public sealed class TickSections
{
    public static readonly int partCount = Enum.GetValues<TickPart>().Length;

    private readonly long[] _ticks = new long[partCount];
    private long _mark;

    /// <summary>Fixed steps run so far.</summary>
    public long fixedSteps { get; private set; }

    /// <summary>
    /// The slowest single call of the last frame, a component's hook or a posted action: what ran
    /// ("Player" or "AdsManager.<OnLoaded>b__3_0"), the part it ran in, and its ticks.
    /// </summary>
    public string? slowestHook => _slowest switch
    {
        Type t => t.Name,
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => null,
    };

    private object? _slowest;
    public TickPart slowestHookPart { get; private set; }
    public long slowestHookTicks { get; private set; }

    /// <summary>
    /// Also time every hook call and posted action on its own, to name the slowest: two clock reads
    /// a call, so only a bench that looks for single slow frames (the cycle bench) turns it on.
    /// </summary>
    public bool timeCalls { get; init; }

    public long this[TickPart part] => _ticks[(int)part];

    public void CopyTo(long[] into) => Array.Copy(_ticks, into, partCount);

    internal void BeginFrame()
    {
        _slowest = null;
        slowestHookTicks = 0;
        _mark = Stopwatch.GetTimestamp();
    }

    /// <summary>Charges the time since the last lap to <paramref name="part"/>.</summary>
    internal void Lap(TickPart part)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)part] += now - _mark;
        _mark = now;
    }

    internal void Stepped() => fixedSteps++;

    internal void Hook(Component c, TickPart part, long ticks) => Slowest(c.GetType(), part, ticks);

    internal void Posted(Action a, long ticks) => Slowest(a, TickPart.Queue, ticks);

    private void Slowest(object what, TickPart part, long ticks)
    {
        if (ticks <= slowestHookTicks)
            return;
        _slowest = what;
        slowestHookPart = part;
        slowestHookTicks = ticks;
    }
}
