using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;

namespace Tally.Game.Runs;

/// <summary>Where the avatar was at one fixed step of a run, and the number it showed.</summary>
public readonly record struct PathPoint(int step, Vector3 position, int number);

/// <summary>
/// One run, kept so it can be replayed: the level, the seed and the starting state that make it
/// repeatable, the steering held at each fixed step (seconds from the play press, axis), and the
/// avatar's path for the ghost. Its text form is small and meant to be shared, so reading one is
/// reading outside input: the size is bounded and every field is checked.
/// </summary>
public sealed partial class RunRecording
{
    /// <summary>The format this build writes and replays. Raise it when old recordings no longer replay the same.</summary>
    public const int Format = 1;
    public const int OldestFormat = 1;

    public const string Magic = "tally-run";
    public const int MaxBytes = 256 * 1024;

    /// <summary>Ten minutes of fixed steps; no level takes that long.</summary>
    public const int MaxSteps = 30_000;

    /// <summary>The path is sampled every few steps; the ghost interpolates between samples.</summary>
    public const int PathEvery = 5;

    private const float StepSeconds = 0.02f;
    private const float MaxCoordinate = 100_000f;
    private const int MaxSkin = 63;
    private const int MaxRevives = 16;

    /// <summary>1-based level number.</summary>
    public int level { get; init; }
    /// <summary>The level file the run was played on, and a fingerprint of its contents.</summary>
    public string levelFile { get; init; } = "";
    public string levelHash { get; init; } = "";

    /// <summary>
    /// For a generated level: the generator version, seed, difficulty and try that make it again.
    /// Written only then, so recordings of the shipped levels read as they always have.
    /// </summary>
    public LevelFiles.Generator.GeneratedId? generated { get; init; }
    public int seed { get; init; }
    public int startNumber { get; init; } = 1;
    public float income { get; init; } = 1f;
    public int skin { get; init; }
    public bool passed { get; init; }
    /// <summary>The prize fixed at the finish line (0 for a failed run).</summary>
    public int prize { get; init; }
    /// <summary>Fixed steps from the play press to the finish line (0 for a failed run).</summary>
    public int finishStep { get; init; }
    /// <summary>Fixed steps from the play press to the end of the run.</summary>
    public int steps { get; init; }
    /// <summary>The fixed steps (counted from the play press) before which the run was revived at its checkpoint.</summary>
    public IReadOnlyList<int> revives { get; init; } = [];
    public IReadOnlyList<(float time, float axis)> steering { get; init; } = [];
    public IReadOnlyList<PathPoint> path { get; init; } = [];

    /// <summary>The run time of fixed step <paramref name="step"/> after the play press.</summary>
    public static float StepTime(int step) => step * StepSeconds;

    public SteeringScript ToScript() => SteeringScript.FromSteps(steering);

    /// <summary>
    /// Why this build cannot replay the run on its levels (given as file and fingerprint per level
    /// index), or null when it can.
    /// </summary>
    public string? WhyNotReplayable(IReadOnlyList<(string file, string hash)> levels)
    {
        if (level > levels.Count)
            return $"it was played on level {level}, and this version of Tally has only {levels.Count}";
        var (file, hash) = levels[level - 1];
        if (file != levelFile || hash != levelHash)
            return $"level {level} has changed since the run was recorded, and this version of Tally cannot replay it";
        return null;
    }

    /// <summary>
    /// The store a replay plays on: a copy of the player's settings in memory, with the run's
    /// starting state. Nothing the replay does (cash, unlocks, the chosen level) reaches the real one.
    /// </summary>
    public KeyValueStore ScratchStore(KeyValueStore real, Log log)
    {
        var scratch = new KeyValueStore(log);
        foreach (var (k, v) in real.ints)
            scratch.SetInt(k, v);
        foreach (var (k, v) in real.floats)
            scratch.SetFloat(k, v);
        scratch.SetInt(StoredKeys.CurrentNumber, startNumber);
        scratch.SetFloat(StoredKeys.CurrentIncome, income);
        scratch.SetInt(StoredKeys.SelectedSkin, skin);
        scratch.SetInt(StoredKeys.LevelUnlocked(level - 1), 1);
        return scratch;
    }

    /// <summary>True when this pass beats <paramref name="other"/>: a higher prize, then a shorter time to the finish line.</summary>
    public bool IsBetterThan(RunRecording? other)
    {
        if (!passed)
            return false;
        if (other is null || !other.passed)
            return true;
        if (prize != other.prize)
            return prize > other.prize;
        return finishStep < other.finishStep;
    }

