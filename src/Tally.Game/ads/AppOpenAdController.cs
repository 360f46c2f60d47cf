/*
 * Keeps one app-open advert loaded ahead of time and shows it when the SDK reports that the app is
 * in the foreground. Initialize starts the first load, while OnEnable subscribes to the state
 * changes that lead to ShowAppOpenAd. Showing sets the banners aside, and the advert's closed or
 * failed event loads the next advert and brings a banner back. SDK callbacks go through
 * ExecuteInUpdate and may run after this component is destroyed, so those that touch its adverts
 * check IsAlive first.
 */
using System.Collections;
using Tally;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>Shows an app-open advert when the app comes back to the foreground, unless something holds it back.</summary>
public sealed class AppOpenAdController : Component
{
    public IFullScreenAd? appOpenAd;
    public string key = "";
    public AdaptiveBanner smallBannerAd = null!;
    public LargeBanner LargeBannerAd = null!;
    public Interstitial InterstitialAd = null!;
    public Rewarded RewardedAd = null!;
    /// <summary>
    /// Carries from OtherAds to DisplayOtherAds whether a banner of either kind was up when the
    /// advert was shown.
    /// </summary>
    public bool tempSmallBannerShowing;
    public bool IsAppOpenShow = true;
    private static AppOpenAdController? _ins;
    public bool gamestarted;
    public bool show;

    /// <summary>
    /// The very SDK object subscribed to, so OnDestroy detaches from that one without looking the
    /// service up again.
    /// </summary>
    private IAdsSdk? _subscribed;
    /// <summary>
    /// True from the Show call until the closed or failed event, so an advert still on screen is
    /// not destroyed by a reload.
    /// </summary>
    private bool _onScreen;

    /// <summary>The first controller that woke, while it lives.</summary>
    public static AppOpenAdController? ins => _ins is { IsAlive: true } ? _ins : null;

    private IAdsSdk? sdk => engine.services.Get<IAdsSdk>();

    protected override void Awake()
    {
        if (ins is null)
            _ins = this;
    }

    protected override void OnEnable()
    {
        // Disabling does not unsubscribe, so without this check enabling again would add a second
        // handler and handle each state change twice. With no SDK registered, the next enable
        // tries again.
        if (_subscribed is not null || sdk is not { } ads)
            return;
        ads.AppStateChanged += OnAppStateChangedRaised;
        _subscribed = ads;
    }

    protected override void OnDestroy()
    {
        if (_subscribed is not null)
            _subscribed.AppStateChanged -= OnAppStateChangedRaised;
        _subscribed = null;
    }

    public void Initialize() => sdk?.Initialize(_ => sdk?.ExecuteInUpdate(() =>
    {
        if (IsAlive)
            LoadAppOpenAd();
    }));

    public void LoadAppOpenAd()
    {
        if (string.IsNullOrEmpty(key) || sdk is not { } ads)
            return;
        // The old advert goes before the request is sent, so appOpenAd stays null, and
        // ShowAppOpenAd does nothing, until a load succeeds.
        if (appOpenAd is not null)
        {
            appOpenAd.Destroy();
            appOpenAd = null;
        }
        ads.LoadAppOpenAd(key, ScreenOrientation.Portrait, new AdRequest(), (ad, error) => ads.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            if (ad is null || error is not null)
            {
                log.Error("app open ad failed to load an ad with error : " + error);
                return;
            }
            log.Info("App open ad loaded with response : " + ad.GetResponseInfo());
            appOpenAd = ad;
            RegisterEventHandlers(ad);
        }));
    }

    public void RegisterEventHandlers(IFullScreenAd ad)
    {
        ad.OnAdPaid += v => engine.Post(() => log.Info(AdText.Paid("App open ad", v)));
        ad.OnAdImpressionRecorded += () => engine.Post(() => log.Info("App open ad recorded an impression."));
        ad.OnAdClicked += () => engine.Post(() => log.Info("App open ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => sdk?.ExecuteInUpdate(() =>
        {
            log.Info("App open ad full screen content opened.");
            show = false;
        });
        ad.OnAdFullScreenContentClosed += () => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            log.Info("App open ad full screen content closed.");
            // Cleared before the reload, which destroys the finished advert and requests another,
            // since each load result gets its own handlers.
            _onScreen = false;
            LoadAppOpenAd();
            show = true;
            DisplayOtherAds();
        });
        ad.OnAdFullScreenContentFailed += error => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            log.Error("App open ad failed to open full screen content with error : " + error);
            _onScreen = false;
            LoadAppOpenAd();
            show = true;
            DisplayOtherAds();
        });
    }

    private void OnAppStateChangedRaised(AppState state) => sdk?.ExecuteInUpdate(() =>
    {
        if (IsAlive)
            OnAppStateChanged(state);
    });

    public void OnAppStateChanged(AppState state)
    {
        log.Info("App State changed to : " + state);
        if (state == AppState.Foreground)
            ShowAppOpenAd();
    }

    public void ShowAppOpenAd()
    {
        if (engine.scenes.activeSceneIndex == 0 || !IsAppOpenShow)
            return;
        // An announced advert shows a second after its overlay: this one would put two on screen.
        if (InterstitialAd.IsShow || RewardedAd.IsShow || AdsManager.Instance is { fullScreenAnnounced: true })
            return;
        if (appOpenAd is null)
            return;
        if (!appOpenAd.CanShowAd())
        {
            log.Info("App open ad is not ready yet.");
            // Kept, an expired advert would hold back every later return for the rest of the launch.
            if (!_onScreen)
                LoadAppOpenAd();
            return;
        }
        log.Info("Showing app open ad.");
        // Raised before Show, so a later foreground event that finds CanShowAd false leaves this
        // advert alone.
        _onScreen = true;
        appOpenAd.Show();
        show = false;
        OtherAds();
    }

    public IEnumerator ShowAppOpenAdWithDelay()
    {
        yield return Wait.Seconds(0.2f);
        ShowAppOpenAd();
    }

    public void OtherAds()
    {
        if (smallBannerAd.IsShow)
        {
            tempSmallBannerShowing = true;
            smallBannerAd.Hide();
        }
        else
        {
            tempSmallBannerShowing = false;
        }
        // Checked after the small banner because the branch above may just have cleared the flag;
        // this step can only raise it.
        if (LargeBannerAd.IsShow)
        {
            tempSmallBannerShowing = true;
            LargeBannerAd.DestroyAd();
        }
    }

    public void DisplayOtherAds()
    {
        if (!tempSmallBannerShowing)
            return;
        // Lowered before showing, so a second closed or failed event does not bring the banner up
        // again.
        tempSmallBannerShowing = false;
        smallBannerAd.Show(AdPosition.Bottom);
    }
}
