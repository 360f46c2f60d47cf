/*
 * Loads full-screen adverts and shows them, holding one at a time. Initialize starts a repeating
 * check that requests an advert when none is usable, and the SDK's answer is queued through
 * ExecuteInUpdate to OnLoaded, which keeps the advert and hooks its events. ShowAd raises the
 * loading overlay and shows the advert a second later. Closing or failing destroys the advert and
 * clears the flags, so a later check can request the next.
 */
using Tally;
using Tally.Game.Config;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>Keeps one interstitial loaded on a 3 s timer and shows it behind the loading overlay.</summary>
public sealed class Interstitial : Component
{
    public string _adUnitId = "";
    public bool IsShow;
    public IFullScreenAd? interstitialAd;
    /// <summary>
    /// Stays true after a successful load too, so it means that a request is pending or an advert
    /// is held; failure, expiry or destruction clears it.
    /// </summary>
    public bool isLoading;

    private IAdsSdk? sdk => engine.services.Get<IAdsSdk>();

    protected override void Awake() => _adUnitId = RemoteConfigManager.interstitial;

    public void Initialize() => InvokeRepeating(LoadInterstitialAd, 1f, 3f);

    public void LoadInterstitialAd()
    {
        // A held advert that expired would otherwise block every later load in this process.
        if (interstitialAd is not null && !IsShow && !interstitialAd.CanShowAd())
        {
            interstitialAd.Destroy();
            interstitialAd = null;
            isLoading = false;
        }
        if (!this.IsPlaystoreVersion() || isLoading || sdk is not { } ads)
            return;
        // Read at each attempt, because the identifier is empty until remote values are applied;
        // an empty one just leaves the work to a later tick.
        string unit = RemoteConfigManager.interstitial;
        if ((interstitialAd is not null && interstitialAd.CanShowAd()) || string.IsNullOrEmpty(unit))
            return;
        isLoading = true;
        Request(ads, unit);
        IsShow = false;
    }

    // Apart from the timer's check, whose early returns then make no closure every 3 s.
    private void Request(IAdsSdk ads, string unit) =>
        ads.LoadInterstitialAd(unit, AdText.KeywordRequest(), (ad, error) => ads.ExecuteInUpdate(() => OnLoaded(ad, error)));

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        // The component may have been destroyed while the request was under way.
        if (!IsAlive)
            return;
        if (ad is not null && error is null)
        {
            log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
            engine.services.Get<IAnalytics>()?.LogEvent("InterstialAd_Loaded");
            interstitialAd = ad;
            RegisterEventHandlers(ad);
            return;
        }
        log.Error("interstitial ad failed to load an ad with error : " + error);
        isLoading = false;
    }

    public bool IsReady() => interstitialAd is not null && interstitialAd.CanShowAd();

    public void ShowAd()
    {
        if (!IsReady())
            return;
        AdsManager.Instance?.ShowLoading();
        // The wait ignores the time scale, so it also ends in a paused game. IsShow is still false
        // meanwhile, so a timer tick may drop an expired advert, which is why the field is read
        // again afterwards.
        engine.tweens.DelayedCall(this, 1f, () =>
        {
            if (interstitialAd is not { } ad)
            {
                // The advert was dropped during the wait; nothing else would lower the overlay.
                AdsManager.Instance?.LowerLoadingIfNothingShows();
                return;
            }
            IsShow = true;
            ad.Show();
        }, ignoreTimeScale: true);
    }

    public void RegisterEventHandlers(IFullScreenAd ad)
    {
        ad.OnAdPaid += v => engine.Post(() => log.Info(AdText.Paid("Interstitial ad", v)));
        ad.OnAdImpressionRecorded += () => engine.Post(() => log.Info("Interstitial ad recorded an impression."));
        ad.OnAdClicked += () => engine.Post(() => log.Info("Interstitial ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => engine.Post(() => log.Info("Interstitial ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            log.Info("Interstitial ad full screen content closed.");
            engine.services.Get<IAnalytics>()?.LogEvent("InterstialAd_watched");
            DestroyInterstitial();
            IsShow = false;
            AdsManager.Instance?.HideLoading();
        });
        ad.OnAdFullScreenContentFailed += _ => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            DestroyInterstitial();
            IsShow = false;
            AdsManager.Instance?.HideLoading();
        });
    }

    public void DestroyInterstitial()
    {
        // With nothing held, isLoading is left alone, so a request still under way is not doubled
        // by the next tick.
        if (interstitialAd is null)
            return;
        isLoading = false;
        interstitialAd.Destroy();
        interstitialAd = null;
    }
}
