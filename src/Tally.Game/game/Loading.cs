namespace Tally.Game;

/// <summary>The loading screen inside the game scene: reloads a scene behind an 8 s bar.</summary>
public sealed class Loading : Component
{
    public const float BarSeconds = 8f;

    public Slider slider = null!;
    public SceneLoad? asyncOperation;

    public void LoadScene(int sceneToLoad)
    {
        // A second request while the bar runs would queue a load that nothing ever lets in,
        // blocking every later load; the one already running serves it.
        if (asyncOperation is { isDone: false })
            return;
        if (AdsEngine.AdsManager.Instance is { } ads)
        {
            ads.adaptiveBanner.Hide();
            ads.LoadLargeBanner();
        }
        asyncOperation = engine.scenes.LoadSceneAsync(sceneToLoad);
        asyncOperation.allowSceneActivation = false;
        var load = asyncOperation;
        slider.TweenValue(1f, BarSeconds).OnComplete(() =>
        {
            load.allowSceneActivation = true;
            if (AdsEngine.AdsManager.Instance is { } ads)
            {
                ads.DestroyLargeBanner();
                ads.adaptiveBanner.Show(Platform.AdPosition.Bottom);
            }
        });
    }
}
