/*
 * Plays the adverts inside the running game: upgrades, revive, skin store, victory claim, pause
 * panel and loading screen. The tests call the GameManager or the ads manager as the game would,
 * step time through ServicesHarness, and check stored values, events, the overlay and the advert
 * on screen. Many of them turn on the one-second wait between asking for a full-screen advert and
 * its appearing, during which the overlay is already up. Faults set through the harness callback
 * hold from the start, while those set later through h.settings strike an advert that has already
 * loaded.
 */
using System.Globalization;
using AdsEngine;
using Tally.Game.Platform;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

public class AdsInGameTests
{
    [Fact]
    public void A_first_launch_without_a_connection_blocks_play_with_the_internet_panel()
    {
        using var h = new ServicesHarness(s => s.reachability = NetworkReachability.NotReachable);
        Assert.True(h.config.internetRequiredPanel!.activeSelf);
        Assert.True(h.Until(() => h.log.Contains("FetchComplete was unsuccessful\nLastFetchStatus: Failure")));
        Assert.False(GameManager.Instance!.IsNetConnected());
    }

    [Fact]
    public void The_main_screen_shows_the_bottom_banner_and_the_number_upgrade_waits_for_the_advert()
    {
        using var h = new ServicesHarness(s => s.autoClose = true);
        h.Ready();
        Assert.True(h.Until(() => h.ads.adaptiveBanner.IsReady()));
        // Asked for at the first frame, before the SDK had started: it comes up once its view exists.
        Assert.True(h.ads.adaptiveBanner.IsShow);
        var gm = GameManager.Instance!;
        int before = h.store.GetInt(StoredKeys.CurrentNumber, 1);
        gm.WatchAdToIncreaseCurrentNumber();
        // Read straight after the request, so an upgrade given before the advert was seen would
        // fail here.
        Assert.Equal(before, h.store.GetInt(StoredKeys.CurrentNumber, 1));
        Assert.True(h.Until(() => h.events.Contains("UpgradeNumber_Ad"), 3));
        Assert.Equal(before + 1, h.store.GetInt(StoredKeys.CurrentNumber, 1));
        gm.WatchAdToIncreaseIncome(); // the first advert is still on screen: nothing
        // The rewarded slot is ready again only after the first advert has closed and another has
        // loaded, hence the long limit.
        Assert.True(h.Until(() => h.ads.rewarded.IsReady(), 10));
        // Checked once the first advert has gone, so a refused request that had been kept for
        // later would be caught.
        Assert.DoesNotContain("UpgradeIncome_Ad", h.events);
        gm.WatchAdToIncreaseIncome();
        Assert.True(h.Until(() => h.events.Contains("UpgradeIncome_Ad"), 3));
    }

    /// <summary>
    /// The ways the advert behind a revive can turn out. ClosedUnseen, an advert that closes
    /// without an impression, is the one that reloads the scene; the others bring the player back.
    /// </summary>
    public enum AdvertPath { Paid, NoFill, ShowError, ExpiresDuringTheWait, ClosedUnseen }

    [Theory]
    [InlineData(AdvertPath.Paid, true)]
    [InlineData(AdvertPath.NoFill, true)]
    [InlineData(AdvertPath.ShowError, true)]
    [InlineData(AdvertPath.ExpiresDuringTheWait, true)]
    [InlineData(AdvertPath.ClosedUnseen, false)]
    public void A_yes_to_the_revive_never_leaves_the_run_frozen(AdvertPath path, bool revives)
    {
        using var h = new ServicesHarness(s =>
        {
            s.autoClose = true;
            s.houseAdSeconds = 0.5f;
            s.fillRate = path == AdvertPath.NoFill ? 0 : 1;
            s.noImpressions = path == AdvertPath.ClosedUnseen;
        });
        // With a fill rate of 0 no advert ever becomes ready, so waiting for one would fail the
        // test before the revive is tried.
        if (path != AdvertPath.NoFill)
            Assert.True(h.Until(() => h.ads.rewarded.IsReady(), 10));
        // Set after the load, so the advert arrives normally and fails only when it is shown.
        if (path == AdvertPath.ShowError)
            h.settings.showError = new AdError(0, "Internal error.");
        var gm = GameManager.Instance!;
        // Puts the run into its stopped state by hand, so the revive can be tested without playing
        // up to a loss.
        gm.gameStopped = true;
        gm.gameStarted = false;
        gm.RevivePlayer(7, gm.playerController.transform.position);
        // Expires the advert only after the revive was asked for: it was ready at the request and
        // is useless when the wait ends.
        if (path == AdvertPath.ExpiresDuringTheWait)
            h.settings.expirySeconds = 0;

        bool revived = false, reloading = false;
        // Polls for either way out and keeps both flags from the last poll. A run that neither
        // restarts nor begins loading a scene within three seconds counts as frozen.
        Assert.True(h.Until(() =>
        {
            revived = gm.IsAlive && !gm.gameStopped && gm.gameStarted;
            reloading = gm.loading is { IsAlive: true } l && l.asyncOperation is not null;
            return revived || reloading;
        }, 3), $"still frozen: {path}");
        // Both flags are checked, so a run that revives and reloads at the same time fails as
        // well.
        Assert.Equal(revives, revived);
        Assert.Equal(!revives, reloading);
        if (revives)
            Assert.Equal(7, gm.playerController.currentNumber);
        if (path != AdvertPath.Paid) // a paid advert is still on screen
            Assert.False(h.overlay);
    }

