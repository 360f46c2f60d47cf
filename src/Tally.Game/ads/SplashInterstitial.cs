/*
 * Requests a single interstitial when Initialize is called, with no timer and no repeat after a
 * failure. If it arrives while scene 0 is active, OnLoaded raises the loading overlay and shows it
 * a second later; otherwise it stays in interstitialAd until something calls ShowAd. The close and
 * failure handlers release the advert and lower the overlay.
 */
using Tally;
using Tally.Game.Config;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>One interstitial per launch, shown by itself if it arrives while the splash scene is up.</summary>
public sealed class SplashInterstitial : Component
{
    public IFullScreenAd? interstitialAd;

    private IAdsSdk? sdk => engine.services.Get<IAdsSdk>();

    public void Initialize() => LoadInterstitialAd();

    public void LoadInterstitialAd()
    {
        string unit = RemoteConfigManager.splashInterstitial;
        // The unit is empty until the remote values are applied, so a call made earlier requests
        // nothing.
        if (string.IsNullOrEmpty(unit) || !this.IsPlaystoreVersion() || sdk is not { } ads)
            return;
        ads.LoadInterstitialAd(unit, AdText.KeywordRequest(), (ad, error) => ads.ExecuteInUpdate(() => OnLoaded(ad, error)));
    }

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (!IsAlive)
            return;
        if (error is not null || ad is null)
        {
            log.Error("interstitial ad failed to load an ad with error : " + error);
            return;
        }
        log.Info("Interstitial ad loaded with response : " + ad.GetResponseInfo());
        interstitialAd = ad;
        // Attached before the scene test, so an advert kept for a later ShowAd is also cleaned up
        // when it closes.
        RegisterEventHandlers(ad);
        // Tested on arrival only; a scene change during the one-second wait does not cancel the
        // showing.
        if (engine.scenes.activeSceneIndex != 0)
            return;
        AdsManager.Instance?.ShowLoading();
        engine.tweens.DelayedCall(this, 1f, () =>
        {
            // Read before ShowAd, because afterwards CanShowAd may answer false for an advert that
            // has just gone up, and the overlay would be treated as left over.
            bool ready = IsReady();
            ShowAd();
            // Expired during the wait: nothing will close, so the overlay comes down here.
            if (!ready)
                AdsManager.Instance?.LowerLoadingIfNothingShows();
        }, ignoreTimeScale: true);
    }

    public bool IsReady() => interstitialAd is not null && interstitialAd.CanShowAd();

    public void ShowAd()
    {
        // Does nothing when no advert is held or the held one has expired, so callers need no test
        // of their own.
        if (IsReady())
            interstitialAd!.Show();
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
            DestroyInterstitial();
            AdsManager.Instance?.HideLoading();
            log.Info("Interstitial ad full screen content closed.");
        });
        // A failed showing brings no close to rely on, so the overlay and the advert are dealt
        // with here too.
        ad.OnAdFullScreenContentFailed += error => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            log.Error("Interstitial ad failed to open full screen content with error : " + error);
            AdsManager.Instance?.HideLoading();
            DestroyInterstitial();
        });
    }

    public void DestroyInterstitial()
    {
        // The null test makes a repeated call harmless. Nothing here requests a replacement.
        if (interstitialAd is null)
            return;
        interstitialAd.Destroy();
        interstitialAd = null;
    }
}
