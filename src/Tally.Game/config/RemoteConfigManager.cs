/*
 * Brings remote settings into the game in a fixed order: StartRemoteConfig subscribes to updates,
 * seeds the stored switches and sets defaults, then a fetch, an activation and Apply follow, each
 * as a main-thread continuation of the one before. Updates pushed later skip the fetch and go from
 * HandleConfigUpdate through activation to the same Apply. Advert unit identifiers live in the
 * instance and are read through static properties, while the on/off switches go to the store, from
 * which the boolean properties read them.
 */
using System.Globalization;
using AdsEngine;
using Tally.Game.Cosmetics;
using Tally.Game.Platform;

namespace Tally.Game.Config;

/// <summary>
/// Fetches the remote values that steer advertising, spreads them into fields and the store, starts
/// advertising after the first successful fetch, and owns the internet-required panel.
/// </summary>
public sealed class RemoteConfigManager : Component
{
    public const string KeyInterstitial = "interstitial";
    public const string KeySplashInterstitial = "splashInterstitial";
    public const string KeyRewarded = "Rewarded";
    public const string KeyAdaptiveBanner = "adaptiveBanner";
    public const string KeyLargeBanner = "largeBanner";
    public const string KeyInternetRequired = "internetRequired";
    public const string KeyShowAdOnPlayerFall = "ShowAdOnPlayerFall";
    public const string KeyIsShowSmallBanner = "IsShowSmallBanner";
    public const string KeyIsShowLargeBanner = "IsShowLargeBanner";
    /// <summary>
    /// A marker in the local store that the switches have been seeded, not a remote key, so it is
    /// absent from Keys.
    /// </summary>
    public const string RemoteValuesKey = "remote_values";

    /// <summary>
    /// StartRemoteConfig builds the defaults from this list, so a new remote key belongs here too.
    /// A key listed twice would make ToDictionary throw.
    /// </summary>
    public static readonly string[] Keys =
    {
        KeyInterstitial, KeySplashInterstitial, KeyRewarded, KeyAdaptiveBanner, KeyLargeBanner,
        KeyInternetRequired, KeyShowAdOnPlayerFall, KeyIsShowSmallBanner, KeyIsShowLargeBanner,
    };

    private static RemoteConfigManager? _instance;

    // The unit identifiers of the live manager; empty until values are applied in this process.
    private string _interstitial = "", _rewarded = "", _adaptiveBanner = "", _largeBanner = "", _splashInterstitial = "";

    /// <summary>
    /// Without a live manager this gives an empty string rather than null, which the advert loader
    /// takes as a reason not to request.
    /// </summary>
    public static string interstitial => Instance?._interstitial ?? "";
    public static string Rewarded => Instance?._rewarded ?? "";
    public static string adaptiveBanner => Instance?._adaptiveBanner ?? "";
    public static string largeBanner => Instance?._largeBanner ?? "";

    public string rewardedAdId = "";

    public static string splashInterstitial => Instance?._splashInterstitial ?? "";

    /// <summary>
    /// These four stay 0 until Apply has read all the switches, whereas the boolean properties
    /// below read the store and count a missing entry as on.
    /// </summary>
    public int showAdOnPlayerFall;
    public int internetRequired;
    public int IsShowSmallBanner;
    public int IsShowLargeBanner;

    /// <summary>The live manager; a destroyed one counts as none.</summary>
    public static RemoteConfigManager? Instance => _instance is { IsAlive: true } ? _instance : null;

    public Node? internetRequiredPanel;

    /// <summary>
    /// The exact object subscribed to, kept so that OnDestroy detaches from it whatever the service
    /// lookup returns by then.
    /// </summary>
    private IRemoteConfig? _subscribed;

    private IRemoteConfig? config => engine.services.Get<ICloudServices>()?.remoteConfig;

    public bool isInternetRequired => engine.store.GetInt(StoredKeys.InternetRequired, 1) != 0;
    public bool ShowAdOnPlayerFall => engine.store.GetInt(StoredKeys.ShowAdOnPlayerFall, 1) != 0;
    public bool isShowSmallBanner => engine.store.GetInt(StoredKeys.IsShowSmallBanner, 1) != 0;
    public bool isShowLargeBanner => engine.store.GetInt(StoredKeys.IsShowLargeBanner, 1) != 0;

    private bool isPlaystoreVersion => engine.services.Get<IPlatformInfo>()?.installerName is "com.android.vending";

    /// <summary>
    /// The first live manager wins and is kept across scene loads. A later one destroys itself
    /// before it can claim the static instance.
    /// </summary>
    protected override void Awake()
    {
        if (Instance is { } other && other != this)
        {
            Destroy(this);
            return;
        }
        _instance = this;
        engine.DontDestroyOnLoad(node);
    }

    public void StartRemoteConfig()
    {
        if (config is not { } rc)
            return;
        rc.OnConfigUpdateListener += HandleConfigUpdate;
        _subscribed = rc;
        var defaults = Keys.ToDictionary(k => k, _ => (object)"");
        var store = engine.store;
        // Seeds only when the marker is missing; doing it at every start would overwrite the
        // switches stored from earlier remote values.
        if (!store.HasKey(RemoteValuesKey))
        {
            store.SetInt(RemoteValuesKey, 1);
            store.SetInt(StoredKeys.InternetRequired, 1);
            store.SetInt(StoredKeys.ShowAdOnPlayerFall, 1);
            store.SetInt(StoredKeys.IsShowSmallBanner, 1);
            store.SetInt(StoredKeys.IsShowLargeBanner, 1);
            store.Save();
        }
        // The fetch waits for the defaults to be set, but does not look at how that task ended.
        rc.SetDefaultsAsync(defaults).ContinueWithOnMainThread(engine, _ =>
        {
            if (IsAlive)
                FetchDataAsync();
        });
    }

