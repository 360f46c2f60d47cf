/*
 * Tests the ads manager and its controllers one by one: start-up and consent, then the rewarded,
 * interstitial, app-open and banner adverts through load, show, close, failure and expiry. A
 * ServicesHarness supplies local services whose latency, fill, errors and expiry each test
 * chooses, and most tests step its clock, so the limits in seconds are exact parts of the
 * behaviour checked. Full-screen adverts share a pattern: the overlay rises at the request, the
 * advert appears a second later, the overlay falls when it closes, and a new advert is loaded.
 * Some limits sit just either side of a delay, so changing a controller's timing means changing
 * them too.
 */
using AdsEngine;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

public class AdsTests
{
    [Fact]
    public void With_consent_on_record_the_sdk_starts_once_and_the_controllers_start_in_order()
    {
        // A full second of load latency keeps isLoading true long enough for the checks below to
        // see it.
        using var h = new ServicesHarness(s => s.adLatencySeconds = 1);
        Assert.True(h.Until(() => h.log.Contains("Remote data loaded and ready for use. Last fetch time " + h.remote.Info.FetchTime + ".")));
        // The two steps pin the start to between 0.25 and 0.35 seconds after the remote data
        // arrives.
        h.Seconds(0.25f);
        Assert.False(h.ads.adsSdkInitialized);
        h.Seconds(0.1f);
        // Started from the consent on record, before the consent update (1 s) has answered.
        Assert.True(h.ads.adsSdkInitialized);
        Assert.True(h.Until(() => h.ads.rewarded.isLoading));
        Assert.Contains("Adapter: LocalHouseAdapter is initialized.", h.log.messages);
        Assert.False(h.ads.interstitial.isLoading); // the interstitial's first request is 1 s later
        Assert.True(h.Until(() => h.ads.interstitial.isLoading, 1.1f));
        // Leaves time for the consent update to answer, so a second start caused by it would be in
        // the count.
        h.Seconds(3);
        // The manager's start and the app-open controller's own: the consent path's second Init did nothing.
        Assert.Equal(2, h.sdk.initializeCalls);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Consent_that_must_be_asked_starts_the_sdk_only_when_given(bool consent, bool formFails)
    {
        using var h = new ServicesHarness(s =>
        {
            s.consentOnRecord = false;
            s.consentRequired = true;
            s.consentFormError = formFails ? new FormError(7, "form broke") : null;
        });
        // A form that fails to appear leaves no dialog to answer. The consent value is then false
        // and serves only as the expected state of the SDK.
        if (!formFails)
        {
            Assert.True(h.Until(() => h.sdk.Root().GetComponentInChildren<ConsentDialog>() is not null));
            h.sdk.Root().GetComponentInChildren<ConsentDialog>()!.Answer(consent);
        }
        h.Seconds(2);
        Assert.Equal(consent, h.ads.adsSdkInitialized);
        if (formFails)
            Assert.Contains(h.log.lines, l => l is { level: LogLevel.Error, message: "Consent error 7: form broke" });
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Off_the_store_nothing_loads_or_shows_and_test_mode_starts_only_the_ungated_parts(bool testMode)
    {
        // With no installer name the game counts as not installed from the store.
        using var h = new ServicesHarness(s => s.installerName = null);
        h.ads.testMode = testMode;
        h.Seconds(4);
        Assert.Equal(testMode, h.ads.adsSdkInitialized);
        Assert.False(h.ads.rewarded.isLoading);
        Assert.Null(h.ads.adaptiveBanner._bannerView);
        // The app-open advert is among the parts that test mode lets through, while the rewarded
        // advert and the small banner stay off in both cases.
        Assert.Equal(testMode, h.ads.openAdController.appOpenAd is not null);
        bool called = false;
        h.ads.rewarded.rewardedAd = null;
        h.ads.ShowRewarded(() => called = true);
        // Longer than the one-second wait before an advert, so a delayed overlay or callback would
        // have shown itself.
        h.Seconds(2);
        Assert.False(h.overlay);
        Assert.False(called);
    }

    [Fact]
    public void ShowRewarded_with_nothing_ready_raises_no_overlay_and_never_calls_back()
    {
        using var h = new ServicesHarness(s => s.fillRate = 0);
        h.Seconds(3);
        int calls = 0;
        h.ads.ShowRewarded(() => calls++);
        Assert.False(h.overlay);
        // Long enough for later load attempts to come and go, so the callback can't have been kept
        // for one of them.
        h.Seconds(8);
        Assert.Equal(0, calls);
        Assert.Contains(h.log.lines, l => l is { level: LogLevel.Error, message: "Rewarded ad failed to load an ad with error : Code: 3, Message: No fill." });
    }

    [Fact]
    public void A_rewarded_advert_calls_back_once_on_the_main_thread_at_its_impression()
    {
        // Real worker threads, so the hand-over to the main thread is exercised; waits on them are in
        // wall-clock time, so a busy machine only makes the test slower. A short countdown keeps
        // those waits short.
        using var h = new ServicesHarness(s =>
        {
            s.threaded = true;
            s.houseAdSeconds = 1;
        });
        // The manager may not exist yet while real threads are starting; a null counts as not
        // ready.
        Assert.True(h.UntilReal(() => AdsManager.Instance?.rewarded.IsReady() == true, 10));
        int main = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        // Stores the thread of each call, so the one list shows both how often the callback ran
        // and where.
        h.ads.ShowRewarded(() => threads.Add(Environment.CurrentManagedThreadId));
        Assert.True(h.overlay);
        // Stops just short of the one-second wait: the overlay is up but the advert must not be
        // showing yet.
        h.Seconds(0.9f);
        Assert.False(h.ads.rewarded.IsShow);
        Assert.True(h.UntilReal(() => threads.Count > 0, 3));
        Assert.True(h.ads.rewarded.IsShow);
        var advert = h.sdk.shownAdvert!;
        Assert.Equal("Rewarded", advert.kind);
        advert.Close(); // too early: the countdown is still running
        // This line appears only if the early Close was ignored and the countdown ran to its end.
        Assert.True(h.UntilReal(() => h.log.Contains("Rewarded ad rewarded the user. Type: coins, amount: 1."), 4));
        advert.Close();
        Assert.True(h.UntilReal(() => !h.overlay, 3));
        // Exactly one entry, the main thread's. The grant came at the impression, and neither the
        // later reward report nor the close added another.
        Assert.Equal(new[] { main }, threads);
        Assert.False(h.ads.rewarded.IsShow);
        Assert.True(h.UntilReal(() => h.ads.rewarded.IsReady(), 5));
    }

    [Fact]
    public void A_house_advert_counting_down_makes_its_text_only_when_the_second_shown_changes()
    {
        using var h = new ServicesHarness();
        h.Ready();
        h.ads.ShowRewarded(() => { });
        Assert.True(h.Until(() => h.sdk.shownAdvert is not null, 3));
        // Lets the advert finish opening, so the memory used to build it isn't counted below.
        h.Seconds(0.2f);
        // Three seconds of frames: the countdown text changes three times, and the odd frame fills a
        // cache; garbage every frame would be 180.
        int allocating = 0;
        for (int i = 0; i < 180; i++)
        {
            // The counter belongs to this thread and only grows, so a higher value after the frame
            // means that something was allocated during it.
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(1);
            if (GC.GetAllocatedBytesForCurrentThread() > before)
                allocating++;
        }
        // At least one allocating frame proves that the countdown text really changed; the limit
        // of ten leaves room for seven odd frames beside the three text changes.
        Assert.InRange(allocating, 1, 10);
    }

    [Fact]
    public void Two_rewarded_shows_in_one_second_show_one_advert_and_grant_once()
    {
        using var h = new ServicesHarness(s => s.autoClose = true);
        h.Ready();
        var granted = new List<string>();
        h.ads.ShowRewarded(() => granted.Add("first"));
        // The second request falls inside the wait of the first, before any advert is on screen.
        h.Seconds(0.5f);
        h.ads.ShowRewarded(() => granted.Add("second"));
        Assert.True(h.Until(() => h.log.Contains("Rewarded ad full screen content closed."), 10));
        // The second show finds the advert on screen: it stores its action and shows nothing.
        Assert.Equal(new[] { "first" }, granted);
        Assert.Single(h.log.messages, m => m == "Rewarded ad full screen content opened.");
        Assert.False(h.overlay);
    }

    [Fact]
    public void An_interstitial_raises_the_overlay_at_once_shows_a_second_later_and_logs_its_events()
    {
        using var h = new ServicesHarness(s => s.autoClose = true);
        h.Ready();
        h.ads.ShowInterstitial();
        Assert.True(h.overlay);
        h.Seconds(0.9f);
        Assert.False(h.ads.interstitial.IsShow);
        // Together with the 0.9 above this makes 1.1 seconds, just past the wait.
        h.Seconds(0.2f);
        Assert.True(h.ads.interstitial.IsShow);
        Assert.True(h.Until(() => !h.overlay, 8));
        Assert.False(h.ads.interstitial.IsShow);
        Assert.True(h.Until(() => h.ads.interstitial.IsReady(), 4));
        // One load is the advert that was shown and the other its replacement.
        Assert.Equal(2, h.events.Count(e => e == "InterstialAd_Loaded"));
        Assert.Single(h.events, e => e == "InterstialAd_watched");
    }

    [Fact]
    public void An_expired_advert_lowers_the_overlay_of_a_late_show_and_is_replaced_by_the_next_load()
    {
        using var h = new ServicesHarness(s => s.expirySeconds = 1.5);
        h.Ready();
        h.Seconds(1);
        // Asked for about a second into a life of 1.5, so the advert is still good now but has
        // expired when the one-second wait ends.
        h.ads.ShowRewarded(() => { });
        // Taken after the show, so only requests made later can satisfy the check on new loads.
        int requests = h.sdk.loadRequests;
        h.Seconds(1.2f);
        Assert.False(h.overlay);
        // Kept for good, an expired advert would stop every later load of the process.
        Assert.True(h.Until(() => h.sdk.loadRequests > requests, 3.5f));
        Assert.True(h.Until(() => h.ads.rewarded.IsReady() && h.ads.interstitial.IsReady(), 3.5f));
    }

    [Theory]
    [InlineData("interstitial")]
    [InlineData("rewarded")]
    [InlineData("app open")]
    public void An_expired_full_screen_advert_is_dropped_and_a_fresh_one_loaded(string kind)
    {
        using var h = new ServicesHarness(s => s.expirySeconds = 1.5);
        var appOpen = h.Ready().ads.openAdController;
        // A function, not a value, because the controller swaps the object it holds; each call
        // reads the current one.
        Func<IFullScreenAd?> held = kind switch
        {
            "interstitial" => () => h.ads.interstitial.interstitialAd,
            "rewarded" => () => h.ads.rewarded.rewardedAd,
            _ => () => appOpen.appOpenAd,
        };
        Assert.True(h.Until(() => held() is not null));
        var first = held()!;
        h.Seconds(1.6f);
        Assert.False(first.CanShowAd());
        if (kind == "app open")
        {
            // The app-open advert is tried by a return to the foreground. The expired one must be
            // refused with a log line before a replacement is looked for.
            h.sdk.SetAppState(AppState.Foreground);
            Assert.True(h.Until(() => h.log.Contains("App open ad is not ready yet.")));
        }
        // It must be a different object and also showable: the old advert still held, or a new one
        // that has already expired, doesn't count.
        Assert.True(h.Until(() => held() is { } next && next != first && next.CanShowAd(), 3.5f), $"no fresh {kind} advert");
        if (kind == "app open")
        {
            h.sdk.SetAppState(AppState.Foreground);
            Assert.True(h.Until(() => h.log.Contains("Showing app open ad.")));
        }
    }

    [Fact]
    public void A_failed_load_is_retried_by_the_next_timer_call()
    {
        using var h = new ServicesHarness(s => s.loadError = new AdError(0, "Internal error."));
        Assert.True(h.Until(() => h.log.Contains("Rewarded ad failed to load an ad with error : Code: 0, Message: Internal error.")));
        Assert.False(h.ads.rewarded.isLoading);
        // The settings are read again at each load, so clearing the error here lets the next
        // attempt succeed.
        h.settings.loadError = null;
        Assert.True(h.Until(() => h.ads.rewarded.IsReady(), 3.1f));
    }

    [Fact]
    public void The_small_banner_shows_and_hides_and_its_flag_follows()
    {
        using var h = new ServicesHarness();
        Assert.True(h.Until(() => h.ads.adaptiveBanner._bannerView is not null));
        var banner = h.ads.adaptiveBanner;
        h.ads.ShowAdaptiveBanner(AdPosition.Top);
        Assert.True(banner.IsShow);
        Assert.True(h.Until(() => banner.IsReady()));
        Assert.Contains("Ad Height: 134, width: 1080", h.log.messages);
        h.ads.HideAdaptiveBanner();
        Assert.False(banner.IsShow);
        h.ads.DestroyAdaptiveBanner();
        // Hiding after the view has been destroyed must be harmless and leave the flag down.
        h.ads.HideAdaptiveBanner();
        Assert.False(banner.IsShow);
    }

    [Fact]
    public void The_large_banner_shows_eleven_times_then_stops_and_records_its_events()
    {
        using var h = new ServicesHarness();
        h.Ready();
        var large = h.ads.largeBanner;
        h.ads.LoadLargeBanner();
        Assert.Contains("largeBanner_Requested", h.events);
        // The tenth show has happened by 5.1 seconds and the eleventh by 5.3; the further second
        // below shows that no twelfth follows.
        h.Seconds(5.1f);
        Assert.Equal(10, large.count);
        h.Seconds(0.2f);
        Assert.Equal(11, large.count);
        h.Seconds(1);
        Assert.Equal(11, large.count);
        Assert.True(large.IsShow);
        // The harness screen has two pixels to each dp, so 300 pixels come out as 150.
        Assert.Equal(150f, large.convertPixelsToDp(300));
        Assert.Contains("largeBanner_Loaded", h.events);
        Assert.Contains("largeBanner_Impression_Recorded", h.events);
        large.Hide();
        // Hide doesn't lower this flag for the large banner, unlike the small one; here it falls
        // with the destroy.
        Assert.True(large.IsShow);
        h.ads.DestroyLargeBanner();
        Assert.False(large.IsShow);
        Assert.Null(large._bannerView);
    }

    [Fact]
    public void A_large_banner_that_fails_records_the_error_and_is_off_when_its_switch_is()
    {
        using var h = new ServicesHarness(s => s.configValues = ServicesHarness.Values(("IsShowLargeBanner", "off")));
        h.Ready();
        h.ads.LoadLargeBanner();
        Assert.Null(h.ads.largeBanner._bannerView);
        Assert.DoesNotContain("largeBanner_Requested", h.events);
        // Turns the switch on directly in the loaded configuration, so the same harness can go on
        // to test the failing load.
        h.config.IsShowLargeBanner = 1;
        h.settings.loadError = new AdError(2, "Network error.");
        h.ads.LoadLargeBanner();
        Assert.True(h.Until(() => h.events.Contains("loadingLargeBanner_failedToLoad_")));
        var e = h.analytics.Single(a => a.name == "loadingLargeBanner_failedToLoad_");
        // The parameter has the same name as the event, and its value joins code and message with
        // a colon: code 2 and "Network error." give "2:Network error.".
        Assert.Equal("2:Network error.", e.parameters!["loadingLargeBanner_failedToLoad_"]);
    }

    [Fact]
    public void An_app_open_advert_takes_the_banner_off_while_it_shows_and_brings_it_back()
    {
        using var h = new ServicesHarness(s => s.autoClose = true);
        h.Ready();
        Assert.True(h.Until(() => h.ads.openAdController.appOpenAd is not null));
        h.ads.ShowAdaptiveBanner(AdPosition.Bottom);
        h.sdk.SetAppState(AppState.Foreground);
        Assert.True(h.Until(() => h.log.Contains("Showing app open ad.")));
        Assert.False(h.ads.adaptiveBanner.IsShow);
        // A second return while the advert is on screen: it can't be shown twice, so the
        // controller answers that none is ready.
        h.sdk.SetAppState(AppState.Foreground);
        Assert.True(h.Until(() => h.log.Contains("App open ad is not ready yet.")));
        Assert.True(h.Until(() => h.log.Contains("App open ad full screen content closed."), 8));
        Assert.True(h.ads.adaptiveBanner.IsShow);
        Assert.True(h.Until(() => h.ads.openAdController.appOpenAd?.CanShowAd() == true));
    }

    [Theory]
    [InlineData("splash")]
    [InlineData("switched off")]
    [InlineData("rewarded on screen")]
    public void An_app_open_advert_is_held_back(string why)
    {
        using var h = new ServicesHarness(scene: why == "splash" ? SplashScene.Index : GameScene.Index);
        // The advert is loaded before the return to the foreground, so what holds it back is the
        // tested condition and not an empty slot.
        Assert.True(h.Until(() => AdsManager.Instance?.openAdController.appOpenAd is not null));
        if (why == "switched off")
            AppOpenAdController.ins!.IsAppOpenShow = false;
        // Setting the flag by hand stands for a rewarded advert on screen, without having to show
        // one.
        if (why == "rewarded on screen")
            h.ads.rewarded.IsShow = true;
        h.sdk.SetAppState(AppState.Foreground);
        h.Seconds(1);
        Assert.Contains("App State changed to : Foreground", h.log.messages);
        Assert.DoesNotContain("Showing app open ad.", h.log.messages);
    }
}
