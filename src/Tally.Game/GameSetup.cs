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
        engine.scenes.Register(SplashScene.Index, "Splash", SplashScene.Build);
        engine.scenes.Register(GameScene.Index, "Game", scene => GameScene.Build(scene, options));
    }
}
