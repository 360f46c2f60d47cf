using System.Globalization;
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Tally;
using Tally.Game;
using Tally.Game.LevelFiles;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Scenes;
using Tally.Game.Ui;

namespace Tally.Bench;

/// <summary>
/// The real game scene, headless: a shipped level played from its start to its "Passed" event by
/// its winning steering script, and the main screen left idle. The level's extra columns give the
/// real-time factor (the level's game time over the median time to play it) and the bytes
/// allocated per frame. <c>extraCopies</c> adds that many live copies of the level beside it, to
/// see how a frame grows with the objects in the scene. Run with <c>--filter '*GameFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[Config(typeof(Columns))]
public class GameFrameBench
{
    private const int IdleFrames = 1000;

    /// <summary>Longer than any shipped level takes to pass.</summary>
    private const int MaxFrames = 60 * 90;

    [ParamsSource(nameof(Levels))]
    public int level;

    [ParamsSource(nameof(Copies))]
    public int extraCopies;

    /// <summary>Levels 1, 12 and 24, or the comma-separated list in TALLY_BENCH_LEVELS (for short side-by-side runs).</summary>
    public static IEnumerable<int> Levels => FromEnvironment("TALLY_BENCH_LEVELS", [1, 12, 24]);

    /// <summary>0 and 9 extra copies, or the list in TALLY_BENCH_COPIES.</summary>
    public static IEnumerable<int> Copies => FromEnvironment("TALLY_BENCH_COPIES", [0, 9]);

    private static int[] FromEnvironment(string name, int[] fallback) =>
        Environment.GetEnvironmentVariable(name) is { Length: > 0 } list
            ? list.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray()
            : fallback;

    private Engine _engine = null!;
    private LocalAnalytics _analytics = null!;
    private string _passed = "";

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tally.sln")))
                return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    /// <summary>The level's winning steering script.</summary>
    internal static string Script(int level) => RepoFile(string.Create(CultureInfo.InvariantCulture, $"tests/Tally.Game.Tests/replays/level{level:00}.pass.txt"));

    private Engine NewGame(bool play) => NewGame(level, extraCopies, play);

    /// <summary>The game scene set up on <paramref name="level"/> (played by its winning script when <paramref name="play"/>), with that many live copies of the level's objects beside it.</summary>
    internal static Engine NewGame(int level, int extraCopies, bool play)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        var script = SteeringScript.Parse(File.ReadAllText(Script(level)), "replay");
        GameSetup.Register(engine, play
            ? new RunOptions { level = level, play = true, input = script, autoEnter = true }
            : new RunOptions { level = level, autoEnter = true });
        engine.scenes.LoadScene(GameScene.Index);
        engine.Tick(Engine.HeadlessFrame);
        if (extraCopies > 0)
        {
            var data = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log())[level - 1];
            var look = new Looks();
            for (int i = 0; i < extraCopies; i++)
            {
                var root = engine.CreateNode($"Copy {i + 1}");
                root.transform.position = new Vector3(60f * (i + 1), 0, 0);
                LevelBuilder.Build(engine, root, data, i, look);
            }
        }
        return engine;
    }

    /// <summary>Plays the set-up level until it is passed; returns the frames it took, and the bytes each allocated when asked.</summary>
    internal static int PlayToPass(Engine engine, LocalAnalytics analytics, string passed, List<long>? bytesPerFrame = null)
    {
        var events = analytics.events;
        for (int frame = 1; frame <= MaxFrames; frame++)
        {
            long before = bytesPerFrame is null ? 0 : GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(Engine.HeadlessFrame);
            bytesPerFrame?.Add(GC.GetAllocatedBytesForCurrentThread() - before);
            if (events.Count > 0 && events[^1].name == passed)
                return frame;
        }
        throw new InvalidOperationException($"{passed} never came");
    }

    private static readonly Dictionary<(int, int), int> FramesPlayed = new();

    /// <summary>How many frames the level takes to pass, played once here (the host process does not see the runs).</summary>
    internal static int FramesToPass(int level, int extraCopies)
    {
        if (FramesPlayed.TryGetValue((level, extraCopies), out int frames))
            return frames;
        var engine = NewGame(level, extraCopies, play: true);
        frames = PlayToPass(engine, Analytics(engine), Passed(level));
        engine.UnloadAll();
        FramesPlayed[(level, extraCopies)] = frames;
        return frames;
    }

    internal static LocalAnalytics Analytics(Engine engine) => (LocalAnalytics)engine.services.Get<IAnalytics>()!;

    internal static string Passed(int level) => string.Create(CultureInfo.InvariantCulture, $"level_{level}_Passed");

    /// <summary>
    /// Plays the level a few times first: iterations here are single invocations, so without this the
    /// first cases of a run would be timed while the JIT is still moving the game's code to its optimised tier.
    /// </summary>
    [GlobalSetup(Target = nameof(Level))]
    public void WarmUp()
    {
        for (int i = 0; i < 4; i++)
        {
            var engine = NewGame(play: true);
            PlayToPass(engine, Analytics(engine), Passed(level));
            engine.UnloadAll();
            Thread.Sleep(150);
        }
    }

    [IterationSetup(Target = nameof(Level))]
    public void SetUpLevel()
    {
        _engine = NewGame(play: true);
        _analytics = Analytics(_engine);
        _passed = Passed(level);
    }

    [IterationSetup(Target = nameof(Idle))]
    public void SetUpIdle()
    {
        _engine = NewGame(play: false);
        _engine.RunFrames(120);
    }

    [Benchmark(Description = "whole replayed level")]
    public int Level() => PlayToPass(_engine, _analytics, _passed);

    [Benchmark(OperationsPerInvoke = IdleFrames, Description = "frame of the idle main screen")]
    public void Idle() => _engine.RunFrames(IdleFrames);

    [IterationCleanup]
    public void TearDown() => _engine.UnloadAll();

    private sealed class Columns : ManualConfig
    {
        public Columns()
        {
            AddColumn(new LevelColumn(realTime: true));
            AddColumn(new LevelColumn(realTime: false));
        }
    }

    /// <summary>The whole-level run's real-time factor (from its median) or its bytes per frame.</summary>
    private sealed class LevelColumn(bool realTime) : IColumn
    {
        public string Id => realTime ? "RealTimeFactor" : "BytesPerFrame";
        public string ColumnName => realTime ? "x real time" : "B/frame";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => realTime ? 0 : 1;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => realTime
            ? "Seconds of game time played per second of real time over the whole level (median)"
            : "Bytes allocated per frame over the whole level";

        public bool IsAvailable(Summary summary) => true;

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            if (benchmarkCase.Descriptor.WorkloadMethod.Name != nameof(Level) || summary[benchmarkCase] is not { } report)
                return "-";
            int level = (int)benchmarkCase.Parameters[nameof(GameFrameBench.level)];
            int copies = (int)benchmarkCase.Parameters[nameof(extraCopies)];
            int frames = FramesToPass(level, copies);
            if (realTime)
            {
                if (report.ResultStatistics is not { } stats)
                    return "-";
                double seconds = stats.Median / 1e9;
                return (frames / 60.0 / seconds).ToString("F0", CultureInfo.InvariantCulture);
            }
            long bytes = report.GcStats.GetBytesAllocatedPerOperation(benchmarkCase) ?? 0;
            return (bytes / (double)frames).ToString("F1", CultureInfo.InvariantCulture);
        }
    }
}
