namespace Tally.Game.LevelFiles;

/// <summary>
/// The bot's model of the avatar while it crosses one row: what it knows of the object it meets, and
/// the number, timers and opened gates that the object's <see cref="Track.Kinds.BotModel"/> may change.
/// </summary>
public sealed class BotCrossing
{
    public readonly LevelData level;

    /// <param name="time">The model's run time when the avatar reached the row.</param>
    internal BotCrossing(LevelData level, float rowZMin, float time, float v)
    {
        this.level = level;
        this.rowZMin = rowZMin;
        this.time = time;
        this.v = v;
    }

    public readonly float rowZMin, time, v;

    /// <summary>The object met, its span along the run (a moving wall's whole sweep) and its gate index.</summary>
    public LevelObject o = null!;
    public float zMin, zMax;
    public int gateIndex = -1;

    /// <summary>The avatar's span across the track at its lane, and whether it is boosted here.</summary>
    public float a, b;
    public bool fast;

    /// <summary>The least the number can be, and how much more it may be.</summary>
    public long n, slack;
    public ulong opened;

    /// <summary>Shared with earlier states: replace it before writing.</summary>
    public float[] openedAt = [];
    public float boostUntil, airUntil;

    /// <summary>Time the row holds the avatar up beyond its run.</summary>
    public float delays;

    /// <summary>The least and most x offset of the moving object while the avatar may be passing it.</summary>
    public (float lo, float hi) Sweep()
    {
        float t0 = time + (zMin - rowZMin) / v - LanePlanner.ClockDoubt;
        float t1 = time + delays + (zMax - rowZMin + LanePlanner.Front - LanePlanner.Back) / v + LanePlanner.ClockDoubt;
        return LanePlanner.MovingSpan(o, t0, t1);
    }

    public int GateIndex(string id) => Array.FindIndex(LanePlanner.GateIds(level), g => g == id);
}
