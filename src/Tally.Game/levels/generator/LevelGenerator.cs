using System.Globalization;
using System.Numerics;
using Tally.Game.LevelFiles.Bot;
using Tally.Game.Track.Kinds;

namespace Tally.Game.LevelFiles.Generator;

/// <summary>
/// Writes a level from a seed and a difficulty, in the shipped level format. The same seed,
/// difficulty, try and <see cref="GeneratorVersion"/> always give the same bytes. The level follows
/// a good run's number as it is built: every row offers one best choice and a worse one, so the
/// finish path can be scaled to what a good run brings to the line.
/// </summary>
public static class LevelGenerator
{
    /// <summary>Written into every level's name: a level made by another version is another level.</summary>
    public const int GeneratorVersion = 1;

    private const float LeftX = -3.75f, LeftW = 4.5f, RightX = 4.0f, RightW = 4.0f;
    private const float FirstRow = 25, LastRowBeforeLine = 22;

    /// <summary>
    /// Numbers of four digits are too wide to keep clear of a gate on the left, so only the last row
    /// may take the number past this.
    /// </summary>
    private const long Wide = 1000;

    /// <summary>The seed of one try: each try of a seed draws a different level.</summary>
    public static ulong TrySeed(int seed, int difficulty, int attempt) =>
        SplitMix.Mix(SplitMix.Mix((ulong)(uint)seed, (ulong)difficulty), (ulong)attempt);

    /// <param name="version">Only a test asks for another version than this one's.</param>
    public static LevelDraft Draft(int seed, int difficulty, int attempt = 0, int version = GeneratorVersion)
    {
        var k = DifficultyKnobs.For(difficulty);
        var rng = new SplitMix(TrySeed(seed, difficulty, attempt));
        var draft = new LevelDraft
        {
            comment = FormattableString.Invariant($"Made by the level generator (version {version}) from seed {seed}, try {attempt + 1}, at difficulty {difficulty}."),
            name = FormattableString.Invariant($"Endless {difficulty}-{seed}.{attempt + 1} v{version}"),
            palette = Palette.All[rng.Int(0, Palette.All.Count - 1)],
            blocks = k.blocks,
        };
        float lineZ = k.lineZ + 5 * rng.Int(-2, 2);
        draft.lineZ = lineZ;
        double target = k.prizeTarget * (0.85 + 0.3 * rng.Unit());

        var rows = PlanRows(k, rng, lineZ);
        var gaps = new List<(float z0, float z1)>();
        long n = 1;
        bool clockTrue = true; // no pad, ramp or drain yet: the run is where z / 10 says
        int gateId = 0;
        for (int i = 0; i < rows.Count; i++)
        {
            var (kind, z) = rows[i];
            // Specials that the number is not ready for become gates, and grow it too.
            int numberRowsLeft = rows.Skip(i).Count(r => Feasible(r.kind, n, false) is RowKind.Gates or RowKind.MovingGate);
            kind = Feasible(kind, n, clockTrue);
            bool right = n >= 100 || rng.Chance(0.5);
            switch (kind)
            {
                case RowKind.Gates:
                    n = Gates(draft, k, rng, z, n, Math.Max(1, numberRowsLeft), target, i, i == rows.Count - 1);
                    break;
                case RowKind.MovingGate:
                    n = MovingGate(draft, k, rng, z, n, Math.Max(1, numberRowsLeft), target);
                    break;
                case RowKind.MovingWall:
                    MovingWall(draft, rng, z);
                    break;
                case RowKind.SpeedPad:
                    draft.objects.Add(new DraftObject(SpeedPadKind.Kind.name, new Vector3(X(right), 0.04f, z), new Vector3(4.0f, 0.1f, 4)));
                    draft.objects.Add(Wall(!right, z));
                    clockTrue = false;
                    break;
                case RowKind.Ramp:
                    {
                        bool boost = k.difficulty >= 6 && rng.Chance(0.5);
                        draft.objects.Add(new DraftObject(JumpRampKind.Kind.name, new Vector3(X(right), 0.5f, z), new Vector3(W(right), 1, 4)) { height = 4, boost = boost });
                        draft.objects.Add(Wall(!right, z - 2));
                        gaps.Add((z + 3, z + 3 + (boost ? 6 : 3.5f)));
                        draft.maxAirTime = 2;
                        clockTrue = false;
                        break;
                    }
                case RowKind.Drain:
                    {
                        float length = k.difficulty >= 7 ? 0.6f : 0.3f;
                        draft.objects.Add(new DraftObject(SubtractZoneKind.Kind.name, new Vector3(X(right), 0.03f, z), new Vector3(W(right), 1, length)));
                        draft.objects.Add(Wall(!right, z));
                        n -= length > 0.5f ? 45 : 40;
                        clockTrue = false;
                        break;
                    }
                case RowKind.Subtract:
                    {
                        int eats = 10 * rng.Int(1, (int)Math.Min(3, (n - 20) / 20));
                        draft.objects.Add(new DraftObject(SubtractKind.Kind.name, new Vector3(X(right), 1.5f, z), new Vector3(W(right), 3, eats / 100f)));
                        draft.objects.Add(Wall(!right, z));
                        n -= eats;
                        clockTrue = false;
                        break;
                    }
                case RowKind.Button:
                    {
                        string id = "g" + (++gateId).ToString(CultureInfo.InvariantCulture);
                        draft.objects.Add(new DraftObject(ButtonKind.Kind.name, new Vector3(X(right), 0.15f, z), new Vector3(3, 0.3f, 3)) { gates = [id] });
                        draft.objects.Add(Wall(!right, z));
                        draft.objects.Add(new DraftObject(GateKind.Kind.name, new Vector3(0, 2, z + 25), new Vector3(12, 4, 1)) { id = id, move = new Vector3(0, 8, 0), duration = 0.5f });
                        break;
                    }
            }
            // A checkpoint between two plain rows halfway along a long level.
            if (k.difficulty >= 5 && kind == RowKind.Gates && i + 1 < rows.Count && rows[i + 1].kind == RowKind.Gates
                && rows[i + 1].z - z >= 26 && z >= lineZ / 2 && !draft.objects.Any(o => o.kind == CheckpointKind.Kind.name))
                draft.objects.Add(new DraftObject(CheckpointKind.Kind.name, new Vector3(0, 2, z + 13), new Vector3(12, 4, 0.4f)));
        }

        Track(draft, gaps);
        Finish(draft, n);
        return draft;
    }