    public string ToText()
    {
        var ci = CultureInfo.InvariantCulture;
        var sb = new StringBuilder(64 + steering.Count * 16 + path.Count * 40);
        sb.Append(ci, $"{Magic} {Format}\n");
        sb.Append(ci, $"level {level} {levelFile} {levelHash}\n");
        if (generated is { } g)
            sb.Append(ci, $"generated {g.version} {g.seed} {g.difficulty} {g.attempt}\n");
        sb.Append(ci, $"seed {seed}\n");
        sb.Append(ci, $"number {startNumber}\n");
        sb.Append(ci, $"income {income.ToString("R", ci)}\n");
        sb.Append(ci, $"skin {skin}\n");
        sb.Append(ci, $"result {(passed ? "passed" : "failed")}\n");
        sb.Append(ci, $"prize {prize}\n");
        sb.Append(ci, $"finish {finishStep}\n");
        sb.Append(ci, $"steps {steps}\n");
        sb.Append("revives");
        foreach (int r in revives)
            sb.Append(ci, $" {r}");
        sb.Append('\n');
        sb.Append("steering\n");
        foreach (var (t, a) in steering)
            sb.Append(ci, $"{t.ToString("R", ci)} {a.ToString("R", ci)}\n");
        sb.Append("path\n");
        foreach (var p in path)
            sb.Append(ci, $"{p.step} {p.position.X.ToString("R", ci)} {p.position.Y.ToString("R", ci)} {p.position.Z.ToString("R", ci)} {p.number}\n");
        sb.Append("end\n");
        return sb.ToString();
    }

