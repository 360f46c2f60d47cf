using AdsEngine;
using Tally.Game.Platform;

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
        Assert.Equal(before, h.store.GetInt(StoredKeys.CurrentNumber, 1));
        Assert.True(h.Until(() => h.events.Contains("UpgradeNumber_Ad"), 3));
        Assert.Equal(before + 1, h.store.GetInt(StoredKeys.CurrentNumber, 1));
        gm.WatchAdToIncreaseIncome(); // the first advert is still on screen: nothing
        Assert.True(h.Until(() => h.ads.rewarded.IsReady(), 10));
        Assert.DoesNotContain("UpgradeIncome_Ad", h.events);
        gm.WatchAdToIncreaseIncome();
        Assert.True(h.Until(() => h.events.Contains("UpgradeIncome_Ad"), 3));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_yes_to_the_revive_waits_for_an_advert_that_can_pay_or_else_revives_at_once(bool advertReady)
    {
        using var h = new ServicesHarness(s =>
        {
            s.autoClose = true;
            if (!advertReady)
                s.fillRate = 0;
        });
        if (advertReady)
            Assert.True(h.Until(() => h.ads.rewarded.IsReady(), 10));
        var gm = GameManager.Instance!;
        gm.gameStopped = true;
        gm.RevivePlayer(7, gm.playerController.transform.position);
        if (advertReady)
        {
            Assert.True(gm.gameStopped);
            Assert.True(h.Until(() => !gm.gameStopped, 10));
        }
        // Without an advert that can pay, a frozen run would stay frozen for good.
        Assert.False(gm.gameStopped);
        Assert.True(gm.gameStarted);
        Assert.Equal(7, gm.playerController.currentNumber);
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
        Assert.True(h.Until(() => h.ads.largeBanner._bannerView is null, 10));
        Assert.True(h.ads.adaptiveBanner.IsShow);
    }
}
