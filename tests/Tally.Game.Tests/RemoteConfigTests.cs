/*
 * Checks how remote values reach the stored switches, the live config object and the start of
 * advertising. Each test sets up a ServicesHarness through a callback on its service settings,
 * lets time pass with Until, Seconds or UntilReal, and then reads the store, the log, h.config and
 * the number of SDK starts. The ad ids are static members of RemoteConfigManager, so they outlive
 * a harness unless cleared; the tests rely on them being empty when the next harness starts.
 */
using AdsEngine;
using Tally.Game.Config;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;

namespace Tally.Game.Tests;

public class RemoteConfigTests
{
    /// <summary>
    /// The switches that a first launch writes to the store as 1 before any remote value has
    /// arrived.
    /// </summary>
    private static readonly string[] Switches = { StoredKeys.InternetRequired, StoredKeys.ShowAdOnPlayerFall, StoredKeys.IsShowSmallBanner, StoredKeys.IsShowLargeBanner };

    [Fact]
    public void A_first_launch_whose_fetch_fails_seeds_the_switches_and_starts_no_adverts()
    {
        using var h = new ServicesHarness(s => s.fetchFails = true);
        Assert.True(h.Until(() => h.log.Contains("FetchComplete was unsuccessful\nLastFetchStatus: Failure")));
        // The extra time gives a late advertising start the chance to show up before the count is
        // checked.
        h.Seconds(2);
        // This key marks the store as seeded. The next test sets it beforehand to get the path of
        // a later launch.
        Assert.Equal(1, h.store.GetInt(StoredKeys.RemoteValues, 0));
        // The fallback of -1 is neither on nor off, so a key that was never written fails the
        // check.
        Assert.All(Switches, k => Assert.Equal(1, h.store.GetInt(k, -1)));
        Assert.Equal(0, h.sdk.initializeCalls);
        Assert.Equal("", RemoteConfigManager.interstitial);
        // The banner fields stay 0 although the store holds 1 for both: seeding fills the store,
        // not these fields.
        Assert.Equal((0, 0), (h.config.IsShowSmallBanner, h.config.IsShowLargeBanner));
        Assert.True(h.config.isInternetRequired);
    }

    [Fact]
    public void A_later_launch_keeps_the_stored_switches_until_a_fetch_applies_new_ones()
    {
        // Marked as seeded, with two switches off. If the launch seeded again, both would go back
        // to 1.
        var store = GameHarness.Store((StoredKeys.RemoteValues, 1), (StoredKeys.InternetRequired, 0), (StoredKeys.ShowAdOnPlayerFall, 0));
        using var h = new ServicesHarness(s => s.fetchFails = true, store);
        h.Seconds(1);
        Assert.False(h.config.isInternetRequired);
        Assert.False(h.config.ShowAdOnPlayerFall);
        // This key was not put in the store, so the fallback of 1 comes back unless the launch
        // wrote something else.
        Assert.Equal(1, h.store.GetInt(StoredKeys.IsShowSmallBanner, 1));
    }

    [Fact]
    public void A_successful_fetch_applies_every_value_and_starts_advertising_once()
    {
        // A null leaves the key undefined and 'no' is a spelling of false. Keys not named here
        // keep the harness's own values, which is where the 'u-' ids below come from.
        using var h = new ServicesHarness(s => s.configValues = ServicesHarness.Values(("IsShowSmallBanner", null), ("internetRequired", "no")));
        Assert.True(h.Until(() => h.sdk.initializeCalls > 0));
        Assert.Equal(("u-interstitial", "u-rewarded", "u-splash", "u-large"),
            (RemoteConfigManager.interstitial, RemoteConfigManager.Rewarded, RemoteConfigManager.splashInterstitial, RemoteConfigManager.largeBanner));
        Assert.Equal("u-rewarded", h.config.rewardedAdId);
        // An undefined switch reads as its empty default: off.
        Assert.Equal(0, h.store.GetInt(StoredKeys.IsShowSmallBanner, -1));
        Assert.Equal((0, 1, 0, 1), (h.config.internetRequired, h.config.showAdOnPlayerFall, h.config.IsShowSmallBanner, h.config.IsShowLargeBanner));
        var lines = h.log.messages.ToList();
        int ready = lines.IndexOf("Remote config ready!");
        int loaded = lines.FindIndex(l => l.StartsWith("Remote data loaded and ready for use. Last fetch time ", StringComparison.Ordinal));
        // IndexOf gives -1 for a missing line, which the lower bound of 0 catches. A missing
        // 'loaded' line makes the upper bound -2, so that fails as well.
        Assert.InRange(ready, 0, loaded - 1);
        Assert.Equal(new[] { "Internet Required : False ", "IsShowSmallBanner  : False ", "IsShowLargeBanner  : True " }, lines.Skip(loaded + 1).Take(3));
        h.Seconds(2);
        // The small banner was switched off, so no view may exist even after advertising has had
        // two seconds to run.
        Assert.Null(h.ads.adaptiveBanner._bannerView);
    }

