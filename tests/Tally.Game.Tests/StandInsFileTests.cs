using AdsEngine;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;

namespace Tally.Game.Tests;

public class StandInsFileTests
{
    /// <summary>
    /// Each call makes its own temporary directory, so tests cannot see each other's file. Null
    /// text gives a path at which no file exists yet, while an empty string would create an empty
    /// file.
    /// </summary>
    private static string NewFile(string? text)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("tally-standins-").FullName, "stand-ins.json");
        if (text is not null)
            File.WriteAllText(file, text);
        return file;
    }

    [Fact]
    public void The_file_sets_the_stand_ins_at_start_and_a_rewrite_or_removal_brings_left_out_settings_back()
    {
        string file = NewFile("""
            // comments and trailing commas are fine in a hand-edited file
            {
              "fillRate": 0.5,
              "loadError": { "code": 0, "message": "Internal error." },
              "installerName": null,
              "reachability": "ReachableViaCarrierDataNetwork",
              "consentUpdateError": { "code": 2, "message": "offline" },
            }
            """);
        // The path has to be set in the harness callback, because the first assertions expect the
        // file to be applied already, with no Reload call.
        using var h = new ServicesHarness(s => s.standInsFile = file);
        var s = h.settings;
        Assert.Equal((0.5, new AdError(0, "Internal error."), null, NetworkReachability.ReachableViaCarrierDataNetwork),
            (s.fillRate, s.loadError, s.installerName, s.reachability));
        // The null installerName counts as one of the five settings: a null in the file is a
        // value, whereas leaving the name out restores the default "com.android.vending", as the
        // next step shows.
        Assert.Contains("Stand-ins: stand-ins.json applied (5 settings).", h.log.messages);

        // The rewritten file names expirySeconds alone, so the other three values checked must
        // fall back: fillRate from 0.5 to 1.0, loadError to null and installerName to its default.
        // A reload starts from the defaults rather than adding to the last file.
        File.WriteAllText(file, """{ "expirySeconds": 2 }""");
        h.engine.services.Get<StandInsFile>()!.Reload();
        Assert.Equal((1.0, null, "com.android.vending", 2.0), (s.fillRate, s.loadError, s.installerName, s.expirySeconds));

        File.Delete(file);
        h.engine.services.Get<StandInsFile>()!.Reload();
        Assert.Equal(3600, s.expirySeconds);
        Assert.Contains("Stand-ins: stand-ins.json removed; the defaults are back.", h.log.messages);
    }

    /// <summary>
    /// Each row pairs a bad text with the start of the expected problem. The cut-off JSON has an
    /// empty one, so there just the common prefix is checked. The rows also pin that names are
    /// case-sensitive and that an enum must be given by name, as "0" is refused.
    /// </summary>
    [Theory]
    [InlineData("{ \"fillRate\": ", "")]
    [InlineData("[1, 2]", "not a JSON object")]
    [InlineData("{ \"fillrate\": 0.5 }", "'fillrate' is not a setting")]
    [InlineData("{ \"fillRate\": 1.5 }", "'fillRate': a share from 0 to 1")]
    [InlineData("{ \"adLatencySeconds\": -1 }", "'adLatencySeconds': a number of seconds")]
    [InlineData("{ \"reachability\": \"Nowhere\" }", "'reachability': one of NotReachable")]
    [InlineData("{ \"reachability\": \"0\" }", "'reachability': one of NotReachable")]
    [InlineData("{ \"loadError\": { \"code\": \"x\", \"message\": \"m\" } }", "'loadError': null or")]
    [InlineData("{ \"closeAtOnce\": 1 }", "'closeAtOnce': true or false")]
    [InlineData("{ \"fillRate\": 0, \"fillRate\": 1 }", "'fillRate' is given twice")]
    public void A_bad_file_is_skipped_whole_with_a_warning(string text, string problem)
    {
        string file = NewFile("{ \"expirySeconds\": 5 }");
        using var h = new ServicesHarness(s => s.standInsFile = file);
        // Puts a valid houseAdSeconds of 1 before each closing brace. Had the reload taken the
        // good settings of a bad file, houseAdSeconds would read 1 below instead of 5. Texts
        // without a brace are written unchanged.
        File.WriteAllText(file, text.Replace("}", ", \"houseAdSeconds\": 1 }", StringComparison.Ordinal));
        h.engine.services.Get<StandInsFile>()!.Reload();
        // What was applied before stays, and nothing of the bad file is taken.
        Assert.Equal((5.0, 5f, 1.0), (h.settings.expirySeconds, h.settings.houseAdSeconds, h.settings.fillRate));
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Warning
            && l.message.StartsWith("Stand-ins: stand-ins.json is skipped: " + problem, StringComparison.Ordinal));
    }

    [Fact]
    public void A_file_saved_while_the_game_runs_reaches_the_adverts_live()
    {
        string file = NewFile(null);
        using var h = new ServicesHarness(s =>
        {
            s.threaded = true;
            s.standInsFile = file;
        });
        // The rewarded advert must be loaded before the file appears, so that the showError
        // written next meets an advert that is ready.
        Assert.True(h.UntilReal(() => AdsManager.Instance?.rewarded.IsReady() == true, 10));
        File.WriteAllText(file, """{ "showError": { "code": 1, "message": "Ad is not ready." } }""");
        Assert.True(h.UntilReal(() => h.settings.showError is not null, 3));
        h.ads.ShowRewarded(() => { });
        // The setting can be seen before the log line is, since the work runs on other threads;
        // hence a further short wait instead of a plain assertion.
        Assert.True(h.UntilReal(() => h.log.Contains("Stand-ins: stand-ins.json applied (1 settings)."), 1));
        Assert.True(h.UntilReal(() => !h.overlay, 3));
        Assert.False(h.ads.rewarded.IsShow);
        Assert.Null(h.sdk.shownAdvert);
    }
}
