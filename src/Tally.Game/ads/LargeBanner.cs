/*
 * Runs the medium-rectangle banner and repeats its Show call on a timer. Initialize leads to
 * LoadAd, which creates the view if needed, requests an advert and calls Show without waiting for
 * the answer. Show starts a chain of delayed ShowStep calls, each scheduling the next through
 * ShowLargeBanner_ until the count runs out or Hide or DestroyAd kills the pending tween. The
 * view's events arrive in named handlers, attached on creation and detached before the view is
 * destroyed.
 */
using System.Numerics;
using Tally;
using Tally.Game.Config;
using Tally.Game.Platform;

namespace AdsEngine;

/// <summary>The medium-rectangle banner of the loading screen, shown again and again in its first seconds.</summary>
public sealed class LargeBanner : Component
{
    public enum Positions
    {
        BottomLeft = 0,
        Retain = 1,
        BottomRight = 2,
        Center = 3,
    }

    public bool isShowing;
    public Positions currentPos;
    public Positions defaultPosition;
    public Vector2 sizee;
    public RectTransform? container;
    public Node? canvas;
    public IBannerView? _bannerView;
    public int x;
    public int y;
    /// <summary>
    /// Raised by ShowStep and cleared only by DestroyAd; Hide clears isShowing but leaves this one.
    /// AppOpenAdController.OtherAds reads it.
    /// </summary>
    public bool IsShow;
    /// <summary>
    /// The pending step of the chain; killing it is what stops the repetition.
    /// </summary>
    public Tween? t;
    public int count;

    private IAdsSdk? sdk => engine.services.Get<IAdsSdk>();

    /// <summary>
    /// Off without a live manager, and off until the manager has applied a full set of remote
    /// values, since its field starts at 0.
    /// </summary>
    private bool switchOn => RemoteConfigManager.Instance is { IsShowLargeBanner: 1 };

    public void Initialize()
    {
        if (switchOn && !string.IsNullOrEmpty(RemoteConfigManager.largeBanner))
            LoadAd();
    }

    public void LoadAd()
    {
        if (_bannerView is null)
            CreateBannerView();
        _bannerView?.LoadAd(new AdRequest());
        CustomAnalyticsEvent("Requested");
        Show(Positions.Center);
    }

    public void CreateBannerView()
    {
        // Detaches the handlers and stops the chain of the old view before its reference is
        // replaced.
        if (_bannerView is not null)
            DestroyAd();
        if (sdk is not { } ads)
            return;
        // The canvas is active only while the container is measured, and goes dark again until a
        // step asks for the holder.
        canvas?.SetActive(true);
        if (container is not null)
        {
            var r = RectToScreenSpace(container);
            x = (int)convertPixelsToDp(r.x);
            y = (int)convertPixelsToDp(r.y);
        }
        canvas?.SetActive(false);
        _bannerView = ads.CreateBannerView(RemoteConfigManager.largeBanner, AdSize.MediumRectangle, AdPosition.Center);
        ListenToAdEvents();
    }

    public void Show(Positions positions)
    {
        if (!switchOn)
            return;
        // The position is recorded even when there is no view yet.
        currentPos = positions;
        defaultPosition = positions;
        if (_bannerView is null)
            return;
        if (positions == Positions.Retain)
            log.Info(string.Format("X: {0} ,  Y: {1}", x, y));
        count = 0;
        ShowLargeBanner_(0.5f, positions == Positions.Retain, 0.2f);
    }

    public void ShowLargeBanner(float duration, bool showHolder)
    {
        count = 0;
        ShowLargeBanner_(duration, showHolder, 0.2f);
    }

    public void ShowLargeBanner_(float duration, bool showHolder, float delayTime)
    {
        // Unscaled time keeps the chain running while the game is paused.
        t = engine.tweens.DelayedCall(this, delayTime, () => ShowStep(duration, showHolder), ignoreTimeScale: true);
    }

    private void ShowStep(float duration, bool showHolder)
    {
        if (_bannerView is { } view)
        {
            log.Info("_bannerView " + view);
            isShowing = true;
            view.Show();
            canvas?.SetActive(showHolder);
            IsShow = true;
            count++;
            // Steps run at 0.2 s and then every 0.5 s. The eleventh raises count to 11 and ends
            // the chain, about 5.2 s after Show. Steps without a view are not counted, so the
            // chain goes on until one exists or the tween is killed.
            if (count > 10)
                return;
        }
        ShowLargeBanner_(duration, showHolder, 0.5f);
    }

