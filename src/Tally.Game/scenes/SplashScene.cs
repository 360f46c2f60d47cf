namespace Tally.Game.Scenes;

/// <summary>Scene 0. For now it goes straight on to the game scene.</summary>
public static class SplashScene
{
    public const int Index = 0;

    public static void Build(Scene scene) => scene.CreateRoot("Splash").AddComponent<GoToGame>();

    private sealed class GoToGame : Component
    {
        protected override void Start()
        {
            engine.time.targetFrameRate = 60;
            engine.scenes.LoadScene(GameScene.Index);
        }
    }
}
