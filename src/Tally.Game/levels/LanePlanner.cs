using Tally.Game.Player;
using Tally.Game.Track.Kinds;

namespace Tally.Game.LevelFiles;

/// <summary>Where to steer: from <see cref="zGo"/> on (the avatar's z), head for <see cref="x"/>.</summary>
public readonly record struct Waypoint(float zGo, float x);

/// <summary>A lane for every row of a level, and the number the model expects at the finish line.</summary>
public sealed record LanePlan(IReadOnlyList<Waypoint> waypoints, long expected, int moves);

/// <summary>
/// Chooses a lane for every row of a level's objects on a model of the contact rules, for the biggest
/// number at the finish line. The model keeps wide margins (a player is not frame-exact); the
/// simulation of the real game decides whether a plan wins.
/// </summary>
public static class LanePlanner
{
    /// <summary>The axis the bot steers with: slow enough that a late or early release moves little.</summary>
    public const float Axis = 0.25f;
    public const float ForwardSpeed = 10f, BoostSpeed = 30f;
    private const float LateralSpeed = 14f * Axis;
    internal const float Margin = 1.2f, EdgeInset = 1.0f, RowJoin = 4f, BoostReach = 55f;
    internal const float Back = -2.2f, Front = 1.1f;
    private const int BeamWidth = 600;

    private sealed class Obj
    {
        public required LevelObject o;
        public BotModel bot = BotModel.Passes;
        public float xMin, xMax, zMin, zMax;
        public int gateIndex = -1;
    }

    private sealed class Row
    {
        public float zMin, zMax;
        public readonly List<Obj> objs = [];
        public bool gap;
    }

    /// <param name="time">The run time, as the model reckons it, when the avatar was at <paramref name="zAt"/>.</param>
    private sealed record State(float x, long n, long slack, ulong opened, float[] openedAt, float boostUntil, float airUntil, int moves, State? parent, float zGo, float time, float zAt);

    /// <summary>How far the model's clock may be off from the run's, on top of a player's slip.</summary>
    internal const float ClockDoubt = 0.45f;

    public static List<LanePlan> Plan(LevelData level, int startNumber, int count = 3) => Plan(level, startNumber, count, out _);

    /// <param name="deadEnd">Where every lane the model tried broke, when none gets through.</param>
    public static List<LanePlan> Plan(LevelData level, int startNumber, int count, out float? deadEnd)
    {
        deadEnd = null;
        var (rows, gates) = Rows(level);
        var grid = new List<float>();
        for (float x = -5.5f; x <= 5.5f + 1e-3f; x += 0.25f)
            grid.Add(MathF.Round(x, 2));

        var beam = new List<State> { new(level.start.X, startNumber, 0, 0, new float[gates], float.NegativeInfinity, float.NegativeInfinity, 0, null, level.start.Z, 0, level.start.Z) };
        float prevEnd = level.start.Z + Back; // where the avatar's back is at the start
        foreach (var row in rows)
        {
            var next = new Dictionary<(float, long, ulong), State>();
            foreach (var s in beam)
            {
                bool fast = s.boostUntil > row.zMin;
                float v = fast ? BoostSpeed : ForwardSpeed;
                float clear = 0.1f * v + 0.6f;
                float zGo = prevEnd - Back + clear;
                float zArrive = row.zMin - Front - clear;
                float reach = Math.Max(0, zArrive - zGo) * LateralSpeed / v;
                if (row.gap)
                {
                    // In the air nobody steers on purpose: keep the lane.
                    if (s.airUntil >= row.zMax && !next.ContainsKey((s.x, s.n, s.opened)))
                        next[(s.x, s.n, s.opened)] = s with { parent = s, zGo = zGo, time = s.time + Math.Max(0, row.zMax - s.zAt) / v, zAt = row.zMax };
                    continue;
                }
                foreach (float x in grid)
                {
                    float dx = MathF.Abs(x - s.x);
                    if (dx > reach + 1e-3f)
                        continue;
                    var r = Enter(level, row, s, x, v);
                    if (r is null)
                        continue;
                    var moved = r with { moves = s.moves + (dx > 0.01f ? 1 : 0), parent = s, zGo = zGo };
                    var key = (x, moved.n, moved.opened);
                    if (!next.TryGetValue(key, out var old) || Better(moved, old))
                        next[key] = moved;
                }
            }
            beam = next.Values.OrderByDescending(s => s.n).ThenBy(s => s.moves).ThenBy(s => MathF.Abs(s.x)).Take(BeamWidth).ToList();
            if (beam.Count == 0)
            {
                deadEnd = row.zMin;
                return [];
            }
            prevEnd = row.zMax;
        }

        // Distinct plans: the best few by number, with different lanes where they exist.
        var plans = new List<LanePlan>();
        var seen = new HashSet<string>();
        foreach (var s in beam.Where(s => s.n > 0).OrderByDescending(s => s.n).ThenBy(s => s.moves).ThenBy(s => MathF.Abs(s.x)))
        {
            var points = new List<Waypoint>();
            for (var p = s; p.parent is not null; p = p.parent)
                points.Add(new Waypoint(p.zGo, p.x));
            points.Reverse();
            var compact = new List<Waypoint>();
            foreach (var w in points)
                if (compact.Count == 0 ? MathF.Abs(w.x - level.start.X) > 0.01f : MathF.Abs(compact[^1].x - w.x) > 0.01f)
                    compact.Add(w);
            string key = string.Join(";", compact.Select(w => $"{w.zGo:F0}:{w.x:F1}"));
            if (!seen.Add(key))
                continue;
            plans.Add(new LanePlan(compact, s.n, s.moves));
            if (plans.Count == count)
                break;
        }
        return plans;
    }