    /// <summary>Reads a recording from a file, refusing anything too big before reading it.</summary>
    /// <exception cref="FormatException">One line saying what is wrong, naming the file.</exception>
    public static RunRecording Load(string file)
    {
        string name = Path.GetFileName(file);
        byte[] bytes;
        try
        {
            bytes = RegularFile.ReadBytes(file, MaxBytes)
                ?? throw new FormatException($"{name}: the file is {new FileInfo(file).Length} bytes; a recording is at most {MaxBytes}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new FormatException($"{name}: cannot be read ({e.Message})");
        }
        return Parse(bytes, name);
    }

    /// <summary>Parses a recording's bytes (UTF-8 text).</summary>
    /// <exception cref="FormatException">One line saying what is wrong, naming <paramref name="source"/>.</exception>
    public static RunRecording Parse(ReadOnlySpan<byte> bytes, string source = "recording")
    {
        if (bytes.Length > MaxBytes)
            throw new FormatException($"{source}: the file is {bytes.Length} bytes; a recording is at most {MaxBytes}");
        // Editors on some systems start a saved text with a byte order mark.
        if (bytes.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        string text;
        try
        {
            text = new UTF8Encoding(false, throwOnInvalidBytes: true).GetString(bytes);
        }
        catch (DecoderFallbackException)
        {
            throw new FormatException($"{source}: not a Tally run recording (not text)");
        }
        return new Reader(text, source).Read();
    }

    [GeneratedRegex("^[A-Za-z0-9_.-]{1,64}$")]
    private static partial Regex LevelFileName();

    [GeneratedRegex("^[0-9a-f]{16}$")]
    private static partial Regex Hash();

    /// <summary>Reads the text line by line; every complaint names the line.</summary>
    private sealed class Reader(string text, string source)
    {
        private readonly string[] _lines = text.Replace("\r\n", "\n").Split('\n');
        private int _at;

        private FormatException Bad(string problem) => new($"{source} line {_at}: {problem}");

        private string[]? NextLine()
        {
            while (_at < _lines.Length)
            {
                string line = _lines[_at++].Trim();
                if (line.Length == 0 || line.StartsWith('#'))
                    continue;
                return line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            }
            return null;
        }

        private string[] Expect(string key, int values)
        {
            var f = NextLine() ?? throw new FormatException($"{source}: ends before \"{key}\"");
            if (f[0] != key)
                throw Bad($"expected \"{key}\", found \"{Clip(f[0])}\"");
            if (f.Length != values + 1)
                throw Bad($"\"{key}\" takes {values} value{(values == 1 ? "" : "s")}");
            return f;
        }

        private static string Clip(string s) => s.Length <= 24 ? s : s[..24] + "…";

        private int Int(string key, string value, long min, long max)
        {
            if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v) || v < min || v > max)
                throw Bad($"{key} takes a whole number from {min} to {max}, not \"{Clip(value)}\"");
            return v;
        }

        private float Float(string key, string value, float min, float max)
        {
            if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v) || v < min || v > max)
                throw Bad($"{key} takes a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}, not \"{Clip(value)}\"");
            return v;
        }

        /// <summary>The optional "generated" line; any other line is left for the next field.</summary>
        private LevelFiles.Generator.GeneratedId? Generated()
        {
            int at = _at;
            var f = NextLine();
            if (f is null || f[0] != "generated")
            {
                _at = at;
                return null;
            }
            if (f.Length != 5)
                throw Bad("\"generated\" takes 4 values: version, seed, difficulty and try");
            return new LevelFiles.Generator.GeneratedId(
                Int("the generator version", f[1], 1, int.MaxValue),
                Int("the generated seed", f[2], int.MinValue, int.MaxValue),
                Int("the difficulty", f[3], LevelFiles.Generator.DifficultyKnobs.MinDifficulty, LevelFiles.Generator.DifficultyKnobs.MaxDifficulty),
                Int("the try", f[4], 0, LevelFiles.Generator.LevelProver.MaxTries - 1));
        }

        public RunRecording Read()
        {
            var head = NextLine();
            if (head is null || head[0] != Magic || head.Length != 2)
                throw new FormatException($"{source}: not a Tally run recording");
            if (!int.TryParse(head[1], NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format < 1)
                throw Bad($"the format must be a whole number above 0, not \"{Clip(head[1])}\"");
            if (format > Format)
                throw new FormatException($"{source}: recorded by a newer Tally (format {format}); this one replays format {Format}");
            if (format < OldestFormat)
                throw new FormatException($"{source}: recorded by an older Tally (format {format}) whose runs this one cannot replay");

            var lv = Expect("level", 3);
            int level = Int("level", lv[1], 1, 999);
            if (!LevelFileName().IsMatch(lv[2]))
                throw Bad($"\"{Clip(lv[2])}\" is not a level file name");
            if (!Hash().IsMatch(lv[3]))
                throw Bad("the level fingerprint must be 16 hexadecimal digits");
            var generated = Generated();
            int seed = Int("seed", Expect("seed", 1)[1], int.MinValue, int.MaxValue);
            // The same bounds the saved progress is held to, so the replay starts where the run did.
            int number = Int("number", Expect("number", 1)[1], 1, StoredValues.MaxUpgradeLevel);
            float income = Float("income", Expect("income", 1)[1], 1f, StoredValues.MaxIncome);
            int skin = Int("skin", Expect("skin", 1)[1], 0, MaxSkin);
            string result = Expect("result", 1)[1];
            if (result is not ("passed" or "failed"))
                throw Bad($"result is \"passed\" or \"failed\", not \"{Clip(result)}\"");
            bool passed = result == "passed";
            int prize = Int("prize", Expect("prize", 1)[1], 0, int.MaxValue);
            int finish = Int("finish", Expect("finish", 1)[1], 0, MaxSteps);
            int steps = Int("steps", Expect("steps", 1)[1], 1, MaxSteps);
            if (finish > steps)
                throw Bad($"the finish (step {finish}) comes after the end (step {steps})");
            if (!passed && (prize != 0 || finish != 0))
                throw Bad("a failed run has no prize and no finish");
            var rv = NextLine() ?? throw new FormatException($"{source}: ends before \"revives\"");
            if (rv[0] != "revives")
                throw Bad($"expected \"revives\", found \"{Clip(rv[0])}\"");
            if (rv.Length - 1 > MaxRevives)
                throw Bad($"more than {MaxRevives} revives");
            var revives = new List<int>();
            foreach (string v in rv.Skip(1))
            {
                int r = Int("a revive", v, 1, steps - 1);
                if (revives.Count > 0 && r <= revives[^1])
                    throw Bad("revives must go forward");
                revives.Add(r);
            }

            Expect("steering", 0);
            var steering = new List<(float, float)>();
            float last = -1;
            float endTime = StepTime(steps);
            string[]? f;
            while ((f = NextLine()) is not null && f[0] != "path")
            {
                if (f.Length != 2)
                    throw Bad("a steering line is \"seconds axis\", e.g. \"1.5 -0.4\"");
                float t = Float("the time", f[0], 0, endTime);
                float a = Float("the axis", f[1], -1, 1);
                if (t < last)
                    throw Bad("steering times must not go back");
                if (steering.Count >= MaxSteps)
                    throw Bad($"more than {MaxSteps} steering lines");
                last = t;
                steering.Add((t, a));
            }
            if (f is null)
                throw new FormatException($"{source}: ends before \"path\"");
            if (f.Length != 1)
                throw Bad("\"path\" takes no values");

            var path = new List<PathPoint>();
            int lastStep = -1;
            while ((f = NextLine()) is not null && f[0] != "end")
            {
                if (f.Length != 5)
                    throw Bad("a path line is \"step x y z number\"");
                int step = Int("the step", f[0], 0, steps);
                if (step <= lastStep)
                    throw Bad("path steps must go forward");
                if (path.Count >= MaxSteps / PathEvery + 2)
                    throw Bad("too many path lines");
                var p = new Vector3(
                    Float("x", f[1], -MaxCoordinate, MaxCoordinate),
                    Float("y", f[2], -MaxCoordinate, MaxCoordinate),
                    Float("z", f[3], -MaxCoordinate, MaxCoordinate));
                int n = Int("the number", f[4], int.MinValue, int.MaxValue);
                lastStep = step;
                path.Add(new PathPoint(step, p, n));
            }
            if (f is null)
                throw new FormatException($"{source}: ends before \"end\" (cut short?)");
            if (f.Length != 1)
                throw Bad("\"end\" takes no values");
            if (NextLine() is not null)
                throw Bad("nothing may follow \"end\"");

            return new RunRecording
            {
                level = level,
                levelFile = lv[2],
                levelHash = lv[3],
                generated = generated,
                seed = seed,
                startNumber = number,
                income = income,
                skin = skin,
                passed = passed,
                prize = prize,
                finishStep = finish,
                steps = steps,
                revives = revives,
                steering = steering,
                path = path,
            };
        }
    }
}