    [Fact]
    public void A_switch_the_service_cannot_read_stops_the_application_at_that_key()
    {
        // Values are applied in a fixed order and 'maybe' stops it midway. internetRequired comes
        // earlier and becomes 0; IsShowSmallBanner comes later, so it keeps the seeded 1 although
        // the service sent 0.
        using var h = new ServicesHarness(s => s.configValues = ServicesHarness.Values(("internetRequired", "0"), ("ShowAdOnPlayerFall", "maybe"), ("IsShowSmallBanner", "0")));
        h.Seconds(2);
        Assert.Equal(0, h.store.GetInt(StoredKeys.InternetRequired, -1));
        Assert.Equal(1, h.store.GetInt(StoredKeys.IsShowSmallBanner, -1));
        Assert.Equal(0, h.config.internetRequired);
        // Advertising starts after the values are applied, so a stop partway also means no start.
        Assert.Equal(0, h.sdk.initializeCalls);
    }

    [Fact]
    public void A_huge_bad_switch_is_quoted_clipped_with_its_length()
    {
        using var h = new ServicesHarness(s => s.configValues = ServicesHarness.Values(("ShowAdOnPlayerFall", new string('m', 60_000))));
        h.Seconds(2);
        // Only the first 200 characters are quoted, followed by the full length, so a huge value
        // cannot flood the log.
        Assert.Contains($"Remote values not applied past a bad switch: '{new string('m', 200)}… (60000 characters)' is not a boolean.", h.log.messages);
    }

    [Fact]
    public void A_real_time_update_applies_new_values_without_restarting_advertising()
    {
        using var h = new ServicesHarness();
        // Instance may still be null at first; comparing with true counts that as not ready yet.
        Assert.True(h.Until(() => AdsManager.Instance?.adsSdkInitialized == true));
        h.Seconds(1);
        // Taken after advertising has started and settled, so a second start caused by the update
        // would raise the count.
        int calls = h.sdk.initializeCalls;
        // Changing the settings alone announces nothing; CheckForUpdate makes the service compare
        // and report.
        h.settings.configValues = ServicesHarness.Values(("interstitial", "u-new"), ("internetRequired", "true"));
        h.remote.CheckForUpdate();
        Assert.True(h.Until(() => RemoteConfigManager.interstitial == "u-new"));
        Assert.Contains("Updated keys: internetRequired, interstitial", h.log.messages);
        Assert.Equal(1, h.store.GetInt(StoredKeys.InternetRequired, -1));
        Assert.Equal(1, h.config.internetRequired);
        // The small banner's line comes from the first load only, as its key was not in the
        // update. Internet Required was, so it is logged twice.
        Assert.Single(h.log.messages, m => m.StartsWith("IsShowSmallBanner", StringComparison.Ordinal));
        Assert.Equal(2, h.log.messages.Count(m => m.StartsWith("Internet Required", StringComparison.Ordinal)));
        h.Seconds(1);
        Assert.Equal(calls, h.sdk.initializeCalls);
    }

    [Theory]
    [InlineData(DependencyStatus.UnavailableMissing)]
    [InlineData(DependencyStatus.UnavailableUpdating)]
    public void Unavailable_dependencies_stop_everything_with_an_error(DependencyStatus status)
    {
        using var h = new ServicesHarness(s => s.dependencyStatus = status);
        h.Seconds(1);
        Assert.Contains(h.log.lines, l => l is { level: LogLevel.Error } && l.message == "Could not resolve all Corvane dependencies: " + status);
        Assert.False(h.engine.scenes.persistent.roots.Single(r => r.name == "Services").GetComponent<ServicesInitializationProcess>()!.isInit);
        // The seeding mark is missing, so the stop comes before the stored switches are touched.
        Assert.False(h.store.HasKey(StoredKeys.RemoteValues));
    }

