namespace Tally.Game;

/// <summary>The loading screen inside the game scene: reloads a scene behind it.</summary>
public sealed class Loading : Component
{
    public void LoadScene(int sceneToLoad) => engine.scenes.LoadScene(sceneToLoad);
}
