/*
 * Checks that a damaged level is either refused with a readable message or can be played without
 * trouble. Each round mutates one shipped level, writes it to a temporary folder and calls
 * LevelLoader on it. An empty result is checked for its refusal message, and anything else is
 * played in a new Engine for 300 frames, after which its log is searched for exceptions. The
 * rounds share the folder, the random generator and a reference to the last engine, which is
 * unloaded before the next one is made.
 */
using System.Diagnostics;
using System.Globalization;
using Tally.Game;
using Tally.Game.LevelFiles;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Harness;

/// <summary>
/// N damaged copies of the shipped levels, each loaded as the game loads a level folder; those the
/// loader takes are played headless for five seconds. Counts crashes, hangs, unclear errors and
/// failing hooks; a clear refusal or a clean run is the only good outcome.
/// </summary>
public static class LevelFuzzHarness
{
    /// <summary>
    /// Compared with the time measured once a load or a run has returned. The stopwatch restarts
    /// between the two, so each has the full limit to itself.
    /// </summary>
    private static readonly TimeSpan Hang = TimeSpan.FromSeconds(5);

    public static int Run(int files)
    {
        // Sorted so that a file number stands for the same level whatever order the file system
        // lists them in.
        var shipped = Directory.GetFiles(LevelLoader.DefaultDirectory, "*.json").Order(StringComparer.Ordinal).Select(File.ReadAllText).ToArray();
        string dir = Path.Combine(Path.GetTempPath(), "tally-fuzz-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // The fixed seed makes file i the same in every run over the same levels, so a short run
        // repeats the start of a long one.
        var rng = new Random(2026);
        int refused = 0, played = 0, crashes = 0, hangs = 0, unclear = 0, hookErrors = 0;
        var slowest = TimeSpan.Zero;
        Engine? last = null;
        var clock = Stopwatch.StartNew();
        try
        {
            for (int i = 0; i < files; i++)
            {
                // The levels take turns: with ten shipped, file 23 starts from index 3. At least
                // one must exist.
                string text = LevelMutator.Mutate(shipped[i % shipped.Length], rng);
                // Every round overwrites the same file, so the folder holds one level at a time
                // and an empty load result means that this one was refused. The refusal check
                // below looks for this very name.
                File.WriteAllText(Path.Combine(dir, "level01.json"), text);
                var log = new Log();
                var lines = new MemoryLogSink();
                log.AddSink(lines);
                var t = Stopwatch.StartNew();
                List<LevelData> loaded;
                try
                {
                    loaded = LevelLoader.LoadAll(dir, log);
                }
                catch (Exception e)
                {
                    crashes++;
                    Console.WriteLine($"file {i}: the loader threw {e.GetType().Name}: {e.Message}");
                    continue;
                }
                // A slow load is counted but the round goes on, so one file can add to several
                // counters.
                if (t.Elapsed > Hang)
                {
                    hangs++;
                    Console.WriteLine($"file {i}: loading took {t.Elapsed.TotalSeconds:F1} s");
                }
                if (loaded.Count == 0)
                {
                    refused++;
                    // A clear refusal has this prefix, at most 400 characters with the prefix
                    // included, and no line break. Without such a line the message is null, and
                    // the whole log is printed instead.
                    var message = lines.lines.FirstOrDefault(l => l.message.StartsWith("Level skipped: level01.json: ", StringComparison.Ordinal)).message;
                    if (message is null || message.Length > 400 || message.Contains('\n'))
                    {
                        unclear++;
                        Console.WriteLine($"file {i}: unclear refusal: {message ?? string.Join(" | ", lines.messages)}");
                    }
                    continue;
                }

                played++;
                last?.UnloadAll();
                var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
                // Remembered before anything can throw, so that an engine whose setup or play
                // fails is still unloaded, by the next round or by the finally block.
                last = engine;
                var gameLines = new MemoryLogSink();
                engine.log.AddSink(gameLines);
                t.Restart();
                try
                {
                    GameSetup.Register(engine, new RunOptions { levelDirectory = dir, level = 1, play = true, autoEnter = true });
                    engine.scenes.LoadScene(GameScene.Index);
                    // 300 frames stand for the five seconds of play in the report, at 60 frames a
                    // second.
                    engine.RunFrames(300);
                }
                catch (Exception e)
                {
                    crashes++;
                    Console.WriteLine($"file {i}: the game threw {e.GetType().Name}: {e.Message}");
                    continue;
                }
                if (t.Elapsed > slowest)
                    slowest = t.Elapsed;
                if (t.Elapsed > Hang)
                {
                    hangs++;
                    Console.WriteLine($"file {i}: five seconds of play took {t.Elapsed.TotalSeconds:F1} s");
                }
                foreach (var (level, message) in gameLines.lines)
                {
                    // The break below stops at the first match, so hookErrors counts runs and not
                    // log lines.
                    if (level != LogLevel.Error || !message.Contains("Exception", StringComparison.Ordinal))
                        continue;
                    hookErrors++;
                    Console.WriteLine($"file {i}: {message.Split('\n')[0]}");
                    break;
                }
            }
        }
        finally
        {
            last?.UnloadAll();
            Directory.Delete(dir, true);
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"level fuzz: {files} files in {clock.Elapsed.TotalSeconds:F0} s; refused clearly {refused - unclear}, played {played} (slowest 5 s of play: {slowest.TotalMilliseconds:F0} ms); crashes {crashes}, hangs {hangs}, unclear errors {unclear}, runs with a failing hook {hookErrors}"));
        // Unclear refusals are also part of refused, which is why the report subtracts them there.
        // Clear refusals don't affect the exit code.
        return crashes + hangs + unclear + hookErrors == 0 ? 0 : 1;
    }
}