    [Fact]
    public void The_data_folder_document_overrides_the_shipped_one_and_only_a_broken_shipped_one_fails_the_fetch()
    {
        var dir = Directory.CreateTempSubdirectory("tally-rc-").FullName;
        File.WriteAllText(Path.Combine(dir, "shipped.json"), """{ "interstitial": "shipped", "Rewarded": "shipped-r", "IsShowLargeBanner": false }""");
        File.WriteAllText(Path.Combine(dir, "override.json"), """{ "interstitial": "mine", "IsShowLargeBanner": 1 }""");
        // With configValues null the service takes its values from the two files. The function is
        // reused for each harness, so a test step only has to rewrite a file.
        void Files(LocalServiceSettings s)
        {
            s.configValues = null;
            s.defaultConfigFile = Path.Combine(dir, "shipped.json");
            s.overrideConfigFile = Path.Combine(dir, "override.json");
        }
        using (var h = new ServicesHarness(Files))
        {
            Assert.True(h.Until(() => RemoteConfigManager.interstitial != ""));
            // The files merge key by key: interstitial comes from the override, Rewarded is only
            // in the shipped file, and the number 1 in the override beats the shipped false.
            Assert.Equal(("mine", "shipped-r", 1), (RemoteConfigManager.interstitial, RemoteConfigManager.Rewarded, h.config.IsShowLargeBanner));
        }
        // A broken override is skipped with a warning: the shipped values still serve.
        File.WriteAllText(Path.Combine(dir, "override.json"), "{ not json");
        using (var h = new ServicesHarness(Files))
        {
            Assert.True(h.Until(() => RemoteConfigManager.interstitial != ""));
            Assert.Equal("shipped", RemoteConfigManager.interstitial);
            Assert.Contains(h.log.lines, l => l.level == LogLevel.Warning && l.message.StartsWith("Remote config: override.json is unreadable", StringComparison.Ordinal));
        }
        // Valid JSON, but an array has no keys to read. Without a usable shipped file the whole
        // fetch fails, and the ids stay empty.
        File.WriteAllText(Path.Combine(dir, "shipped.json"), "[1, 2]");
        using (var h = new ServicesHarness(Files))
        {
            Assert.True(h.Until(() => h.log.Contains("FetchComplete was unsuccessful\nLastFetchStatus: Failure")));
            Assert.Equal("", RemoteConfigManager.interstitial);
        }
    }

    [Fact]
    public void One_save_of_the_data_folder_document_is_one_update_and_deleting_it_restores_the_shipped_values()
    {
        var dir = Directory.CreateTempSubdirectory("tally-rc-watch-").FullName;
        string shipped = Path.Combine(dir, "shipped.json"), mine = Path.Combine(dir, "override.json");
        File.WriteAllText(shipped, """{ "interstitial": "shipped", "IsShowSmallBanner": true }""");
        using var h = new ServicesHarness(s =>
        {
            s.threaded = true;
            s.configValues = null;
            s.defaultConfigFile = shipped;
            s.overrideConfigFile = mine;
        });
        // The changes come from real file events, so this test waits in real time instead of
        // stepping the game.
        Assert.True(h.UntilReal(() => RemoteConfigManager.interstitial == "shipped"));
        // The first load does not write this line, so the count covers only later changes.
        int Updates() => h.log.messages.Count(m => m.StartsWith("Updated keys: ", StringComparison.Ordinal));

        File.WriteAllText(mine, """{ "interstitial": "mine", "IsShowSmallBanner": false }""");
        Assert.True(h.UntilReal(() => RemoteConfigManager.interstitial == "mine"));
        // The condition is never true, so this simply waits out the 0.8 seconds.
        h.UntilReal(() => false, 0.8); // any second event of the same save would have come by now
        Assert.Equal(1, Updates());
        Assert.Contains("Updated keys: IsShowSmallBanner, interstitial", h.log.messages);
        Assert.Equal(0, h.config.IsShowSmallBanner);

        File.Delete(mine);
        Assert.True(h.UntilReal(() => RemoteConfigManager.interstitial == "shipped", 2));
        Assert.Equal(1, h.config.IsShowSmallBanner);
        h.UntilReal(() => false, 0.8);
        // One update for the save and one for the deletion make two in total.
        Assert.Equal(2, Updates());
    }

    [Fact]
    public void The_internet_panel_quits_the_game_from_its_button()
    {
        using var h = new ServicesHarness();
        // Opens the panel directly, so the test does not depend on the state of any connection.
        h.config.ShowInternetRequiredPanel();
        Assert.True(h.config.internetRequiredPanel!.activeSelf);
        h.config.internetRequiredPanel.GetComponentInChildren<Button>()!.onClick.Invoke();
        // Quitting only raises a flag on the engine, which is why the test can go on and read it.
        Assert.True(h.engine.quitRequested);
    }
}
