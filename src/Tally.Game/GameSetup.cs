using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game;

/// <summary>Registers the game's scenes and platform stand-ins on an engine.</summary>
public static class GameSetup
{
    /// <param name="services">The stand-ins' settings; by default a window gets them all and headless runs none.</param>
    /// <param name="prover">Proves the generated levels the player asks for; without one none are made.</param>
    public static void Register(Engine engine, RunOptions options, string? analyticsFile = null, LocalServiceSettings? services = null,
        LevelFiles.Generator.ILevelProver? prover = null)
    {
        engine.services.Set<IAnalytics>(new LocalAnalytics(analyticsFile));
        engine.services.Set<IAndroidBridge>(new NoAndroidBridge());
        // A replay keeps nothing: it must not touch the player's runs or best passes.
        engine.services.Set(new Runs.RunArchive(engine, options.replay is null ? engine.options.dataDirectory : null));
        engine.services.Set(new RunRecord());
        engine.services.Set(new GeneratedPlay());
        if (prover is not null)
            engine.services.Set(new LevelMaker(engine, prover, options.replay is null ? engine.options.dataDirectory : null));
        var settings = RegisterServices(engine, options, services);
        GameScene.SetUpLayers(engine.physics);
        // The process-wide service nodes come with the first scene built, whichever it is.
        int rigs = settings.enabled ? 0 : 1;
        void Rig(Scene scene)
        {
            if (Interlocked.Exchange(ref rigs, 1) == 0)
                ServicesRig.Build(scene);
        }
        engine.scenes.Register(SplashScene.Index, "Splash", scene =>
        {
            Rig(scene);
            SplashScene.Build(scene, options);
        });
        // The asked-for level, play press and steering are for the first game scene only (then for
        // the chain of runs after it, if one is given); a reload after the run comes up on the main
        // screen as it would for a player.
        var later = options.ForLaterScenes();
        RunOptions? next = options;
        var gate = new object();
        engine.scenes.Register(GameScene.Index, "Game", scene =>
        {
            Rig(scene);
            RunOptions these = options;
            if (!options.repeat)
                lock (gate)
                    (these, next) = (next ?? later, next?.then);
            GameScene.Build(scene, these);
        });
        // A build that throws is a fault of ours: say so on screen (and end a scripted run with a
        // failure code) instead of leaving the splash or the loading bar up for ever.
        engine.scenes.buildFailed = (scene, _) => NoLevelScreen.Build(scene, options.autoEnter, NoLevelScreen.BrokenText);
    }

    private static LocalServiceSettings RegisterServices(Engine engine, RunOptions options, LocalServiceSettings? given)
    {
        var settings = given ?? (engine.options.headless ? LocalServiceSettings.Headless() : LocalServiceSettings.Desktop());
        if (given is null)
            // Nobody is there to close an advert in a scripted run.
            settings.autoClose = options.autoEnter;
        if (engine.options.dataDirectory is { } dir)
        {
            settings.overrideConfigFile ??= Path.Combine(dir, "remote-config.json");
            settings.consentFile ??= Path.Combine(dir, "consent.json");
            settings.standInsFile ??= Path.Combine(dir, "stand-ins.json");
        }
        var worker = new LocalWorker(engine, settings);
        engine.services.Set(settings);
        if (settings.enabled && settings.standInsFile is { } standIns)
            engine.services.Set(new StandInsFile(engine, settings, standIns, worker));
        engine.services.Set<IPlatformInfo>(new LocalPlatform(engine, settings));
        engine.services.Set<ICloudServices>(new LocalCloudServices(engine, settings, worker));
        engine.services.Set<IAdsSdk>(new LocalAdsSdk(engine, settings, worker));
        return settings;
    }
}
