namespace Tally.Game.Platform;

public sealed class AdRequest
{
    public List<string> Keywords { get; } = new();
}

public sealed record AdError(int code, string message)
{
    public override string ToString() => $"Code: {code}, Message: {message}";
}

public sealed record FormError(int code, string message)
{
    public override string ToString() => $"Consent error {code}: {message}";
}

public sealed record ResponseInfo(string adapter, string responseId)
{
    public override string ToString() => $"{{ Adapter: {adapter}, ResponseId: {responseId} }}";
}

public readonly record struct AdValue(long Value, string CurrencyCode);

public readonly record struct Reward(string Type, double Amount);

public readonly record struct AdSize(int width, int height)
{
    /// <summary>The medium rectangle, in density-independent pixels.</summary>
    public static readonly AdSize MediumRectangle = new(300, 250);

    /// <summary>The width value that asks for the whole screen width.</summary>
    public const int FullWidth = -1;
}

public enum AdPosition
{
    Top,
    Bottom,
    TopLeft,
    TopRight,
    BottomLeft,
    BottomRight,
    Center,
}

public enum AppState
{
    Foreground,
    Background,
}

public enum ScreenOrientation
{
    Portrait,
    Landscape,
}

public enum AdapterState
{
    NotReady,
    Ready,
}

public sealed class InitializationStatus(IReadOnlyDictionary<string, AdapterState> adapters)
{
    public IReadOnlyDictionary<string, AdapterState> adapters { get; } = adapters;
}

public sealed class ConsentRequestParameters
{
    public bool TagForUnderAgeOfConsent { get; init; }
}

/// <summary>A loaded full-screen advert (interstitial, rewarded or app-open). Events come on a thread of the SDK.</summary>
public interface IFullScreenAd
{
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;
    event Action<AdError>? OnAdFullScreenContentFailed;

    bool CanShowAd();

    /// <summary>Shows the advert; <paramref name="onReward"/> is the earned-reward handler of a rewarded advert.</summary>
    void Show(Action<Reward>? onReward = null);

    void Destroy();

    ResponseInfo GetResponseInfo();
}

/// <summary>A banner view. Events come on a thread of the SDK.</summary>
public interface IBannerView
{
    event Action? OnBannerAdLoaded;
    event Action<AdError>? OnBannerAdLoadFailed;
    event Action<AdValue>? OnAdPaid;
    event Action? OnAdImpressionRecorded;
    event Action? OnAdClicked;
    event Action? OnAdFullScreenContentOpened;
    event Action? OnAdFullScreenContentClosed;

    void LoadAd(AdRequest request);
    void Show();
    void Hide();
    void Destroy();
    float GetHeightInPixels();
    float GetWidthInPixels();
    ResponseInfo? GetResponseInfo();
}

/// <summary>The ads SDK: consent, start-up, the advert formats, the app-state notifier and the main-thread executor.</summary>
public interface IAdsSdk
{
    void RequestConsentInfoUpdate(ConsentRequestParameters parameters, Action<FormError?> onUpdated);
    void LoadAndShowConsentFormIfRequired(Action<FormError?> onDismissed);
    bool CanRequestAds();

    void Initialize(Action<InitializationStatus> onInitialized);

    void LoadInterstitialAd(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);
    void LoadRewardedAd(string unitId, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);
    void LoadAppOpenAd(string unitId, ScreenOrientation orientation, AdRequest request, Action<IFullScreenAd?, AdError?> onLoaded);

    AdSize GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(int width);
    IBannerView CreateBannerView(string unitId, AdSize size, AdPosition position);

    /// <summary>The whole app went to the background or came back; raised on a thread of the SDK.</summary>
    event Action<AppState>? AppStateChanged;

    /// <summary>Runs <paramref name="action"/> on the main thread at the next frame.</summary>
    void ExecuteInUpdate(Action action);
}