    private static bool Better(State a, State b) => a.moves != b.moves ? a.moves < b.moves : MathF.Abs(a.x) < MathF.Abs(b.x);

    /// <summary>The state after crossing a row at <paramref name="x"/>, or null where the model sees a break.</summary>
    private static State? Enter(LevelData level, Row row, State s, float x, float v)
    {
        if (!OnTrack(level, row, x, s.n + s.slack))
            return null;
        var c = new BotCrossing(level, row.zMin, s.time + Math.Max(0, row.zMin - Front - s.zAt) / v, v)
        {
            n = s.n,
            // The model's number is the least the real one can be; slack is how much more it may be, since
            // drains and subtract blocks are reckoned roughly (drains on the high side).
            slack = s.slack,
            opened = s.opened,
            openedAt = s.openedAt,
            boostUntil = s.boostUntil,
            airUntil = s.airUntil,
        };
        // A number that grows widens the avatar, which may then reach what it missed in the same row.
        var met = new bool[row.objs.Count];
        for (int i = 0; i < row.objs.Count; i++)
        {
            if (met[i])
                continue;
            var ob = row.objs[i];
            var (left, right, _, _) = PlayerController.Footprint(Characters(c.n));
            var (wideLeft, wideRight, _, _) = PlayerController.Footprint(Characters(c.n + c.slack));
            c.o = ob.o;
            c.zMin = ob.zMin;
            c.zMax = ob.zMax;
            c.gateIndex = ob.gateIndex;
            c.a = x + left;
            c.b = x + right;
            // A sliding gate may be anywhere on its sweep while the avatar passes: it is surely met only
            // where it stays all that time.
            float reachMin = ob.xMin, reachMax = ob.xMax, stayMin = ob.xMin, stayMax = ob.xMax;
            if (!ob.bot.sweeps && ob.o.move.X != 0)
            {
                var (lo, hi) = c.Sweep();
                reachMin += lo;
                reachMax += hi;
                stayMin += hi;
                stayMax += lo;
            }
            // While the number pops it is a little larger than at rest.
            float pop = PlayerController.PopScale / PlayerController.RestingScale;
            bool surely = stayMax > c.a + Margin && stayMin < c.b - Margin;
            bool maybe = reachMax > x + wideLeft * pop - Margin && reachMin < x + wideRight * pop + Margin;
            if (!maybe)
                continue;
            met[i] = true;
            long before = c.n + c.slack;
            if (!surely && !ob.bot.sweeps)
                return null; // too close to call: a small slip would change the outcome
            c.fast = c.boostUntil > ob.zMin;
            if (!ob.bot.cross(c))
                return null;
            if (c.n > int.MaxValue || c.n < int.MinValue)
                return null;
            if (Characters(c.n + c.slack) > Characters(before))
                i = -1;
        }
        // The avatar holds this lane until the next row: its ray must stay over the track with the new number too.
        if (!OnTrack(level, row, x, c.n + c.slack))
            return null;
        float time = c.time + (c.delays + (row.zMax - Back - (row.zMin - Front)) / v);
        return s with { x = x, n = c.n, slack = c.slack, opened = c.opened, openedAt = c.openedAt, boostUntil = c.boostUntil, airUntil = c.airUntil, time = time, zAt = row.zMax - Back };
    }

