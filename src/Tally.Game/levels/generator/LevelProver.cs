using System.Diagnostics;
using Tally.Game.LevelFiles.Bot;

namespace Tally.Game.LevelFiles.Generator;

/// <summary>
/// Proves generated levels with the level bot before anyone plays them: a try that does not load
/// cleanly, cannot be won robustly, passes with no steering, does not pay across its whole line or
/// pays outside its difficulty's band is discarded, and the seed's next try is drawn. The bot plays
/// games of its own and the game's singletons are process-wide: no other game may run meanwhile.
/// </summary>
public static class LevelProver
{
    public const int MaxTries = 8;

    /// <summary>The file name a proof writes its level to, alone in a folder of its own.</summary>
    public const string FileName = "level01.json";

    public static SeedProof Prove(int seed, int difficulty, int maxTries = MaxTries)
    {
        var clock = Stopwatch.StartNew();
        var knobs = DifficultyKnobs.For(difficulty);
        var proof = new SeedProof { seed = seed, difficulty = difficulty };
        string dir = Path.Combine(Path.GetTempPath(), "tally-generated-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            for (int attempt = 0; attempt < maxTries && proof.result is null; attempt++)
            {
                string text = LevelGenerator.Generate(seed, difficulty, attempt);
                string? why = Check(dir, text, knobs, out var result);
                proof.tries++;
                if (why is null)
                {
                    proof.attempt = attempt;
                    proof.text = text;
                    proof.result = result;
                }
                else
                    proof.discards.Add(why);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        proof.seconds = clock.Elapsed.TotalSeconds;
        return proof;
    }

    /// <summary>Why the level <paramref name="text"/> is no level to play, or null when the bot proves it.</summary>
    public static string? Check(string dir, string text, DifficultyKnobs knobs, out LevelResult? result)
    {
        result = null;
        File.WriteAllText(Path.Combine(dir, FileName), text);
        var log = new Log();
        var lines = new MemoryLogSink();
        log.AddSink(lines);
        var levels = LevelLoader.LoadAll(dir, log);
        if (lines.lines.Count > 0 || levels.Count != 1)
            return "does not load cleanly: " + string.Join(" | ", lines.messages);
        var data = levels[0];
        if (ModelCheck(data, knobs, out _) is { } why)
            return why;
        var r = LevelBot.ValidateLevel(dir, 0, data);
        if (!r.ok)
            return r.problem ?? "not proven";
        if (r.prize < knobs.prizeLow || r.prize > knobs.prizeHigh)
            return FormattableString.Invariant($"pays {r.prize}, outside {knobs.prizeLow} to {knobs.prizeHigh}");
        result = r;
        return null;
    }

    /// <summary>
    /// The cheap part of the proof, before any run: the lane model's number is the least a run of its
    /// plan gets, so a level whose model misses the band is no level to play.
    /// </summary>
    public static string? ModelCheck(LevelData data, DifficultyKnobs knobs, out long expected)
    {
        var plans = LanePlanner.Plan(data, startNumber: 1, 1, out float? deadEnd);
        expected = plans.Count == 0 ? 0 : plans[0].expected;
        if (plans.Count == 0)
            return FormattableString.Invariant($"no lane survives the rules at z = {deadEnd:F1}");
        if (expected > knobs.prizeHigh)
            return FormattableString.Invariant($"the best lane reaches {expected}, above {knobs.prizeHigh}");
        // A run may beat the model's number through drains it reckons high, but rarely into the band:
        // proving such a level costs a whole proof to lose it.
        if (expected < knobs.prizeLow)
            return FormattableString.Invariant($"the best lane reaches {expected}, below {knobs.prizeLow}");
        return null;
    }
}

/// <summary>What proving one seed found: the level a player meets, or every try's reason for its discard.</summary>
public sealed class SeedProof
{
    public int seed { get; set; }
    public int difficulty { get; set; }
    public int tries { get; set; }

    /// <summary>The try that was proven (0 is the seed's first).</summary>
    public int attempt { get; set; }
    public string? text { get; set; }
    public LevelResult? result { get; set; }
    public List<string> discards { get; } = [];
    public double seconds { get; set; }

    public bool proven => result is not null;

    public string Line()
    {
        string head = FormattableString.Invariant($"seed {seed} difficulty {difficulty}: ");
        string discarded = discards.Count == 0 ? "" : FormattableString.Invariant($"{discards.Count} discarded ({string.Join("; ", discards)}), ");
        return result is { } r
            ? head + discarded + FormattableString.Invariant(
                $"proven on try {attempt + 1}: prize {r.prize}, {r.numberAtFinish} at the line after {r.secondsToFinish:F1} s, {r.objects} objects; {seconds:F1} s")
            : head + FormattableString.Invariant($"NOT PROVEN in {tries} tries ({string.Join("; ", discards)}); {seconds:F1} s");
    }
}
