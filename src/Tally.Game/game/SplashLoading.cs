using Tally.Game.Cosmetics;

namespace Tally.Game;

/// <summary>The splash screen: loads the game scene in the background and enters it on a tap.</summary>
public sealed class SplashLoading : Component
{
    public SceneLoad? asyncOperation;

    protected override void Start()
    {
        engine.time.targetFrameRate = 60;
        asyncOperation = engine.scenes.LoadSceneAsync(1);
        asyncOperation.allowSceneActivation = false;
    }

    public void AllowSceneActivation()
    {
        SoundManager.instance?.PlayButtonTaps();
        if (asyncOperation is not null)
            asyncOperation.allowSceneActivation = true;
    }
}
