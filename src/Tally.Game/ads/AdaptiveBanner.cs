/*
 * Holds one bottom banner view at a time and tracks whether it has loaded and whether it is shown.
 * Initialize checks the remote configuration and calls RequestBanner, which replaces any earlier
 * view, starts loading and hides the new one. Show and Hide then act on that view. A Show that
 * comes before there is a view is remembered and carried out once RequestBanner has made one.
 */
using Tally;
using Tally.Game.Config;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>The small banner at the bottom edge: requested once, created hidden, shown and hidden by the game.</summary>
public sealed class AdaptiveBanner : Component
{
    public IBannerView? _bannerView;
    public string adunit = "";
    public bool IsShow;
    public bool isReady;

    // The game may ask for the banner before the SDK has started; the view then comes up shown.
    private bool _askedBeforeView;

    private IAdsSdk? sdk => engine.services.Get<IAdsSdk>();

    protected override void Awake() => adunit = RemoteConfigManager.adaptiveBanner;

    public void Initialize()
    {
        // Only the value 1 requests a banner; a null Instance fails the pattern too.
        if (RemoteConfigManager.Instance is { IsShowSmallBanner: 1 })
            RequestBanner();
    }

    public void RequestBanner()
    {
        if (!this.IsPlaystoreVersion() || sdk is not { } ads)
            return;
        isReady = false;
        string unit = RemoteConfigManager.adaptiveBanner;
        if (string.IsNullOrEmpty(unit))
            return;
        _bannerView?.Destroy();
        var size = ads.GetPortraitAnchoredAdaptiveBannerAdSizeWithWidth(AdSize.FullWidth);
        var view = ads.CreateBannerView(unit, size, AdPosition.Bottom);
        _bannerView = view;
        // The work is handed to ExecuteInUpdate, so the component may be destroyed before it runs,
        // hence the IsAlive check.
        view.OnBannerAdLoaded += () => ads.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            isReady = true;
            log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
            log.Info(string.Format("Ad Height: {0}, width: {1}", view.GetHeightInPixels(), view.GetWidthInPixels()));
        });
        view.OnBannerAdLoadFailed += error => ads.ExecuteInUpdate(() =>
        {
            if (!IsAlive)
                return;
            isReady = false;
            log.Error("Banner view failed to load an ad with error : " + error);
        });
        view.LoadAd(new AdRequest());
        view.Hide();
        // _bannerView is already set here, so Show acts on it and clears the flag.
        if (_askedBeforeView)
            Show(AdPosition.Bottom);
    }

    /// <summary>The position is the SDK's; the view stays at the bottom whatever is asked.</summary>
    public void Show(AdPosition adPosition)
    {
        _askedBeforeView = _bannerView is null;
        if (_bannerView is null)
            return;
        _bannerView.Show();
        IsShow = true;
    }

    public bool IsReady() => isReady;

    public void Hide()
    {
        // Withdraws a remembered Show, so a view created later stays hidden.
        _askedBeforeView = false;
        _bannerView?.Hide();
        IsShow = false;
    }

    public void DestroyAd()
    {
        _askedBeforeView = false;
        if (_bannerView is null)
            return;
        IsShow = false;
        _bannerView.Destroy();
        // With null here, a later Show is remembered for the next RequestBanner instead of
        // reaching a destroyed view.
        _bannerView = null;
    }
}
