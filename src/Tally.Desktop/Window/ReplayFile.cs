using Tally.Game.LevelFiles;
using Tally.Game.LevelFiles.Generator;
using Tally.Game.Runs;

namespace Tally.Desktop.Window;

/// <summary>
/// A recording from elsewhere is outside input: refused with one line unless it is sound and replays
/// here, on the shipped levels or on a generated level made again from its seed.
/// </summary>
public static class ReplayFile
{
    /// <exception cref="FormatException">One line saying why it cannot be replayed.</exception>
    public static (RunRecording run, GeneratedLevel? level) Load(string file, string levelDirectory)
    {
        RunRecording run;
        try
        {
            run = RunRecording.Load(file);
        }
        catch (FormatException e)
        {
            throw new FormatException($"cannot replay {e.Message}");
        }
        string name = Path.GetFileName(file);
        if (run.generated is { } g)
        {
            if (g.version > LevelGenerator.GeneratorVersion)
                throw new FormatException($"cannot replay {name}: its level was made by a newer level generator (version {g.version}); this Tally makes version {LevelGenerator.GeneratorVersion}");
            var level = new GeneratedLevel(g.seed, g.difficulty, g.attempt, LevelGenerator.Generate(g.seed, g.difficulty, g.attempt));
            if (g.version != LevelGenerator.GeneratorVersion || run.WhyNotReplayable([(level.fileName, level.fingerprint)]) is not null)
                throw new FormatException($"cannot replay {name}: the level made from seed {g.seed} at difficulty {g.difficulty} is not the one the run was played on");
            return (run, level);
        }
        var levels = LevelLoader.LoadAll(levelDirectory, new Log())
            .Select(l => (l.file, LevelFingerprint.Of(levelDirectory, l.file)))
            .ToList();
        if (run.WhyNotReplayable(levels) is { } why)
            throw new FormatException($"cannot replay {name}: {why}");
        return (run, null);
    }
}
