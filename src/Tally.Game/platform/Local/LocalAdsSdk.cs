/*
 * Answers ad requests locally, following the settings instead of a network. Calls that report back
 * queue their callback on the shared worker, while whatever creates nodes has to run on the main
 * thread, which is why the consent form is posted to the engine. Full-screen loads and banner
 * views share Fill for the outcome and NextResponse for the response id, and draw on layers under
 * one persistent root. The consent answer lives in a ConsentRecord that both the form and
 * CanRequestAds consult.
 */
using System.Numerics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Platform.Local;

/// <summary>
/// The desktop's ads SDK: house adverts drawn in the window. Loads answer after a latency with the
/// fill rate, error and expiry of the settings; events are raised on the stand-in's worker.
/// </summary>
public sealed class LocalAdsSdk : IAdsSdk
{
    /// <summary>
    /// The three orders rise from banners through full-screen adverts to the consent form, so the
    /// form is not hidden by an advert.
    /// </summary>
    public const int BannerSortingOrder = 800;
    public const int FullScreenSortingOrder = 1000;
    public const int ConsentSortingOrder = 1100;

    private readonly Engine _engine;
    private readonly LocalServiceSettings _settings;
    private readonly LocalWorker _worker;
    private readonly Random _random;
    /// <summary>
    /// Guards _random, which is not thread-safe and is drawn from in worker callbacks.
    /// </summary>
    private readonly object _gate = new();
    private readonly ConsentRecord _consent;
    private Node? _root;
    private int _responses;

    public LocalAdsSdk(Engine engine, LocalServiceSettings settings, LocalWorker worker)
    {
        _engine = engine;
        _settings = settings;
        _worker = worker;
        // A fixed seed repeats the same run of fills and no-fills, provided requests draw in the
        // same order.
        _random = new Random(settings.seed);
        _consent = new ConsentRecord(engine, settings.consentFile, worker);
    }

    public event Action<AppState>? AppStateChanged;

    internal Engine engine => _engine;
    internal LocalServiceSettings settings => _settings;
    internal LocalWorker worker => _worker;
    internal double now => _engine.time.unscaledTimeAsDouble;

    /// <summary>The full-screen advert on screen, if any.</summary>
    public HouseAdvert? shownAdvert { get; internal set; }

    /// <summary>Counts of what was asked of the SDK, for tests and soak runs.</summary>
    public int initializeCalls { get; private set; }
    /// <summary>
    /// Goes up when a full-screen load is requested, whatever its outcome, and when a banner view
    /// is created; LoadAd on a banner does not count.
    /// </summary>
    public int loadRequests { get; private set; }

    // ----- consent -----

    public void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated)
    {
        // Thrown straight to the caller, unlike consentUpdateError, which arrives later through
        // the callback.
        if (_settings.consentUpdateThrows is { } why)
            throw new InvalidOperationException(why);
        _worker.Later(_settings.adLatencySeconds, () => onUpdated(_settings.consentUpdateError));
    }

    public void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed)
    {
        // A set form error, a form that is not required or an answer already kept all skip the
        // dialog. Only the first of these passes an error; the others report null.
        if (_settings.consentFormError is not null || !_settings.consentRequired || _consent.answer is not null)
        {
            _worker.Later(0, () => onDismissed(_settings.consentFormError));
            return;
        }
        _engine.Post(() => ConsentDialog.Open(this, Root(), answer =>
        {
            // The answer is in memory before the dismissal is queued, so a listener that calls
            // CanRequestAds at once gets the new value.
            _consent.Keep(answer);
            _worker.Later(0, () => onDismissed(null));
        }));
    }

    public bool CanRequestAds()
    {
        if (_settings.canRequestAdsThrows is { } why)
            throw new InvalidOperationException(why);
        // The player's own answer wins, even a refusal; consentOnRecord counts only while there is
        // none.
        return _consent.answer ?? _settings.consentOnRecord;
    }

    // ----- start-up -----

    public void Initialize(Action<InitializationStatus> onInitialized)
    {
        initializeCalls++;
        // Copied at the call, so changes to the settings during the latency do not reach the
        // reported status.
        var adapters = new Dictionary<string, AdapterState>(_settings.adapters);
        _worker.Later(_settings.adLatencySeconds, () => onInitialized(new InitializationStatus(adapters)));
    }

    public void ExecuteInUpdate(Action action) => _engine.Post(action);

    /// <summary>The window went to the background or came back (the desktop has no app switcher of its own).</summary>
    public void SetAppState(AppState state) => _worker.Later(0, () => AppStateChanged?.Invoke(state));

    // ----- full-screen formats -----

    public void LoadInterstitialAd(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen("Interstitial", unitId, onLoaded);

    public void LoadRewardedAd(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen("Rewarded", unitId, onLoaded);

    public void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded) =>
        LoadFullScreen("App open", unitId, onLoaded);

    private void LoadFullScreen(string kind, string unitId, Action<IFullScreenAd?, AdError?> onLoaded)
    {
        loadRequests++;
        _worker.Later(_settings.adLatencySeconds, () =>
        {
            // Decided when the latency is over, so a network lost while waiting still fails the
            // load. The callback gets either an advert or an error, and null for the other.
            if (Fill() is { } error)
                onLoaded(null, error);
            else
                onLoaded(new LocalFullScreenAd(this, kind, unitId, NextResponse()), null);
        });
    }

    // ----- banners -----

    public AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width)
    {
        int w = width == AdSize.FullWidth ? (int)(Canvas.referenceResolution.X / Density) : width;
        // An eighth of the width, kept within 50 to 90: a width of 320 gives 40 and becomes 50,
        // 600 gives 75, and 800 gives 100 and becomes 90.
        return new AdSize(w, Math.Clamp(w / 8, 50, 90));
    }

    public IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position)
    {
        loadRequests++;
        return new LocalBannerView(this, Root(), unitId, size, position);
    }

    // ----- shared -----

    /// <summary>Canvas units per density-independent pixel.</summary>
    internal float Density => Math.Max(1f, _settings.dpi) / 160f;

    /// <summary>Null when the request is filled, else why not.</summary>
    internal AdError? Fill()
    {
        // A forced error or a missing network answers before the random draw, so such requests do
        // not advance the seeded sequence.
        if (_settings.loadError is { } error)
            return error;
        if (_settings.reachability == NetworkReachability.NotReachable)
            return new AdError(2, "Network error.");
        // NextDouble is at least 0 and below 1, so a fill rate of 1 fills each request that gets
        // here and 0 fills none.
        lock (_gate)
            return _random.NextDouble() < _settings.fillRate ? null : new AdError(3, "No fill.");
    }

    internal ResponseInfo NextResponse() => new("LocalHouseAdapter", $"house-{Interlocked.Increment(ref _responses)}");

    /// <summary>The persistent node the stand-in draws under; made on the main thread.</summary>
    public Node Root()
    {
        // A root that was destroyed is replaced by a new one, so callers should ask here each time
        // instead of keeping the node.
        if (_root is { isDestroyed: false })
            return _root;
        _root = _engine.CreateNode("LocalAdsSdk");
        _engine.DontDestroyOnLoad(_root);
        return _root;
    }

    internal static Node Layer(Node parent, string name, int sortingOrder)
    {
        var n = new Node(parent.engine, name);
        n.AddComponent<Canvas>().sortingOrder = sortingOrder;
        n.AddComponent<RectTransform>().Stretch();
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    internal static Vector2 Centre => UiKit.Centre;
}