    public static string Generate(int seed, int difficulty, int attempt = 0, int version = GeneratorVersion)
    {
        var draft = Draft(seed, difficulty, attempt, version);
        // The lane model knows what the rows really make of the number (widths, drains): the blocks follow it.
        try
        {
            var plans = LanePlanner.Plan(LevelLoader.Parse("generated.json", LevelText.Write(draft)), startNumber: 1, 1);
            if (plans.Count > 0)
                Finish(draft, plans[0].expected);
        }
        catch (LevelFormatException)
        {
            // Left as drafted: the proof reports what the loader has against it.
        }
        return LevelText.Write(draft);
    }

    /// <summary>Where the rows stand and what each is; a special row may still become plain gates once the number is known.</summary>
    private static List<(RowKind kind, float z)> PlanRows(DifficultyKnobs k, SplitMix rng, float lineZ)
    {
        var specials = k.Specials().ToList();
        var rows = new List<(RowKind, float)>();
        float z = FirstRow;
        for (int i = 0; z <= lineZ - LastRowBeforeLine; i++)
        {
            var kind = RowKind.Gates;
            if (i >= 2 && specials.Count > 0 && z < lineZ - 70 && rng.Chance(k.specialRows))
                kind = rng.Pick(specials);
            rows.Add((kind, z));
            // A boost carries the avatar 55 on before it can steer again; a button's gate stands 25 on.
            z += kind switch
            {
                RowKind.SpeedPad or RowKind.Ramp => 62,
                RowKind.Button => 53,
                _ => k.rowSpacing + rng.Int(-1, 3),
            };
        }
        // The last row is where the number makes its last step.
        if (rows.Count > 0 && rows[^1].Item1 != RowKind.Gates)
            rows[^1] = (RowKind.Gates, rows[^1].Item2);
        return rows;
    }