    public void Hide()
    {
        canvas?.SetActive(false);
        // Killed along with hiding, or the next step would show the view again.
        t?.Kill();
        if (_bannerView is null)
            return;
        isShowing = false;
        _bannerView.Hide();
    }

    public void DestroyAd()
    {
        canvas?.SetActive(false);
        isShowing = false;
        t?.Kill();
        IsShow = false;
        if (_bannerView is null)
            return;
        // Must come before the reference is cleared, because the detaching works on _bannerView.
        UnListenToAdEvents();
        _bannerView.Destroy();
        _bannerView = null;
    }

    public float convertPixelsToDp(float px)
    {
        float dpi = engine.services.Get<IPlatformInfo>()?.dpi ?? 160f;
        // At 320 dpi, 100 px become 100 / (320 / 160) = 50 dp. With no platform service 160 is
        // assumed and pixels pass unchanged; the lower bound of 1 prevents a division by zero.
        return px / (Math.Max(1f, dpi) / 160f);
    }

    /// <summary>The node's rectangle on the screen, from the top-left corner, y growing downward.</summary>
    public Rect RectToScreenSpace(RectTransform rTransform)
    {
        var r = rTransform.rect;
        // The size is also left in sizee as a side effect.
        sizee = new Vector2(r.width, r.height);
        return r;
    }

    public void CustomAnalyticsEvent(string eventLog) =>
        engine.services.Get<IAnalytics>()?.LogEvent("largeBanner_" + eventLog);

    // The handlers only hide the view, log and record analytics; all of it is main-thread state here.
    private void OnLoaded() => sdk?.ExecuteInUpdate(() =>
    {
        // The view may have been destroyed between the event and this update.
        if (!IsAlive || _bannerView is not { } view)
            return;
        // While the chain runs, its next step shows the view again within about half a second;
        // after the last step it stays hidden until another Show.
        view.Hide();
        log.Info("Banner view loaded an ad with response : " + view.GetResponseInfo());
        CustomAnalyticsEvent("Loaded");
    });

    private void OnLoadFailed(AdError error) => sdk?.ExecuteInUpdate(() =>
    {
        log.Error("Banner view failed to load an ad with error : " + error);
        engine.services.Get<IAnalytics>()?.LogEvent("loadingLargeBanner_failedToLoad_", "loadingLargeBanner_failedToLoad_", error.code + ":" + error.message);
    });

    private void OnPaid(AdValue v) => engine.Post(() => log.Info(AdText.Paid("Banner view", v)));

    private void OnImpression() => engine.Post(() =>
    {
        log.Info("Banner view recorded an impression.");
        CustomAnalyticsEvent("Impression_Recorded");
    });

    private void OnClicked() => engine.Post(() =>
    {
        log.Info("Banner view was clicked.");
        CustomAnalyticsEvent("Clicked");
    });

    private void OnOpened() => engine.Post(() =>
    {
        CustomAnalyticsEvent("Fs_contentOpened");
        log.Info("Banner view full screen content opened.");
    });

    private void OnClosed() => engine.Post(() =>
    {
        CustomAnalyticsEvent("Fs_contentClosed");
        log.Info("Banner view full screen content closed.");
    });

    /// <summary>
    /// Named methods are used so that UnListenToAdEvents can remove the same delegates; a handler
    /// added here needs its counterpart there.
    /// </summary>
    public void ListenToAdEvents()
    {
        if (_bannerView is not { } v)
            return;
        v.OnBannerAdLoaded += OnLoaded;
        v.OnBannerAdLoadFailed += OnLoadFailed;
        v.OnAdPaid += OnPaid;
        v.OnAdImpressionRecorded += OnImpression;
        v.OnAdClicked += OnClicked;
        v.OnAdFullScreenContentOpened += OnOpened;
        v.OnAdFullScreenContentClosed += OnClosed;
    }

    public void UnListenToAdEvents()
    {
        if (_bannerView is not { } v)
            return;
        v.OnBannerAdLoaded -= OnLoaded;
        v.OnBannerAdLoadFailed -= OnLoadFailed;
        v.OnAdPaid -= OnPaid;
        v.OnAdImpressionRecorded -= OnImpression;
        v.OnAdClicked -= OnClicked;
        v.OnAdFullScreenContentOpened -= OnOpened;
        v.OnAdFullScreenContentClosed -= OnClosed;
    }
}