    /// <summary>
    /// The least and most x offset of a moving wall between two run times: it waits out its delay,
    /// then goes back and forth over its move with an in-out ease.
    /// </summary>
    internal static (float lo, float hi) MovingSpan(LevelObject o, float t0, float t1)
    {
        float lo = float.PositiveInfinity, hi = float.NegativeInfinity;
        for (float t = t0; t <= t1 + 1e-4f; t += 0.02f)
        {
            float u = Math.Max(0, t - o.delay) / o.duration;
            int leg = (int)MathF.Floor(u);
            float f = u - leg;
            if (leg % 2 == 1)
                f = 1 - f;
            float e = f < 0.5f ? 2 * f * f : 1 - (-2 * f + 2) * (-2 * f + 2) / 2;
            float off = o.move.X * e;
            lo = Math.Min(lo, off);
            hi = Math.Max(hi, off);
        }
        return (lo, hi);
    }

    internal static int Characters(long n) => n.ToString(System.Globalization.CultureInfo.InvariantCulture).Length;

    internal static string[] GateIds(LevelData level) =>
        level.objects.Where(o => TrackKinds.Named(o.kind)?.openedByButton == true).Select(o => o.id!).ToArray();

    /// <summary>Whether the avatar and its air-time ray, which starts right of it as the number grows, stay over the track.</summary>
    private static bool OnTrack(LevelData level, Row row, float x, long n)
    {
        float ray = x + AirOffset(Characters(n));
        foreach (var t in level.track)
        {
            float z0 = t.position.Z - t.size.Z * 0.5f, z1 = t.position.Z + t.size.Z * 0.5f;
            float x0 = t.position.X - t.size.X * 0.5f + EdgeInset, x1 = t.position.X + t.size.X * 0.5f - EdgeInset;
            if (z0 <= row.zMin && z1 >= row.zMax && x >= x0 && x <= x1 && ray >= x0 && ray <= x1)
                return true;
        }
        return false;
    }

    private static float AirOffset(int characters)
    {
        float g = 0;
        for (int d = 0; d < characters; d++)
            g = float.IsNaN(FollowPlayer.AirCheckOffset(d)) ? g : FollowPlayer.AirCheckOffset(d);
        return g;
    }

    /// <summary>The level's objects as the avatar meets them, grouped where there is no room to steer between.</summary>
    private static (List<Row> rows, int gates) Rows(LevelData level)
    {
        var ids = GateIds(level);
        var objs = new List<Obj>();
        foreach (var o in level.objects)
        {
            if (o.position.Z > level.finish.lineZ)
                continue;
            // Every kind's trigger spans its size across and along the track.
            float sx = o.size.X, sz = o.size.Z;
            var kind = TrackKinds.Named(o.kind);
            var ob = new Obj
            {
                o = o,
                bot = kind?.bot ?? BotModel.Passes,
                xMin = o.position.X - sx / 2,
                xMax = o.position.X + sx / 2,
                zMin = o.position.Z - sz / 2,
                zMax = o.position.Z + sz / 2,
                gateIndex = kind?.openedByButton == true ? Array.IndexOf(ids, o.id) : -1,
            };
            if (ob.bot.sweeps)
            {
                // A moving wall closes everything it sweeps.
                ob.xMin = Math.Min(ob.xMin, ob.xMin + o.move.X);
                ob.xMax = Math.Max(ob.xMax, ob.xMax + o.move.X);
                ob.zMin = Math.Min(ob.zMin, ob.zMin + o.move.Z);
                ob.zMax = Math.Max(ob.zMax, ob.zMax + o.move.Z);
            }
            objs.Add(ob);
        }
        foreach (var (z0, z1) in Gaps(level))
            objs.Add(new Obj { o = new LevelObject { kind = "gap", position = default, size = default }, xMin = -99, xMax = 99, zMin = z0, zMax = z1 });

        var rows = new List<Row>();
        foreach (var ob in objs.OrderBy(o => o.zMin))
        {
            bool isGap = ob.o.kind == "gap";
            if (rows.Count > 0 && !isGap && !rows[^1].gap && ob.zMin < rows[^1].zMax + RowJoin)
            {
                rows[^1].objs.Add(ob);
                rows[^1].zMax = Math.Max(rows[^1].zMax, ob.zMax);
                continue;
            }
            var row = new Row { zMin = ob.zMin, zMax = ob.zMax, gap = isGap };
            if (!isGap)
                row.objs.Add(ob);
            rows.Add(row);
        }
        return (rows, ids.Length);
    }

    /// <summary>Stretches between the start and the finish line with no track under them.</summary>
    private static List<(float, float)> Gaps(LevelData level)
    {
        var spans = level.track.Select(t => (t.position.Z - t.size.Z * 0.5f, t.position.Z + t.size.Z * 0.5f)).OrderBy(s => s.Item1).ToList();
        var gaps = new List<(float, float)>();
        float covered = level.start.Z;
        foreach (var (z0, z1) in spans)
        {
            if (z0 > covered + 0.01f && covered < level.finish.lineZ)
                gaps.Add((covered, z0));
            covered = Math.Max(covered, z1);
        }
        return gaps;
    }
}