    private static RowKind Feasible(RowKind kind, long n, bool clockTrue) => kind switch
    {
        RowKind.MovingWall or RowKind.MovingGate when n >= 10 || !clockTrue => RowKind.Gates,
        RowKind.Drain when n < 80 => RowKind.Gates,
        RowKind.Subtract when n < 40 => RowKind.Gates,
        _ => kind,
    };

    /// <summary>A row of two gates: one takes the number toward the level's target, the other is worse.</summary>
    private static long Gates(LevelDraft d, DifficultyKnobs k, SplitMix rng, float z, long n, int rowsLeft, double target, int index, bool last)
    {
        long cap = last ? 9999 : Wide - 1;
        var (op, value, after) = Step(k, rng, n, rowsLeft, target, cap);
        if (after == n)
        {
            // The number is as big as a row may make it: a wall to steer around is all this row holds.
            d.objects.Add(Wall(false, z));
            return n;
        }
        bool right = n >= 100 || after >= 100 || rng.Chance(0.5);
        d.objects.Add(Gate(op, value, right, z));
        // A four-digit number reaches over both lanes: it takes the last row's gate alone.
        if (after < Wide)
            d.objects.Add(Worse(k, rng, n, op, value, after, !right, z, wide: n >= 100 || after >= 100));
        // A number that gains a digit here widens into the middle on its way through the row.
        if (after < 10 && (index <= 1 || rng.Chance(k.centreWallChance)))
            d.objects.Add(new DraftObject(WallKind.Kind.name, new Vector3(0.5f, 1.5f, z), new Vector3(0.8f, 3, 1.0f)));
        return after;
    }

    /// <summary>A times gate that slides between the lanes, on the right one when the avatar gets there or on the left.</summary>
    private static long MovingGate(LevelDraft d, DifficultyKnobs k, SplitMix rng, float z, long n, int rowsLeft, double target)
    {
        double ratio = Math.Pow(target / n, 1.0 / rowsLeft);
        int m = (int)Math.Clamp(Math.Round(ratio), 2, k.maxMultiplier);
        while (m > 2 && n * m >= 100)
            m--;
        bool fromLeft = rng.Chance(0.5);
        float duration = rng.Pick([2.0f, 2.5f]);
        float delay = Delay(z, duration, rng);
        d.objects.Add(new DraftObject(MultiplyKind.Kind.name, new Vector3(fromLeft ? LeftX : RightX, 2, z), new Vector3(fromLeft ? LeftW : RightW, 4, 0.4f))
        {
            number = m,
            move = new Vector3(fromLeft ? 7.75f : -7.75f, 0, 0),
            duration = duration,
            delay = delay,
        });
        return n * m;
    }

    private static void MovingWall(LevelDraft d, SplitMix rng, float z)
    {
        bool fromLeft = rng.Chance(0.5);
        float duration = rng.Pick([2.0f, 2.5f]);
        float delay = Delay(z, duration, rng);
        d.objects.Add(new DraftObject(AnimatedKind.Kind.name, new Vector3(fromLeft ? -3.5f : RightX, 1.5f, z), new Vector3(fromLeft ? LeftW : RightW, 3, 1))
        {
            move = new Vector3(fromLeft ? 7.5f : -7.5f, 0, 0),
            duration = duration,
            delay = delay,
        });
    }

    /// <summary>
    /// A start that has a sliding object at one end of its sweep just as the avatar, at 10 a second,
    /// reaches it: a whole number of legs of the sweep lie between.
    /// </summary>
    private static float Delay(float z, float duration, SplitMix rng)
    {
        float arrival = z / 10f;
        int legs = (int)MathF.Floor((arrival - 0.5f) / duration);
        if (legs > 1 && rng.Chance(0.5))
            legs--;
        return MathF.Round(arrival - legs * duration, 2);
    }

    /// <summary>The best step for this row: a times gate while the number is small or must grow fast, else an add gate.</summary>
    private static (string op, int value, long after) Step(DifficultyKnobs k, SplitMix rng, long n, int rowsLeft, double target, long cap)
    {
        double ratio = Math.Pow(Math.Max(1, target / n), 1.0 / rowsLeft);
        if (n <= 3 || ratio >= 1.75 || rng.Chance(0.25))
        {
            int m = (int)Math.Clamp(Math.Round(ratio + rng.Unit() - 0.5), n <= 2 ? 3 : 2, k.maxMultiplier);
            while (m > 2 && n * m > cap)
                m--;
            if (n * m <= cap)
                return (MultiplyKind.Kind.name, m, n * m);
        }
        long a = Math.Clamp((long)Math.Round(n * (ratio - 1)), 1, n);
        a = Nice(a);
        a = Math.Min(a, cap - n);
        return a < 1 ? (AddKind.Kind.name, 0, n) : (AddKind.Kind.name, (int)a, n + a);
    }

