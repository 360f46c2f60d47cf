using Tally;
using Tally.Game.Config;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>Keeps one rewarded advert loaded and runs the caller's action when the shown one records its impression.</summary>
public sealed class Rewarded : Component
{
    public string _adUnitId = "";
    public bool IsShow;
    public IFullScreenAd? rewardedAd;
    public bool isLoading;
    public Action? _callback;

    private IAdsSdk? sdk => engine.services.Get<IAdsSdk>();

    protected override void Awake() => _adUnitId = RemoteConfigManager.Rewarded;

    public void Initialize() => InvokeRepeating(LoadRewardedAd, 0f, 3f);

    public void LoadRewardedAd()
    {
        DropExpired();
        if (!this.IsPlaystoreVersion() || isLoading || sdk is not { } ads)
            return;
        if (rewardedAd is not null && rewardedAd.CanShowAd())
            return;
        string unit = RemoteConfigManager.Rewarded;
        if (string.IsNullOrEmpty(unit))
            return;
        isLoading = true;
        Request(ads, unit);
        IsShow = false;
    }

    // Apart from the timer's check, whose early returns then make no closure every 3 s.
    private void Request(IAdsSdk ads, string unit) =>
        ads.LoadRewardedAd(unit, AdText.KeywordRequest(), (ad, error) => ads.ExecuteInUpdate(() => OnLoaded(ad, error)));

    private void OnLoaded(IFullScreenAd? ad, AdError? error)
    {
        if (!IsAlive)
            return;
        if (ad is not null && error is null)
        {
            log.Info("Rewarded ad loaded with response : " + ad.GetResponseInfo());
            rewardedAd = ad;
            RegisterEventHandlers(ad);
            return;
        }
        log.Error("Rewarded ad failed to load an ad with error : " + error);
        isLoading = false;
    }

    /// <summary>
    /// A held advert that can no longer be shown (it expired) would otherwise keep the loader
    /// waiting for good, and no rewarded advert would come again in this process.
    /// </summary>
    private void DropExpired()
    {
        if (rewardedAd is null || IsShow || rewardedAd.CanShowAd())
            return;
        rewardedAd.Destroy();
        rewardedAd = null;
        isLoading = false;
    }

    public bool IsReady() => rewardedAd is not null && rewardedAd.CanShowAd();

    // Who waits on the advert now being shown, and whether it has been seen.
    private Action<bool>? _noReward;
    private bool _impressed;

    /// <summary>How long a closed advert may still record its impression before it counts as unpaid.</summary>
    public const float LateImpressionSeconds = 1f;

    public void ShowRewardedAd(Action callback, Action<bool>? noReward = null)
    {
        _callback = callback;
        if (!IsReady())
            return;
        IsShow = true;
        _impressed = false;
        _noReward = noReward;
        rewardedAd!.Show(reward => engine.Post(() =>
            log.Info(string.Format("Rewarded ad rewarded the user. Type: {0}, amount: {1}.", reward.Type, reward.Amount))));
    }

    public void RegisterEventHandlers(IFullScreenAd ad)
    {
        ad.OnAdPaid += v => engine.Post(() => log.Info(AdText.Paid("Rewarded ad", v)));
        // The reward is granted once the advert is seen, on the main thread.
        ad.OnAdImpressionRecorded += () => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            _impressed = true;
            _noReward = null;
            _callback?.Invoke();
            log.Info("Rewarded ad recorded an impression.");
        });
        ad.OnAdClicked += () => engine.Post(() => log.Info("Rewarded ad was clicked."));
        ad.OnAdFullScreenContentOpened += () => engine.Post(() => log.Info("Rewarded ad full screen content opened."));
        ad.OnAdFullScreenContentClosed += () => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            log.Info("Rewarded ad full screen content closed.");
            DestroyRewarded();
            IsShow = false;
            AdsManager.Instance?.HideLoading();
            if (!_impressed && _noReward is { } unpaid)
            {
                // An impression may still trail the close; only one that never comes leaves it unpaid.
                engine.tweens.DelayedCall(this, LateImpressionSeconds, () =>
                {
                    if (_noReward == unpaid)
                        Unpaid(true);
                }, ignoreTimeScale: true);
            }
        });
        ad.OnAdFullScreenContentFailed += _ => sdk?.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            AdsManager.Instance?.HideLoading();
            DestroyRewarded();
            IsShow = false;
            Unpaid(false);
        });
    }

    private void Unpaid(bool shown)
    {
        var noReward = _noReward;
        _noReward = null;
        noReward?.Invoke(shown);
    }

    public void DestroyRewarded()
    {
        if (rewardedAd is null)
            return;
        isLoading = false;
        rewardedAd.Destroy();
        rewardedAd = null;
    }
}
