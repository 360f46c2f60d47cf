/*
 * Compares the time per frame of a replayed level with the comfort settings off and on. Run reads
 * the options, plays each level both ways as warm-up, then checks one run of each side against the
 * other before timing pairs of them. Play does a single run in its own engine and returns frame
 * count, outcome and milliseconds, so runs share no engine. The exit code is 0 when all levels
 * matched, 1 when one differed and 2 for bad arguments.
 */
using System.Diagnostics;
using Tally.Game;
using Tally.Game.Runs;
using Tally.Game.Scenes;
using static Tally.Bench.Pairs;

namespace Tally.Bench;

/// <summary>
/// What the comfort settings cost a frame, side by side in one process: a level played whole by its
/// winning script with reduced motion, colour-blind mode and 150 % text off, then on (ABBA after
/// warm-up, each run from a fresh scene and a collected heap). It fails if the settings change how
/// the run ends, since none of them may. <c>comfort [--levels 9,12] [--pairs N]</c>.
/// </summary>
public static class ComfortRun
{
    private const string Usage = "usage: comfort [--levels 9,12] [--pairs N] (levels with a winning script, counts from 1)";

    public static int Run(string[] args)
    {
        int[] levels = [9, 12];
        int pairs = 20;
        // Options come as name and value, so an odd count is refused; no arguments at all keeps
        // the defaults.
        bool ok = args.Length % 2 == 0;
        for (int i = 0; ok && i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--levels":
                    levels = value.Split(',').Select(Positive).ToArray();
                    // Play reads the script file unconditionally, so a level without one is
                    // refused here.
                    ok = levels.All(l => l > 0 && File.Exists(GameFrameBench.Script(l)));
                    break;
                case "--pairs": ok = (pairs = Positive(value)) > 0; break;
                default: ok = false; break;
            }
        }
        if (!ok)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Console.WriteLine(Invariant($"comfort: settings off against on, {pairs} pairs a level, load {Load()}"));
        // Warm-up results are dropped. With the default two levels this makes 3 x 2 x 2 = 12
        // plays.
        for (int i = 0; i < 3; i++)
            foreach (int level in levels)
            {
                Play(level, false);
                Play(level, true);
            }
        int failed = 0;
        foreach (int level in levels)
        {
            var off = Play(level, false);
            var on = Play(level, true);
            // Timing is only comparable for identical runs, so a mismatch skips this level's pairs
            // but lets the later levels go on.
            if (off.frames != on.frames || off.outcome != on.outcome)
            {
                Console.Error.WriteLine(Invariant($"level {level}: the settings changed the run ({off.frames} frames, {off.outcome} against {on.frames}, {on.outcome})"));
                failed++;
                continue;
            }
            var (a, b) = Pairs.Run(pairs, () => Play(level, false).ms, () => Play(level, true).ms);
            // Milliseconds a run become microseconds a frame: 90 ms over 1800 frames gives 50.0.
            // Dividing both sides by off.frames is right because the counts were just found equal.
            Console.WriteLine(Invariant(
                $"level {level,2} ({off.frames} frames): off {Median(a) / off.frames * 1000:F1} us/frame, on {Median(b) / off.frames * 1000:F1} us/frame; on/off {Pairs.Ratio(a, b)}"));
        }
        Console.WriteLine(Invariant($"load after {Load()}"));
        return failed == 0 ? 0 : 1;
    }

    private readonly record struct Sample(int frames, string outcome, double ms);

    private static Sample Play(int level, bool comfort)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        if (comfort)
        {
            // Stored before the scene loads, so the first tick already runs with them.
            engine.store.SetInt(StoredKeys.ReducedMotion, 1);
            engine.store.SetInt(StoredKeys.ColourBlind, 1);
            engine.store.SetInt(StoredKeys.TextSize, 150);
        }
        var script = SteeringScript.Parse(File.ReadAllText(GameFrameBench.Script(level)), "replay");
        GameSetup.Register(engine, new RunOptions { level = level, play = true, input = script, autoEnter = true });
        engine.scenes.LoadScene(GameScene.Index);
        // This first tick stays outside both the timing and the frame count.
        engine.Tick(Engine.HeadlessFrame);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what the finalizers have just let go.
        GC.Collect();
        long t0 = Stopwatch.GetTimestamp();
        int frames = GameFrameBench.PlayToPass(engine, GameFrameBench.Analytics(engine), GameFrameBench.Passed(level));
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        // The end state must be read before UnloadAll. Positions are compared as text rounded to
        // four decimals.
        var player = engine.scenes.activeScene.Find("GameManager")?.GetComponent<GameManager>()?.playerController;
        string outcome = player is null ? "" : Invariant($"number {player.currentNumber} at {player.transform.position.X:F4}, {player.transform.position.Z:F4}");
        engine.UnloadAll();
        return new Sample(frames, outcome, wall);
    }
}
