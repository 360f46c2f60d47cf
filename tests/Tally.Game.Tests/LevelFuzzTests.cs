/*
 * Feeds 300 damaged level files to the loader and plays the ones it accepts. Each text goes
 * through LevelLoader.Parse first; a refusal is judged by its message, while an accepted text is
 * written to disk and run in a GameHarness whose log is searched for errors. Faults are gathered
 * in one list and asserted at the end, so one run reports them all.
 */
using System.Diagnostics;
using Tally.Game.LevelFiles;
using Tally.Game.Runs;
using Tally.Harness;

namespace Tally.Game.Tests;

/// <summary>
/// Damaged copies of the shipped levels: each is either refused with a clear error or plays without
/// a failing hook, and none hangs. Seeded and small; bench/Tally.Bench runs the long version.
/// </summary>
public class LevelFuzzTests
{
    [Fact]
    public void Damaged_shipped_levels_are_refused_clearly_or_play_and_none_hangs()
    {
        var shipped = Directory.GetFiles(LevelLoader.DefaultDirectory, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        // The cases share one generator, so a case's damage depends on those before it: to repeat
        // case 57, run the loop from 0.
        var rng = new Random(1234);
        var faults = new List<string>();
        var played = 0;
        string dir = Path.Combine(Path.GetTempPath(), "tally-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            for (int i = 0; i < 300; i++)
            {
                string text = LevelMutator.Mutate(shipped[i % shipped.Length], rng);
                var clock = Stopwatch.StartNew();
                try
                {
                    LevelLoader.Parse("fuzz.json", text);
                }
                catch (LevelFormatException e)
                {
                    // A clear refusal names the file first, fills in both field and problem, and
                    // stays within 400 characters.
                    if (!e.Message.StartsWith("fuzz.json: ", StringComparison.Ordinal) || e.field.Length == 0 || e.problem.Length == 0 || e.Message.Length > 400)
                        faults.Add($"case {i}: unclear error ({e.Message.Length}): {e.Message}");
                    continue;
                }
                catch (Exception e)
                {
                    faults.Add($"case {i}: {e.GetType().Name}: {e.Message}");
                    continue;
                }
                finally
                {
                    // The finally block also runs on the continue paths, so refused texts are
                    // timed too.
                    if (clock.Elapsed > TimeSpan.FromSeconds(2))
                        faults.Add($"case {i}: parsing took {clock.Elapsed.TotalSeconds:F1} s");
                }
                // Accepted: it must build and run.
                played++;
                // The same file is overwritten each time, so the folder holds one level and level
                // = 1 picks it.
                File.WriteAllText(Path.Combine(dir, "level01.json"), text);
                var h = new GameHarness(new RunOptions { levelDirectory = dir, level = 1, play = true });
                h.Frames(90);
                foreach (var (level, message) in h.log.lines)
                    if (level == LogLevel.Error)
                        faults.Add($"case {i}: {message.Split('\n')[0]}");
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
        // Without this the test would pass even if the loader refused everything.
        Assert.True(played > 20, $"only {played} damaged levels were accepted and played");
    }
}