    [Fact]
    public void Cash_from_the_skin_store_advert_turns_both_upgrade_prices_affordable_at_once()
    {
        using var h = new ServicesHarness(s => { s.autoClose = true; s.houseAdSeconds = 0.5f; });
        h.Ready();
        var gm = GameManager.Instance!;
        Assert.Equal(GameManager.ShortColor, gm.numberIncreaseCost_txt.color);
        Assert.Equal(GameManager.ShortColor, gm.incomeIncreaseCost_txt.color);
        var screen = h.engine.scenes.activeScene.Find("Canvas/SkinStore")!;
        screen.SetActive(true);
        screen.GetComponent<Cosmetics.SkinStore>()!.WatchVideoAdForCash(500);
        // The total must be exactly 500, so the payment is made once and the player started with
        // nothing.
        Assert.True(h.Until(() => h.store.GetInt(StoredKeys.Cash, 0) == 500, 5));
        // Nothing is reopened or reloaded between the payment and these checks, so the labels must
        // have been recoloured by the payment itself.
        Assert.Equal(GameManager.AffordColor, gm.numberIncreaseCost_txt.color);
        Assert.Equal(GameManager.AffordColor, gm.incomeIncreaseCost_txt.color);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(true, true)] // the advert gone at once, long before the reload
    [InlineData(false, false)]
    public void A_scripted_claim_waits_out_the_interstitial_and_pays_once_or_goes_on_with_no_thanks(bool rewardedReady, bool closeAtOnce)
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level01.pass.txt"));
        // The rod held upright: a paid claim is worth exactly five prizes.
        var run = new RunOptions { level = 1, play = true, input = SteeringScript.Parse(script), atVictory = VictoryChoice.Claim, meterAngle = 0 };
        using var h = new ServicesHarness(s =>
        {
            s.autoClose = true;
            s.closeAtOnce = closeAtOnce;
            s.houseAdSeconds = 1;
        }, run: run);
        // Order matters: the first adverts load before the error is set. In the case without a
        // rewarded advert, that one is then destroyed and can't be replaced, while the
        // interstitial already loaded still shows after the victory.
        h.Ready();
        if (!rewardedReady)
            h.settings.loadError = new AdError(3, "No fill.");
        var gm = GameManager.Instance!;
        if (!rewardedReady)
        {
            h.ads.rewarded.DestroyRewarded();
            Assert.False(h.ads.rewarded.IsReady());
        }
        Assert.True(h.Until(() => gm.victoryPanelIsOn, 60));
        // Taken now because the reload puts a new GameManager in place of this one.
        int prize = gm.finalPrize;
        Assert.True(prize > 0);
        Assert.True(h.Until(() => h.ads.interstitial.IsShow, 3));
        Assert.True(h.Until(() => !h.overlay, 5));
        // Claimed only once the interstitial was gone; a granted claim pays the multiplied prize, else NO THANKS pays the plain one.
        Assert.True(h.Until(() => GameManager.Instance != gm, 30), "the scene never reloaded");
        var after = GameManager.Instance;
        // Ten more seconds let a second payment or a second reload happen if one was left pending;
        // the checks below would catch either.
        h.Seconds(10);
        // With a prize of 40, a granted claim leaves 200 in the store and NO THANKS leaves 40.
        // Paying both would give 240 and fail.
        Assert.Equal(rewardedReady ? 5 * prize : prize, h.store.GetInt(StoredKeys.Cash, 0));
        Assert.Same(after, GameManager.Instance);
        Assert.Equal(rewardedReady ? 1 : 0, h.log.messages.Count(m => m == (5 * prize).ToString(CultureInfo.InvariantCulture)));
        // The filter also lets through every event starting with level_2, so a next level started
        // too early would break the expected list.
        Assert.Equal(["level_1_Started", "level_1_Passed", "InterstialAd_watched"],
            h.events.Where(e => e is "level_1_Started" or "level_1_Passed" or "InterstialAd_watched" || e.StartsWith("level_2", StringComparison.Ordinal)));
    }

    [Theory]
    [InlineData("Rewarded")]
    [InlineData("Interstitial")]
    public void The_pause_panel_answers_over_the_wait_before_an_advert_and_the_advert_follows_the_resume(string kind)
    {
        using var h = new ServicesHarness(s => s.autoClose = true);
        h.Ready();
        int granted = 0;
        if (kind == "Rewarded")
            h.ads.ShowRewarded(() => granted++);
        else
            h.ads.ShowInterstitial();
        // Half of the one-second wait is used up before the pause.
        h.Seconds(0.5f);
        h.engine.input.PressPause();
        h.Frames(1);
        var menu = h.engine.scenes.activeScene.Find("PauseCanvas")!.GetComponent<PauseMenu>()!;
        Assert.True(menu.isOpen);
        h.Seconds(3);
        Assert.Null(h.sdk.shownAdvert); // the wait stands still behind the panel
        Assert.True(h.overlay);

        // Pressed where a player would: the click goes to whatever the hit-test finds on top.
        var centre = h.engine.ui.BuildDrawList().Single(i => i.graphic.node.name == "Resume").rect.center;
        h.engine.ui.PointerDown(centre);
        h.engine.ui.PointerUp(centre);
        h.Frames(1);
        Assert.False(menu.isOpen);
        Assert.False(h.engine.paused);

        // The 0.5 seconds before the pause and these 0.4 make 0.9, still short of the one-second
        // wait. The advert must then appear within the next 0.3, which shows that the wait went on
        // from where it stopped and did not start over.
        h.Seconds(0.4f);
        Assert.Null(h.sdk.shownAdvert);
        Assert.True(h.Until(() => h.sdk.shownAdvert is not null, 0.3f));
        Assert.Equal(kind, h.sdk.shownAdvert!.kind);
        Assert.True(h.Until(() => !h.overlay, 8));
        Assert.Equal(kind == "Rewarded" ? 1 : 0, granted);
    }

    [Theory]
    [InlineData("Rewarded")]
    [InlineData("Interstitial")]
    public void A_return_to_the_foreground_during_the_wait_before_an_advert_shows_no_app_open_advert(string kind)
    {
        using var h = new ServicesHarness(s => s.autoClose = true);
        h.Ready();
        // An app-open advert must be in hand first; otherwise its absence later would prove
        // nothing.
        Assert.True(h.Until(() => h.ads.openAdController.appOpenAd is not null));
        if (kind == "Rewarded")
            h.ads.ShowRewarded(() => { });
        else
            h.ads.ShowInterstitial();
        h.Seconds(0.5f);
        h.sdk.SetAppState(AppState.Foreground);
        Assert.True(h.Until(() => h.sdk.shownAdvert is not null, 1));
        Assert.Equal(kind, h.sdk.shownAdvert!.kind);
        // Shows that the return to the foreground did reach the controller, so the missing
        // app-open advert was held back and not merely never asked for.
        Assert.Contains("App State changed to : Foreground", h.log.messages);
        // Also while the announced advert is on screen.
        h.sdk.SetAppState(AppState.Foreground);
        Assert.True(h.Until(() => !h.overlay, 8));
        Assert.DoesNotContain("Showing app open ad.", h.log.messages);

        // Once it has gone, the next return shows the app-open advert again.
        h.sdk.SetAppState(AppState.Foreground);
        Assert.True(h.Until(() => h.log.Contains("Showing app open ad.")));
    }

    [Fact]
    public void The_loading_screen_swaps_the_small_banner_for_the_large_one_and_back()
    {
        using var h = new ServicesHarness();
        h.Ready();
        Assert.True(h.Until(() => h.ads.adaptiveBanner.IsReady()));
        h.ads.ShowAdaptiveBanner(AdPosition.Bottom);
        GameManager.Instance!.RestartGame();
        h.Frames(2);
        Assert.False(h.ads.adaptiveBanner.IsShow);
        Assert.NotNull(h.ads.largeBanner._bannerView);
        // The large banner's view becomes null when the loading screen is done with it, and by
        // then the small one must be showing again.
        Assert.True(h.Until(() => h.ads.largeBanner._bannerView is null, 10));
        Assert.True(h.ads.adaptiveBanner.IsShow);
    }
}
