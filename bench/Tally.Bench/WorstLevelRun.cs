using System.Diagnostics;
using System.Text;
using Tally.Desktop.Bench;
using Tally.Game;
using Tally.Game.LevelFiles;
using Tally.Game.Scenes;
using static Tally.Bench.Pairs;

namespace Tally.Bench;

/// <summary>
/// The costliest level the loader takes: as many track boxes as it allows, in stacks as high as it
/// allows, as long as their total length allows, and as many objects, piled in rows along the
/// track. Times the scene build, headless frames of the idle main screen and of a run (after the
/// first 30, which start every component), and a restart.
/// <c>worst-level [--boxes N] [--stack N] [--length L] [--objects N] [--rows 500] [--frames N] [--runs N]</c>.
/// </summary>
public static class WorstLevelRun
{
    private const string Usage = "usage: worst-level [--boxes N] [--stack N] [--length L] [--objects N] [--rows 500] [--frames 300] [--runs 3]";

    public static int Run(string[] args)
    {
        int boxes = LevelLoader.MaxTrackBoxes, objects = LevelLoader.MaxObjects, frames = 300, runs = 3, stack = LevelLoader.MaxOverlappingTrackBoxes, rows = 500;
        float length = 0;
        bool ok = args.Length % 2 == 0;
        for (int i = 0; ok && i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--boxes": ok = int.TryParse(args[i + 1], out boxes) && boxes > 0; break;
                case "--length": ok = float.TryParse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture, out length) && length > 0; break;
                case "--stack": ok = int.TryParse(args[i + 1], out stack) && stack > 0; break;
                case "--rows": ok = int.TryParse(args[i + 1], out rows) && rows > 0; break;
                case "--objects": ok = int.TryParse(args[i + 1], out objects) && objects >= 0; break;
                case "--frames": ok = int.TryParse(args[i + 1], out frames) && frames > 0; break;
                case "--runs": ok = int.TryParse(args[i + 1], out runs) && runs > 0; break;
                default: ok = false; break;
            }
        }
        if (!ok)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        stack = Math.Min(stack, boxes);
        // The longest boxes the level's total length allows, so the track also carries the most slabs.
        if (length == 0)
            length = MathF.Floor(LevelLoader.MaxTrackLength / boxes);

        string dir = Path.Combine(Path.GetTempPath(), "tally-worst-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            File.WriteAllText(Path.Combine(dir, "level01.json"), Level(boxes, stack, length, objects, rows));
            var log = new Log();
            var lines = new MemoryLogSink();
            log.AddSink(lines);
            if (LevelLoader.LoadAll(dir, log).Count == 0)
            {
                Console.WriteLine($"worst-level: the loader refuses {boxes} boxes of {length} with {objects} objects: {string.Join(" | ", lines.messages)}");
                return 1;
            }
            Console.WriteLine(Invariant($"worst-level: {boxes} track boxes {length} long in stacks of {stack}, {objects} objects in {rows} rows; {runs} runs of {frames} frames, load {Load()}"));
            var idle = new List<double>();
            var play = new List<double>();
            var builds = new List<double>();
            var restarts = new List<double>();
            for (int run = 0; run < runs; run++)
            {
                Measure(dir, false, frames, idle, builds, restarts);
                Measure(dir, true, frames, play, null, null);
            }
            Console.WriteLine(Invariant($"idle frame: median {Median(idle):F3} ms, worst {idle.Max():F3} ms"));
            Console.WriteLine(Invariant($"run frame: median {Median(play):F3} ms, worst {play.Max():F3} ms"));
            Console.WriteLine(Invariant($"build: median {Median(builds):F0} ms; restart: median {Median(restarts):F0} ms, worst {restarts.Max():F0} ms"));
            return 0;
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>Builds the scene, times its frames, then (for the idle screen) a restart of it.</summary>
    private static void Measure(string dir, bool play, int frames, List<double> times, List<double>? builds, List<double>? restarts)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        long t0 = Stopwatch.GetTimestamp();
        GameSetup.Register(engine, new RunOptions { levelDirectory = dir, level = 1, play = play, autoEnter = true, repeat = true });
        engine.scenes.LoadScene(GameScene.Index);
        engine.Tick(Engine.HeadlessFrame);
        builds?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        // The first frames start every component; the steady frames are the ones a player sits through.
        engine.RunFrames(30);
        var probe = new FrameProbe { timesCalls = true };
        engine.backend = new NullBackend { probe = probe };
        long[] before = new long[FrameProbe.TickParts], after = new long[FrameProbe.TickParts];
        double worst = 0;
        string worstParts = "";
        for (int f = 0; f < frames; f++)
        {
            probe.CopyTo(before);
            long t = Stopwatch.GetTimestamp();
            engine.Tick(Engine.HeadlessFrame);
            double ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
            times.Add(ms);
            if (ms <= worst)
                continue;
            worst = ms;
            probe.CopyTo(after);
            worstParts = Invariant($"frame {f + 1}:") + Parts(i => after[i] - before[i], 1)
                + Invariant($"; slowest call {probe.slowestCall} in {probe.slowestCallPart} {Ms(probe.slowestCallTicks):F2}");
        }
        engine.backend = new NullBackend();
        Console.WriteLine(Invariant($"  {(play ? "run" : "idle")}: ms a frame by part:{Parts(i => probe.Ticks((ProbePoint)i), frames)}; worst {worstParts}"));
        if (restarts is not null)
        {
            long t = Stopwatch.GetTimestamp();
            engine.scenes.LoadScene(GameScene.Index);
            engine.Tick(Engine.HeadlessFrame);
            restarts.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
        }
        engine.UnloadAll();
    }

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>" Physics 1.23 Update 0.05": the parts that took a hundredth of a millisecond or more, per frame.</summary>
    private static string Parts(Func<int, long> ticks, int frames) => string.Concat(Enumerable.Range(0, FrameProbe.TickParts)
        .Where(i => Ms(ticks(i)) / frames >= 0.01)
        .Select(i => Invariant($" {(ProbePoint)i} {Ms(ticks(i)) / frames:F2}")));

    /// <summary>
    /// The boxes in stacks of <paramref name="stack"/> on the same stretch, one stretch after another
    /// from just behind the start; the objects in up to <paramref name="rows"/> rows of gates and blocks, a metre apart, ahead of it.
    /// </summary>
    internal static string Level(int boxes, int stack, float length, int objects, int rows)
    {
        var sb = new StringBuilder();
        sb.Append("{\"name\":\"Worst\",\"start\":[0,1.8,0],\"skyTop\":\"#3F8CE0\",\"skyHorizon\":\"#CFE9FF\",\"fogColor\":\"#CFE9FF\",\"maxAirTime\":1,\"track\":[");
        float behind = Math.Min(10, length / 2);
        float end = (boxes + stack - 1) / stack * length - behind;
        for (int i = 0; i < boxes; i++)
        {
            float centre = (i / stack + 0.5f) * length - behind;
            sb.Append(i == 0 ? "" : ",").Append(Invariant($"{{\"position\":[0,-0.5,{centre}],\"size\":[12,1,{length}]}}"));
        }
        sb.Append("],\"objects\":[");
        rows = (int)Math.Clamp(end * 0.8f - 20, 1, rows);
        for (int i = 0; i < objects; i++)
        {
            string kind = (i % 3) switch { 0 => "\"kind\":\"add\",\"number\":1", 1 => "\"kind\":\"multiply\",\"number\":2", _ => "\"kind\":\"subtract\"" };
            sb.Append(i == 0 ? "" : ",").Append(Invariant($"{{{kind},\"position\":[{i % 5 * 2 - 4},2,{20 + i % rows}],\"size\":[2,4,0.4]}}"));
        }
        float line = end * 0.8f;
        sb.Append(Invariant($"],\"finish\":{{\"lineZ\":{line},\"multiplyerAfter\":3,\"blocks\":1,\"blockSpacing\":7,\"endingPath\":[0,0,{line + 2}],\"finishPoint\":[0,0,{line}]}}}}"));
        return sb.ToString();
    }
}
