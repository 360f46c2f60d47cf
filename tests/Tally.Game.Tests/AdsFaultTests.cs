/*
 * Puts the real consent, banner and rewarded controllers through failures and awkward timings,
 * then checks the log, the recorded events and the state they leave behind. Each test bends the
 * local service settings in the callback given to ServicesHarness, lets time run with Seconds,
 * Frames or Until, and asserts on the result. The consent-form test differs in that it runs three
 * harnesses one after another against the same file, so each stands for a new launch that finds
 * what the last one left on disk.
 */
using AdsEngine;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;

namespace Tally.Game.Tests;

/// <summary>The failures and odd timings the stand-ins can be told to produce, met by the real controllers.</summary>
public class AdsFaultTests
{
    [Theory]
    [InlineData("update throws")]
    [InlineData("update fails")]
    [InlineData("query throws")]
    public void Consent_failures_are_logged_as_the_manager_says_and_never_stop_the_game(string fault)
    {
        using var h = new ServicesHarness(s =>
        {
            if (fault == "update throws")
                s.consentUpdateThrows = "consent service gone";
            if (fault == "update fails")
            {
                // Nothing on record and a form that must be asked: the failed update leaves no way in.
                s.consentOnRecord = false;
                s.consentRequired = true;
                s.consentUpdateError = new FormError(3, "update failed");
            }
            if (fault == "query throws")
                s.canRequestAdsThrows = "query broke";
        });
        h.Seconds(3);
        // Gathered for all three faults, but the "update throws" case doesn't use it, because that
        // failure is logged at Info level and would not be in this list.
        var errors = h.log.lines.Where(l => l.level == LogLevel.Error).Select(l => l.message).ToList();
        switch (fault)
        {
            case "update throws":
                // Only the start of the message is compared. An exception's text begins with its
                // type and message, and what follows, such as a stack trace, may differ between
                // runs.
                Assert.Contains(h.log.lines, l => l.level == LogLevel.Info
                    && l.message.StartsWith("DisplayConsentForm Error System.InvalidOperationException: consent service gone", StringComparison.Ordinal));
                Assert.True(h.ads.adsSdkInitialized); // the consent on record still started the SDK
                break;
            case "update fails":
                Assert.Equal(new[] { "Consent error 3: update failed" }, errors);
                Assert.Null(h.sdk.Root().GetComponentInChildren<ConsentDialog>());
                Assert.False(h.ads.adsSdkInitialized);
                break;
            default:
                // Swallowed without a line, at the early start and after the update alike.
                Assert.Empty(errors);
                Assert.DoesNotContain(h.log.messages, m => m.Contains("query broke", StringComparison.Ordinal));
                // Consent is on record here, yet a query that throws counts as no permission, so
                // the SDK stays off.
                Assert.False(h.ads.adsSdkInitialized);
                break;
        }
        Assert.False(h.engine.quitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_answer_to_the_consent_form_is_kept_for_the_next_launch(bool consent)
    {
        // A fresh directory for each case keeps the true and false runs from reading each other's
        // answer, and means the first launch finds no file at all.
        string file = Path.Combine(Directory.CreateTempSubdirectory("tally-consent-").FullName, "consent.json");
        // All three launches share these settings. Nothing is on record in any of them, so a
        // launch that doesn't ask can only have taken its answer from the file.
        void Asking(LocalServiceSettings s)
        {
            s.consentFile = file;
            s.consentOnRecord = false;
            s.consentRequired = true;
        }
        using (var first = new ServicesHarness(Asking))
        {
            Assert.True(first.Until(() => first.sdk.Root().GetComponentInChildren<ConsentDialog>() is not null));
            first.sdk.Root().GetComponentInChildren<ConsentDialog>()!.Answer(consent);
            first.Seconds(1);
            Assert.Equal(consent, first.ads.adsSdkInitialized);
        }
        // Compared as exact text, so a change in spacing or property name fails here even if the
        // record could still be read back.
        Assert.Equal(consent ? "{\"consent\":true}" : "{\"consent\":false}", File.ReadAllText(file));
        using (var second = new ServicesHarness(Asking))
        {
            second.Seconds(2);
            // A refusal is an answer too: after false, the second launch shows no form and leaves
            // the SDK off.
            Assert.Null(second.sdk.Root().GetComponentInChildren<ConsentDialog>());
            Assert.Equal(consent, second.ads.adsSdkInitialized);
        }
        // A damaged record is no answer: the form asks again.
        File.WriteAllText(file, "{ \"consent\": ");
        using var third = new ServicesHarness(Asking);
        Assert.True(third.Until(() => third.sdk.Root().GetComponentInChildren<ConsentDialog>() is not null));
        Assert.Contains(third.log.lines, l => l.level == LogLevel.Warning && l.message.StartsWith("Consent: consent.json is unreadable", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // on the stand-ins' own thread, with the page closing in the frame it opened
    public void A_clicked_large_banner_opens_its_page_and_records_the_full_screen_events_in_order(bool threaded)
    {
        using var h = new ServicesHarness(s =>
        {
            s.threaded = threaded;
            s.clickBanners = true;
            s.autoClose = true;
            s.houseAdSeconds = 1;
            s.closeAtOnce = threaded;
        });
        // Work done on another thread finishes in real time, so the threaded case waits up to ten
        // seconds with UntilReal. The other case steps the harness's own clock for up to five
        // seconds.
        bool Until(Func<bool> condition) => threaded ? h.UntilReal(condition, 10) : h.Until(condition, 5);
        // The manager may not exist yet; comparing with true turns a null into "not yet", and the
        // && keeps the banner from being read before the SDK is up.
        Assert.True(Until(() => AdsManager.Instance?.adsSdkInitialized == true && h.ads.adaptiveBanner.IsReady()));
        h.ads.LoadLargeBanner();
        Assert.True(Until(() => h.events.Contains("largeBanner_Fs_contentClosed")));
        var view = (LocalBannerView)h.ads.largeBanner._bannerView!;
        Assert.False(view.landingOpen);
        string[] page = ["largeBanner_Clicked", "largeBanner_Fs_contentOpened", "largeBanner_Fs_contentClosed"];
        // Filtering the events by these three names keeps their order, so one comparison proves
        // that each was recorded exactly once and in this sequence.
        Assert.Equal(page, h.events.Where(page.Contains));
        Assert.Contains("Banner view full screen content closed.", h.log.messages);
    }

    [Fact]
    public void A_banner_destroyed_while_its_page_is_open_takes_the_page_with_it()
    {
        using var h = new ServicesHarness();
        h.Ready();
        h.ads.LoadLargeBanner();
        var view = (LocalBannerView)h.ads.largeBanner._bannerView!;
        // The click has to land on a loaded banner, so the view must be filled first.
        Assert.True(h.Until(() => view.filled));
        view.Click();
        Assert.NotNull(h.sdk.Root().GetComponentInChildren<BannerLanding>());
        h.ads.DestroyLargeBanner();
        h.Frames(2);
        Assert.Null(h.sdk.Root().GetComponentInChildren<BannerLanding>());
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void A_rewarded_advert_closed_at_once_or_seen_late_grants_once_and_leaves_no_overlay(bool closeAtOnce, bool lateImpression)
    {
        using var h = new ServicesHarness(s =>
        {
            s.autoClose = true;
            s.closeAtOnce = closeAtOnce;
            s.lateImpression = lateImpression;
        });
        h.Ready();
        int granted = 0;
        h.ads.ShowRewarded(() => granted++);
        // The grant comes with the impression. An advert closed at once gives it soon after the
        // one-second wait, so 1.5 seconds is enough; a late impression after a full countdown
        // needs the longer limit.
        Assert.True(h.Until(() => granted > 0, closeAtOnce ? 1.5f : 8f));
        // One more second gives a second, unwanted grant time to show up in the count.
        h.Seconds(1);
        Assert.Equal(1, granted);
        Assert.False(h.overlay);
        Assert.False(h.ads.rewarded.IsShow);
        var lines = h.log.messages.ToList();
        int closed = lines.IndexOf("Rewarded ad full screen content closed.");
        int impression = lines.IndexOf("Rewarded ad recorded an impression.");
        // IndexOf gives -1 for a missing line, which the order check below would take for an early
        // one, so both lines must be shown to exist first.
        Assert.True(closed >= 0 && impression >= 0);
        Assert.Equal(lateImpression, impression > closed);
        // Closed before its countdown ended, the advert never reports the earned reward.
        Assert.Equal(!closeAtOnce, lines.Contains("Rewarded ad rewarded the user. Type: coins, amount: 1."));
        Assert.True(h.Until(() => h.ads.rewarded.IsReady(), 4));
    }
}