    // Kept as the entry point a scene could bind; nothing calls it.
    private void FetchData() => FetchDataAsync();

    public Task FetchDataAsync()
    {
        if (config is not { } rc)
            return Task.CompletedTask;
        return rc.FetchAsync(TimeSpan.Zero).ContinueWithOnMainThread(engine, FetchComplete);
    }

    public void FetchComplete(Task fetchTask)
    {
        if (!IsAlive || config is not { } rc)
            return;
        // A completed task may still have failed or been cancelled, so success is judged by the
        // fetch status below.
        if (!fetchTask.IsCompleted)
        {
            log.Warning("Retrieval hasn't finished.");
            return;
        }
        var info = rc.Info;
        if (info.LastFetchStatus != LastFetchStatus.Success)
        {
            log.Warning(string.Format("{0} was unsuccessful\n{1}: {2}", "FetchComplete", "LastFetchStatus", info.LastFetchStatus));
            return;
        }
        // Fetched values take effect only once activated, so Apply must wait for this.
        rc.ActivateAsync().ContinueWithOnMainThread(engine, _ =>
        {
            if (IsAlive)
                Apply(rc, startUp: true);
        });
    }

    public void HandleConfigUpdate(object? sender, ConfigUpdateEventArgs e)
    {
        // Raised on the service's thread; the log is the main thread's.
        engine.Post(() => log.Info("Updated keys: " + LogText.Clip(string.Join(", ", e.UpdatedKeys))));
        if (e.Error != RemoteConfigError.None)
        {
            engine.Post(() => log.Info(string.Format("Error occurred while listening: {0}", e.Error)));
            return;
        }
        // Runs the activation without a new fetch. The service and the manager are checked again
        // afterwards, since either may be gone by then, and startUp is false so that advertising
        // is not started a second time.
        config?.ActivateAsync().ContinueWithOnMainThread(engine, _ =>
        {
            if (IsAlive && config is { } rc)
                Apply(rc, startUp: false);
        });
    }

    /// <summary>Spreads the active values; only the start-up application starts advertising.</summary>
    private void Apply(IRemoteConfig rc, bool startUp)
    {
        var store = engine.store;
        if (startUp)
            log.Info(string.Format(CultureInfo.CurrentCulture, "Remote data loaded and ready for use. Last fetch time {0}.", rc.Info.FetchTime));
        store.SetInt(RemoteValuesKey, 1);
        // The identifiers are taken before the switches, so a malformed switch cannot hold them
        // back.
        _interstitial = rc.GetValue(KeyInterstitial).StringValue;
        _rewarded = rc.GetValue(KeyRewarded).StringValue;
        rewardedAdId = _rewarded;
        _adaptiveBanner = rc.GetValue(KeyAdaptiveBanner).StringValue;
        _largeBanner = rc.GetValue(KeyLargeBanner).StringValue;
        _splashInterstitial = rc.GetValue(KeySplashInterstitial).StringValue;
        bool internet, fall, small, large;
        // Each switch is stored as soon as it is read. If KeyShowAdOnPlayerFall is malformed, for
        // example, the internet switch is already stored, both banner switches keep their earlier
        // stored values, the four integer fields do not change and advertising does not start.
        try
        {
            internet = Switch(rc, KeyInternetRequired, StoredKeys.InternetRequired);
            fall = Switch(rc, KeyShowAdOnPlayerFall, StoredKeys.ShowAdOnPlayerFall);
            small = Switch(rc, KeyIsShowSmallBanner, StoredKeys.IsShowSmallBanner);
            large = Switch(rc, KeyIsShowLargeBanner, StoredKeys.IsShowLargeBanner);
        }
        catch (FormatException e)
        {
            // What was applied before the bad switch stays; nothing after it happens.
            log.Warning("Remote values not applied past a bad switch: " + e.Message);
            return;
        }
        log.Info($"Internet Required : {internet} ");
        if (startUp)
        {
            log.Info($"IsShowSmallBanner  : {small} ");
            log.Info($"IsShowLargeBanner  : {large} ");
        }
        // Reached only when all four switches were readable, so these fields change together.
        internetRequired = internet ? 1 : 0;
        showAdOnPlayerFall = fall ? 1 : 0;
        IsShowSmallBanner = small ? 1 : 0;
        IsShowLargeBanner = large ? 1 : 0;
        if (startUp && AdsManager.Instance is { } ads)
            StartCoroutine(ads.Initialize());
    }

    /// <summary>
    /// Reads before it writes: when BooleanValue throws a FormatException, the stored value is
    /// untouched and the exception goes on to Apply.
    /// </summary>
    private bool Switch(IRemoteConfig rc, string key, string storedKey)
    {
        bool on = rc.GetValue(key).BooleanValue;
        engine.store.SetInt(storedKey, on ? 1 : 0);
        return on;
    }

    public void ShowInternetRequiredPanel() => internetRequiredPanel?.SetActive(true);

    public void OnClickedOKInternetRequired()
    {
        SoundManager.instance?.PlayButtonTaps();
        engine.services.Get<IPlatformInfo>()?.Quit();
    }

    /// <summary>
    /// Detaches the handler so the service no longer calls or holds a destroyed manager. A
    /// duplicate removed in Awake that never subscribed has nothing to detach.
    /// </summary>
    protected override void OnDestroy()
    {
        if (_subscribed is not null)
            _subscribed.OnConfigUpdateListener -= HandleConfigUpdate;
        _subscribed = null;
    }
}