    /// <summary>What the other lane offers: a wall, a gate too big to take, a share, or a smaller gain.</summary>
    /// <param name="wide">
    /// A number of three digits can take both lanes at once, so a gain on the left would add to the
    /// best gate rather than compete with it.
    /// </param>
    private static DraftObject Worse(DifficultyKnobs k, SplitMix rng, long n, string op, int value, long after, bool right, float z, bool wide)
    {
        double roll = rng.Unit();
        // Taken after the best gate, a red gate must still be too big for the number it made.
        if (wide)
            return roll < 0.4 ? Wall(right, z)
                : roll < 0.7 ? Gate(AddKind.Kind.name, (int)NiceAbove(after + 1 + rng.Int(0, (int)n)), right, z)
                : Gate(DivideKind.Kind.name, rng.Int(2, 3), right, z);
        if ((roll -= k.sideWallChance) < 0)
            return Wall(right, z);
        if ((roll -= k.redAddChance) < 0)
            return Gate(AddKind.Kind.name, (int)NiceAbove(n + 1 + rng.Int(0, (int)Math.Max(1, n))), right, z);
        if ((roll -= k.divideChance) < 0 && n >= 4)
            return Gate(DivideKind.Kind.name, rng.Int(2, 3), right, z);
        if (op == MultiplyKind.Kind.name && value >= 3)
            return Gate(MultiplyKind.Kind.name, rng.Int(2, value - 1), right, z);
        long b = op == AddKind.Kind.name ? value / 3 : n / 2;
        if (b >= 1 && n + b < after)
            return Gate(AddKind.Kind.name, (int)Nice(b), right, z);
        return Wall(right, z);
    }

    /// <summary>Round numbers for a gate too big to take, never below the value asked for.</summary>
    private static long NiceAbove(long a) => a switch
    {
        < 20 => a,
        < 100 => (a + 4) / 5 * 5,
        < 1000 => (a + 9) / 10 * 10,
        _ => (a + 49) / 50 * 50,
    };

    /// <summary>Round numbers for larger gates, never above the value asked for.</summary>
    private static long Nice(long a) => a switch
    {
        < 20 => a,
        < 100 => a / 5 * 5,
        < 1000 => a / 10 * 10,
        _ => a / 50 * 50,
    };

    private static DraftObject Gate(string kind, int number, bool right, float z) =>
        new(kind, new Vector3(X(right), 2, z), new Vector3(W(right), 4, 0.4f)) { number = number };

    private static DraftObject Wall(bool right, float z) =>
        new(WallKind.Kind.name, new Vector3(X(right), 1.5f, z), new Vector3(W(right), 3, 1.0f));

    private static float X(bool right) => right ? RightX : LeftX;

    private static float W(bool right) => right ? RightW : LeftW;

    /// <summary>The track from behind the start to past the last block, broken where a ramp jumps.</summary>
    private static void Track(LevelDraft d, List<(float z0, float z1)> gaps)
    {
        float end = d.lineZ + 10 + 4 + d.blocks * d.blockSpacing + 12;
        float from = -10;
        foreach (var (z0, z1) in gaps.OrderBy(g => g.z0))
        {
            d.track.Add((from, z0));
            from = z1;
        }
        d.track.Add((from, end));
    }

    /// <summary>Block numbers that a good run smashes about three quarters of.</summary>
    private static void Finish(LevelDraft d, long number)
    {
        int reach = (int)MathF.Round(d.blocks * 0.75f);
        int t = d.multiplyerAfter, m = 1;
        for (int b = 1; b <= reach; b++)
        {
            if (b == t + 1)
            {
                t *= 2;
                m++;
            }
        }
        d.startingNumber = (int)Math.Max(1, number / ((long)reach * m));
    }
}
