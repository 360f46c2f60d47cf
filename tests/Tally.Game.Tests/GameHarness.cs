using Tally.Game.Platform.Local;
using Tally.Game.Player;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>A headless game: the real scenes on a fresh engine with an in-memory store.</summary>
public sealed class GameHarness
{
    public readonly Engine engine;
    public readonly MemoryLogSink log = new();
    private static GameHarness? _last;

    /// <param name="configure">Runs after the scene woke and before its first frame, to set scene switches.</param>
    /// <param name="dataDirectory">A data folder for what the game keeps on disk; by default nothing is.</param>
    /// <param name="prover">Makes the generated levels the game asks for.</param>
    /// <param name="generated">The generated level the game scenes play, as if the player had chosen it.</param>
    public GameHarness(RunOptions? options = null, KeyValueStore? store = null, int seed = 1, Action<GameManager>? configure = null, string? dataDirectory = null,
        LevelFiles.Generator.ILevelProver? prover = null, (LevelFiles.Generator.LevelPlace place, LevelFiles.Generator.GeneratedLevel level)? generated = null)
    {
        // The game's singletons are process-wide: end the previous game before starting another.
        _last?.engine.UnloadAll();
        // Labels follow the player's locale; the tests read them with a decimal point.
        System.Globalization.CultureInfo.CurrentCulture = System.Globalization.CultureInfo.InvariantCulture;
        _last = this;
        engine = new Engine(new EngineOptions { seed = seed, backgroundLoads = false, dataDirectory = dataDirectory });
        engine.log.AddSink(log);
        if (store is not null)
            engine.UseStore(store);
        GameSetup.Register(engine, options ?? new RunOptions(), prover: prover);
        if (generated is { } g)
            engine.services.Get<GeneratedPlay>()!.Choose(g.place, g.level);
        engine.scenes.LoadScene(GameScene.Index);
        engine.Tick(Engine.HeadlessFrame); // the scene activates and wakes
        configure?.Invoke(gm);
    }

    /// <summary>Ends the last harness's game, for code that starts games of its own (the level bot).</summary>
    public static void EndLast()
    {
        _last?.engine.UnloadAll();
        _last = null;
    }

    public static KeyValueStore Store(params (string key, int value)[] ints)
    {
        var s = new KeyValueStore(new Log());
        foreach (var (k, v) in ints)
            s.SetInt(k, v);
        return s;
    }

    public GameManager gm => GameManager.Instance ?? throw new InvalidOperationException("no game manager");
    public PlayerController player => gm.playerController;
    public KeyValueStore store => engine.store;
    public IReadOnlyList<string> events => ((LocalAnalytics)engine.services.Get<Platform.IAnalytics>()!).events.Select(e => e.name).ToList();

    public void Frames(int n) => engine.RunFrames(n);

    public void Seconds(float s) => engine.RunFrames((int)MathF.Round(s * 60));
}
