using System.Collections;
using Tally;
using Tally.Game.Config;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>
/// The one way the game reaches advertising: consent, the single SDK start, the controllers' start
/// in order, the loading overlay and the show, hide and availability calls.
/// </summary>
public sealed class AdsManager : Component
{
    public bool testMode;
    public Interstitial interstitial = null!;
    public Rewarded rewarded = null!;
    public AdaptiveBanner adaptiveBanner = null!;
    public SplashInterstitial splashInterstitial = null!;
    public AppOpenAdController openAdController = null!;
    public LargeBanner largeBanner = null!;
    public Node? LoadingCanvas;
    public bool adsSdkInitialized;
    public bool isNetConnected;
    private static AdsManager? instance;
    public bool flag;

    /// <summary>The manager, from its first frame on; a destroyed one counts as none.</summary>
    public static AdsManager? Instance => instance is { IsAlive: true } ? instance : null;

    private IAdsSdk sdk => engine.services.Get<IAdsSdk>() ?? throw new InvalidOperationException("No ads SDK is registered.");

    protected override void Start()
    {
        engine.DontDestroyOnLoad(node);
        instance = this;
    }

    /// <summary>Run by the remote configuration's component once fetched values are active.</summary>
    public IEnumerator Initialize()
    {
        yield return Wait.Seconds(0.3f);
        try
        {
            DisplayConsentForm();
        }
        catch (Exception e)
        {
            log.Info("DisplayConsentForm Error " + e);
        }
        // A failed can-request-ads query is only a missed early start; the consent path still runs.
        if (MayRequestAds())
            StartCoroutine(Init());
    }

    private bool MayRequestAds()
    {
        try
        {
            return sdk.CanRequestAds();
        }
        catch (Exception)
        {
            return false;
        }
    }

    public void DisplayConsentForm()
    {
        var parameters = new ConsentRequestParameters { TagForUnderAgeOfConsent = false };
        sdk.RequestConsentInfoUpdate(parameters, OnConsentInfoUpdated);
    }

    /// <summary>May arrive on the SDK's thread; its work is done on the main thread.</summary>
    public void OnConsentInfoUpdated(FormError? consentError) => engine.Post(() =>
    {
        if (!IsAlive)
            return;
        if (consentError is not null)
        {
            log.Error(consentError.ToString());
            return;
        }
        sdk.LoadAndShowConsentFormIfRequired(formError => engine.Post(() =>
        {
            if (!IsAlive)
                return;
            if (formError is not null)
            {
                log.Error(formError.ToString());
                return;
            }
            if (MayRequestAds())
                StartCoroutine(Init());
        }));
    });

    public IEnumerator Init()
    {
        if ((this.IsPlaystoreVersion() || testMode) && !adsSdkInitialized)
        {
            adsSdkInitialized = true;
            var ads = sdk;
            ads.Initialize(status =>
            {
                var lines = status.adapters.Select(a => a.Value == AdapterState.Ready
                    ? "Adapter: " + a.Key + " is initialized."
                    : "Adapter: " + a.Key + " not ready.").ToList();
                engine.Post(() => lines.ForEach(log.Info));
                ads.ExecuteInUpdate(StartControllers);
            });
        }
        yield break;
    }

    private void StartControllers()
    {
        if (!IsAlive)
            return;
        InitializeSplashScreenAd();
        interstitial.Initialize();
        rewarded.Initialize();
        openAdController.Initialize();
        InitializeBannerAd();
    }

    /// <param name="noReward">
    /// Optional: told once when the show ends without an impression, with whether an advert came on
    /// screen; a caller that waits on the advert (a frozen run) uses it to move on.
    /// </param>
    public void ShowRewarded(Action callback, Action<bool>? noReward = null)
    {
        if (!this.IsPlaystoreVersion() || !rewarded.IsReady())
        {
            noReward?.Invoke(false);
            return;
        }
        ShowLoading();
        engine.tweens.DelayedCall(this, 1f, () =>
        {
            bool ready = rewarded.IsReady();
            rewarded.ShowRewardedAd(callback, noReward);
            // The advert may have expired during the wait: with nothing on screen, nothing else lowers the overlay.
            if (!ready)
            {
                LowerLoadingIfNothingShows();
                noReward?.Invoke(false);
            }
        }, ignoreTimeScale: true);
    }

    public void ShowInterstitial()
    {
        if (this.IsPlaystoreVersion())
            interstitial.ShowAd();
    }

    public void ShowSplashInterstitial()
    {
        if (this.IsPlaystoreVersion() && splashInterstitial.IsReady())
            splashInterstitial.ShowAd();
    }

    public bool SplashAdLoaded() => splashInterstitial.IsReady();

    public bool IsRewardedAdAvailable() => rewarded.IsReady();

    public void DestroyRewardedAd() => rewarded.DestroyRewarded();

    public void ShowAdaptiveBanner(AdPosition adPosition)
    {
        if (this.IsPlaystoreVersion())
            adaptiveBanner.Show(adPosition);
    }

    public void HideAdaptiveBanner() => adaptiveBanner.Hide();

    public void DestroyAdaptiveBanner() => adaptiveBanner.DestroyAd();

    public void LoadLargeBanner() => largeBanner.Initialize();

    public void DestroyLargeBanner() => largeBanner.DestroyAd();

    public void InitializeSplashScreenAd() => splashInterstitial.LoadInterstitialAd();

    public void InitializeBannerAd()
    {
        if (RemoteConfigManager.Instance is { IsShowSmallBanner: 1 })
            adaptiveBanner.Initialize();
    }

    public bool IsNetConnected() =>
        engine.services.Get<IPlatformInfo>()?.internetReachability != NetworkReachability.NotReachable;

    public void CancelInvokes() => CancelInvoke();

    /// <summary>From the overlay's rise to its fall: a full-screen advert is on its way or on screen.</summary>
    public bool fullScreenAnnounced { get; private set; }

    internal void ShowLoading()
    {
        fullScreenAnnounced = true;
        LoadingCanvas?.SetActive(true);
    }

    internal void HideLoading()
    {
        fullScreenAnnounced = false;
        LoadingCanvas?.SetActive(false);
    }

    internal void LowerLoadingIfNothingShows()
    {
        if (!interstitial.IsShow && !rewarded.IsShow)
            HideLoading();
    }
}
