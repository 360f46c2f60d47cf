using System.Diagnostics;

namespace Tally.Desktop.Bench;

/// <summary>
/// The benches' probe: running totals, in Stopwatch ticks, of every timing point with the times each
/// ended, read before and after a frame to tell where it went; and, when calls are timed, the
/// slowest single call of the current frame.
/// </summary>
public sealed class FrameProbe : IFrameProbe
{
    public static readonly int pointCount = Enum.GetValues<ProbePoint>().Length;

    /// <summary>The parts of the engine's frame come first among the points.</summary>
    public const int TickParts = (int)ProbePoint.Store + 1;

    private readonly long[] _ticks = new long[pointCount];
    private readonly long[] _counts = new long[pointCount];
    private readonly long[] _begun = new long[pointCount];
    private long _mark;
    private object? _slowest;

    public bool timesCalls { get; init; }

    public long Ticks(ProbePoint point) => _ticks[(int)point];

    public long Count(ProbePoint point) => _counts[(int)point];

    /// <summary>The totals so far of the first points, as many as <paramref name="ticks"/> holds (all, or the engine's parts).</summary>
    public void CopyTo(long[] ticks) => Array.Copy(_ticks, ticks, ticks.Length);

    /// <summary>
    /// The slowest call of the current frame, a component's hook or a posted action: what ran
    /// ("Player" or "AdsManager.&lt;OnLoaded&gt;b__3_0"), the part it ran in, and its ticks.
    /// </summary>
    public string? slowestCall => _slowest switch
    {
        Type t => t.Name,
        Delegate d => $"{d.Method.DeclaringType?.Name}.{d.Method.Name}",
        _ => null,
    };

    public ProbePoint slowestCallPart { get; private set; }
    public long slowestCallTicks { get; private set; }

    public void Mark(ProbePoint part)
    {
        long now = Stopwatch.GetTimestamp();
        _ticks[(int)part] += now - _mark;
        _counts[(int)part]++;
        _mark = now;
    }

    public void Begin(ProbePoint span)
    {
        long now = Stopwatch.GetTimestamp();
        if (span == ProbePoint.Tick)
        {
            _slowest = null;
            slowestCallTicks = 0;
            _mark = now;
        }
        _begun[(int)span] = now;
    }

    public void End(ProbePoint span)
    {
        _ticks[(int)span] += Stopwatch.GetTimestamp() - _begun[(int)span];
        _counts[(int)span]++;
    }

    public void Called(ProbePoint part, object what, long ticks)
    {
        if (ticks <= slowestCallTicks)
            return;
        _slowest = what;
        slowestCallPart = part;
        slowestCallTicks = ticks;
    }
}
