using System.Diagnostics;
using Tally.Game.Scenes;
using static Tally.Bench.Pairs;

namespace Tally.Bench;

/// <summary>
/// How much a frame grows with ten times the objects, measured so that a busy machine cannot swing
/// it: in one process the level is played whole by its winning script, alternately as shipped and
/// with nine live copies of its objects beside it (ABBA, after warm-up), each run from a fresh scene
/// and a collected heap. The figure is the median of the per-pair ratios, with the medians of each
/// side, the spread of the ratios, the level's real-time factor, and the bytes each frame allocated
/// (from a first run of each side, outside the timing). A copy that changes the run's outcome stops it: the copies must
/// cost, never play. <c>growth [--levels 1,12,24] [--pairs N] [--copies N]</c>.
/// </summary>
public static class GrowthRun
{
    private const string Usage = "usage: growth [--levels 1,12,24] [--pairs N] [--copies N] (levels with a winning script, counts from 1)";

    public static int Run(string[] args)
    {
        int[] levels = [1, 12, 24];
        int pairs = 30;
        int copies = 9;
        bool ok = args.Length % 2 == 0;
        for (int i = 0; ok && i + 1 < args.Length; i += 2)
        {
            string value = args[i + 1];
            switch (args[i])
            {
                case "--levels":
                    var list = value.Split(',').Select(Positive).ToArray();
                    ok = list.All(l => l > 0 && File.Exists(GameFrameBench.Script(l)));
                    levels = list;
                    break;
                case "--pairs": ok = (pairs = Positive(value)) > 0; break;
                case "--copies": ok = (copies = Positive(value)) > 0; break;
                default: ok = false; break;
            }
        }
        if (!ok)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        Console.WriteLine(Invariant($"growth: {copies} extra copies, {pairs} pairs a level, load {Load()}"));
        int failed = 0;
        // Every level is played a few times before any is timed: the first would otherwise be timed
        // while the JIT still moves the game's code to its optimised tier.
        for (int i = 0; i < 4; i++)
        {
            foreach (int level in levels)
            {
                Play(level, 0);
                Play(level, copies);
            }
        }
        foreach (int level in levels)
        {
            var singleBytes = new List<long>();
            var grownBytes = new List<long>();
            var single = Play(level, 0, singleBytes);
            var grown = Play(level, copies, grownBytes);
            if (single.frames != grown.frames || single.outcome != grown.outcome)
            {
                Console.Error.WriteLine(Invariant($"level {level}: the copies changed the run ({single.frames} frames, {single.outcome} against {grown.frames}, {grown.outcome})"));
                failed++;
                continue;
            }
            var (a, b) = Pairs.Run(pairs, () => Play(level, 0).ms, () => Play(level, copies).ms);
            Report(level, single.frames, a, b);
            Console.WriteLine(Invariant($"          bytes a frame: 1x {Bytes(singleBytes)}; 10x {Bytes(grownBytes)}"));
        }
        Console.WriteLine(Invariant($"load after {Load()}"));
        return failed == 0 ? 0 : 1;
    }

    private readonly record struct Sample(int frames, string outcome, double ms);

    private static Sample Play(int level, int copies, List<long>? bytesPerFrame = null)
    {
        var engine = GameFrameBench.NewGame(level, copies, play: true);
        var analytics = GameFrameBench.Analytics(engine);
        string passed = GameFrameBench.Passed(level);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        long t0 = Stopwatch.GetTimestamp();
        int frames = GameFrameBench.PlayToPass(engine, analytics, passed, bytesPerFrame);
        double wall = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        var player = engine.scenes.activeScene.Find("GameManager")?.GetComponent<Tally.Game.GameManager>()?.playerController;
        string outcome = player is null ? "" : Invariant($"number {player.currentNumber} at {player.transform.position.X:F4}, {player.transform.position.Z:F4}");
        engine.UnloadAll();
        return new Sample(frames, outcome, wall);
    }

    private static void Report(int level, int frames, double[] a, double[] b)
    {
        double realTime = frames / 60.0 / (Median(a) / 1000);
        Console.WriteLine(Invariant(
            $"level {level,2} ({frames} frames, {realTime:F0}x real time): 1x {Median(a) / frames * 1000:F1} us/frame, 10x {Median(b) / frames * 1000:F1} us/frame; growth {Pairs.Ratio(a, b)}"));
    }

    /// <summary>
    /// The whole level's average, the average after its first frame (where every component starts),
    /// the median frame and how many frames allocated nothing.
    /// </summary>
    private static string Bytes(List<long> perFrame) =>
        Invariant($"{perFrame.Average():F1} B average, {perFrame.Skip(1).Average():F1} B after the first frame, median {Median(perFrame.Select(b => (double)b)):F0} B, {perFrame.Count(b => b == 0) * 100.0 / perFrame.Count:F1}% of frames 0 B");
}
