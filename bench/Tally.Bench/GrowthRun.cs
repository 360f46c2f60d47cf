using System.Diagnostics;
using System.Globalization;
using Tally.Game.Scenes;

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
            var a = new List<Sample>();
            var b = new List<Sample>();
            for (int p = 0; p < pairs; p++)
            {
                // ABBA: a slow drift of the machine weighs on both sides alike.
                if (p % 2 == 0)
                {
                    a.Add(Play(level, 0));
                    b.Add(Play(level, copies));
                }
                else
                {
                    b.Add(Play(level, copies));
                    a.Add(Play(level, 0));
                }
            }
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

    private static void Report(int level, int frames, List<Sample> a, List<Sample> b)
    {
        var wallRatios = a.Zip(b, (x, y) => y.ms / x.ms).ToArray();
        double realTime = frames / 60.0 / (Median(a, r => r.ms) / 1000);
        Console.WriteLine(Invariant(
            $"level {level,2} ({frames} frames, {realTime:F0}x real time): 1x {Median(a, r => r.ms) / frames * 1000:F1} us/frame, 10x {Median(b, r => r.ms) / frames * 1000:F1} us/frame; growth {Median(wallRatios):F3}x (pairs {wallRatios.Min():F3}-{wallRatios.Max():F3}, middle half {Quantile(wallRatios, 0.25):F3}-{Quantile(wallRatios, 0.75):F3})"));
    }

    /// <summary>
    /// The whole level's average, the average after its first frame (where every component starts),
    /// the median frame and how many frames allocated nothing.
    /// </summary>
    private static string Bytes(List<long> perFrame) =>
        Invariant($"{perFrame.Average():F1} B average, {perFrame.Skip(1).Average():F1} B after the first frame, median {Median(perFrame.Select(b => (double)b).ToArray()):F0} B, {perFrame.Count(b => b == 0) * 100.0 / perFrame.Count:F1}% of frames 0 B");

    private static double Median(List<Sample> runs, Func<Sample, double> value) => Median(runs.Select(value).ToArray());

    private static double Median(double[] values) => Quantile(values, 0.5);

    private static double Quantile(double[] values, double q)
    {
        var sorted = values.Order().ToArray();
        double at = q * (sorted.Length - 1);
        int low = (int)Math.Floor(at);
        int high = Math.Min(sorted.Length - 1, low + 1);
        return sorted[low] + (sorted[high] - sorted[low]) * (at - low);
    }

    /// <summary>The number, or 0 for anything that is not a whole number from 1 up.</summary>
    private static int Positive(string value) =>
        int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 0;

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);

    private static string Load() =>
        File.Exists("/proc/loadavg") ? string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "unknown";
}
