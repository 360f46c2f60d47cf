using AdsEngine;
using Tally.Game.Config;
using Tally.Game.Cosmetics;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>A headless game with the service stand-ins on, instant and deterministic unless a test says otherwise.</summary>
public sealed class ServicesHarness : IDisposable
{
    public readonly Engine engine;
    public readonly MemoryLogSink log = new();
    public readonly LocalServiceSettings settings;

    public ServicesHarness(Action<LocalServiceSettings>? configure = null, KeyValueStore? store = null, int scene = GameScene.Index, RunOptions? run = null)
    {
        // The game's singletons are process-wide: end whichever game is still live.
        GameManager.Instance?.engine.UnloadAll();
        // Each singleton holds its own engine reference and may be null on its own, so a live game
        // can be reachable through just one of them.
        SoundManager.instance?.engine.UnloadAll();
        AdsManager.Instance?.engine.UnloadAll();
        RemoteConfigManager.Instance?.engine.UnloadAll();
        settings = LocalServiceSettings.Instant();
        settings.configValues = Values();
        // Runs after the defaults are in place and before registration, so a test can change
        // single values or replace the whole dictionary.
        configure?.Invoke(settings);
        engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false });
        engine.log.AddSink(log);
        // The store and the log sink go in before registration and loading, so start-up code sees
        // the stored values and its messages are captured.
        if (store is not null)
            engine.UseStore(store);
        GameSetup.Register(engine, run ?? new RunOptions(), null, settings);
        engine.scenes.LoadScene(scene);
        engine.Tick(Engine.HeadlessFrame); // the scene activates and wakes
        engine.Tick(Engine.HeadlessFrame); // first frames: the managers are set
    }

    /// <summary>
    /// Builds a new dictionary per call. A null value removes the key, another value replaces or
    /// adds it, and a later duplicate wins: Values(("Rewarded", null)) leaves eight of the nine
    /// defaults.
    /// </summary>
    public static Dictionary<string, string> Values(params (string key, string? value)[] changes)
    {
        var v = new Dictionary<string, string>
        {
            ["interstitial"] = "u-interstitial",
            ["splashInterstitial"] = "u-splash",
            ["Rewarded"] = "u-rewarded",
            ["adaptiveBanner"] = "u-banner",
            ["largeBanner"] = "u-large",
            ["internetRequired"] = "false",
            ["ShowAdOnPlayerFall"] = "true",
            ["IsShowSmallBanner"] = "true",
            ["IsShowLargeBanner"] = "true",
        };
        foreach (var (k, value) in changes)
        {
            if (value is null)
                v.Remove(k);
            else
                v[k] = value;
        }
        return v;
    }

    public AdsManager ads => AdsManager.Instance ?? throw new InvalidOperationException("no ads manager");
    public RemoteConfigManager config => RemoteConfigManager.Instance ?? throw new InvalidOperationException("no remote config manager");
    public LocalAdsSdk sdk => (LocalAdsSdk)engine.services.Get<IAdsSdk>()!;
    public LocalRemoteConfig remote => (LocalRemoteConfig)engine.services.Get<ICloudServices>()!.remoteConfig;
    public KeyValueStore store => engine.store;
    public IReadOnlyList<AnalyticsEvent> analytics => ((LocalAnalytics)engine.services.Get<IAnalytics>()!).events;
    public IEnumerable<string> events => analytics.Select(e => e.name);
    public bool overlay => ads.LoadingCanvas!.activeSelf;

    public void Frames(int n) => engine.RunFrames(n);

    /// <summary>
    /// Rounds to whole frames at 60 a second: 0.23 s is 13.8, so 14 frames.
    /// </summary>
    public void Seconds(float s) => engine.RunFrames((int)MathF.Round(s * 60));

    /// <summary>Runs frames until the condition holds; false if it does not within the time.</summary>
    public bool Until(Func<bool> condition, float seconds = 5f)
    {
        // The condition is tested before each tick, so one that already holds costs no frame; the
        // default 5 s allows 300 ticks.
        for (int i = 0; i < seconds * 60; i++)
        {
            if (condition())
                return true;
            engine.Tick(Engine.HeadlessFrame);
        }
        return condition();
    }

    /// <summary>Runs frames at about 60 a second of wall-clock time until the condition holds (threaded stand-ins).</summary>
    public bool UntilReal(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition())
                return true;
            engine.Tick(Engine.HeadlessFrame);
            // The sleep gives threads outside the frame loop real time to finish their work.
            Thread.Sleep(16);
        }
        return condition();
    }

    /// <summary>Until the services are up and a rewarded advert is held.</summary>
    public ServicesHarness Ready()
    {
        // Comparing with true turns a missing manager into "not yet", and it shields the ads
        // accessor, which would throw.
        Assert.True(Until(() => AdsManager.Instance?.rewarded.IsReady() == true && ads.interstitial.IsReady()), "adverts never loaded");
        return this;
    }

    public void Dispose() => engine.UnloadAll();
}
