using System.Numerics;
using BenchmarkDotNet.Attributes;
using Tally;
using Tally.Game;
using Tally.Game.LevelFiles;
using Tally.Game.Scenes;

namespace Tally.Bench;

/// <summary>
/// Frames of the real game scene, headless: a shipped level replayed from its winning steering
/// script, and the main screen left idle. Reported per frame (the allocation column is bytes per
/// frame); the level's real-time factor is 1/60 s divided by the mean. <c>extraCopies</c> adds that
/// many live copies of the level beside it, to see how a frame grows with the objects in the scene.
/// Run with <c>--filter '*GameFrame*'</c>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class GameFrameBench
{
    private const int RunFrames = 900;
    private const int IdleFrames = 1000;

    [Params(1, 12)]
    public int level;

    [Params(0, 9)]
    public int extraCopies;

    private Engine _engine = null!;

    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Tally.sln")))
                return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException(relative);
    }

    private Engine NewGame(bool play)
    {
        var engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        var script = SteeringScript.Parse(File.ReadAllText(RepoFile($"tests/Tally.Game.Tests/replays/level{level:00}.pass.txt")), "replay");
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

    [IterationSetup(Target = nameof(Run))]
    public void SetUpRun() => _engine = NewGame(play: true);

    [IterationSetup(Target = nameof(Idle))]
    public void SetUpIdle()
    {
        _engine = NewGame(play: false);
        _engine.RunFrames(120);
    }

    [Benchmark(OperationsPerInvoke = RunFrames, Description = "frame of a replayed level")]
    public void Run() => _engine.RunFrames(RunFrames);

    [Benchmark(OperationsPerInvoke = IdleFrames, Description = "frame of the idle main screen")]
    public void Idle() => _engine.RunFrames(IdleFrames);

    [IterationCleanup]
    public void TearDown() => _engine.UnloadAll();
}
