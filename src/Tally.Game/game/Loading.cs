namespace Tally.Game;

/// <summary>The loading screen inside the game scene: reloads a scene behind an 8 s bar.</summary>
public sealed class Loading : Component
{
    public const float BarSeconds = 8f;

    /// <summary>What the caption says while the bar is full and the next level is still being made.</summary>
    public const string WaitingText = "Making the next level...";

    public Slider slider = null!;
    public SceneLoad? asyncOperation;
    public Text? caption;

    /// <summary>
    /// Whether what the next scene needs is there (a generated level made on a worker thread); the
    /// load starts once it is, and the bar waits for it at its end.
    /// </summary>
    public Func<bool>? ready;

    private int _scene = -1;
    private bool _barDone, _released;

    public bool waiting => _scene >= 0 && asyncOperation is null;

    public void LoadScene(int sceneToLoad)
    {
        // A second request while the bar runs would queue a load that nothing ever lets in,
        // blocking every later load; the one already running serves it.
        if (asyncOperation is { isDone: false } || waiting)
            return;
        if (AdsEngine.AdsManager.Instance is { } ads)
        {
            ads.adaptiveBanner.Hide();
            ads.LoadLargeBanner();
        }
        _scene = sceneToLoad;
        _barDone = _released = false;
        asyncOperation = null;
        if (ready is null || ready())
            Begin();
        slider.TweenValue(1f, BarSeconds).OnComplete(() =>
        {
            _barDone = true;
            Release();
        });
    }

    protected override void Update()
    {
        if (!waiting)
            return;
        if (ready!())
        {
            Begin();
            Release();
        }
        else if (_barDone && caption is not null && caption.text != WaitingText)
            caption.text = WaitingText;
    }

    private void Begin()
    {
        asyncOperation = engine.scenes.LoadSceneAsync(_scene);
        asyncOperation.allowSceneActivation = false;
    }

    private void Release()
    {
        if (!_barDone || asyncOperation is not { } load || _released)
            return;
        _released = true;
        load.allowSceneActivation = true;
        if (AdsEngine.AdsManager.Instance is { } ads)
        {
            ads.DestroyLargeBanner();
            ads.adaptiveBanner.Show(Platform.AdPosition.Bottom);
        }
    }
}
