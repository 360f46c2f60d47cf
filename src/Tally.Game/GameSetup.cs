using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Scenes;

namespace Tally.Game;

/// <summary>Registers the game's scenes and platform stand-ins on an engine.</summary>
public static class GameSetup
{
    public static void Register(Engine engine, RunOptions options, string? analyticsFile = null)
    {
        engine.services.Set<IAnalytics>(new LocalAnalytics(analyticsFile));
        engine.services.Set<IAndroidBridge>(new NoAndroidBridge());
        GameScene.SetUpLayers(engine.physics);
        engine.scenes.Register(SplashScene.Index, "Splash", scene => SplashScene.Build(scene, options));
        // The asked-for level, play press and steering are for the first game scene only; a reload
        // after the run comes up on the main screen as it would for a player.
        int builds = 0;
        var later = new RunOptions { levelDirectory = options.levelDirectory };
        engine.scenes.Register(GameScene.Index, "Game", scene => GameScene.Build(scene, Interlocked.Increment(ref builds) == 1 ? options : later));
    }
}
