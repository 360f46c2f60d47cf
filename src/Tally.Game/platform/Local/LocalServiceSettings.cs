namespace Tally.Game.Platform.Local;

/// <summary>
/// How the desktop stand-ins of the platform, the cloud services and the ads SDK behave. Tests and
/// soak runs change these to inject faults; they may be changed while the game runs.
/// </summary>
public sealed class LocalServiceSettings
{
    /// <summary>Build the process-wide service nodes (start-up, remote config, ads) at all.</summary>
    public bool enabled { get; set; } = true;

    /// <summary>Answer on worker threads, as the real services do; off for deterministic runs.</summary>
    public bool threaded { get; set; } = true;

    // ----- platform -----
    public string? installerName { get; set; } = "com.android.vending";
    public NetworkReachability reachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;
    public float dpi { get; set; } = 320f;

    // ----- cloud services -----
    public double dependencyDelaySeconds { get; set; } = 0.4;
    public DependencyStatus dependencyStatus { get; set; } = DependencyStatus.Available;
    public double fetchLatencySeconds { get; set; } = 0.3;
    public bool fetchFails { get; set; }

    /// <summary>The shipped document of remote values.</summary>
    public string? defaultConfigFile { get; set; } = Path.Combine(AppContext.BaseDirectory, "config", "remote-config.json");

    /// <summary>A document in the data folder that overrides the shipped one and is watched for changes.</summary>
    public string? overrideConfigFile { get; set; }

    /// <summary>Values served instead of any file (tests).</summary>
    public Dictionary<string, string>? configValues { get; set; }

    // ----- ads SDK -----
    public double adLatencySeconds { get; set; } = 0.6;

    /// <summary>Share of load requests that get an advert, 0 to 1.</summary>
    public double fillRate { get; set; } = 1.0;

    /// <summary>Every load fails with this error when set.</summary>
    public AdError? loadError { get; set; }

    /// <summary>Seconds after loading that a held advert can no longer be shown.</summary>
    public double expirySeconds { get; set; } = 3600;

    /// <summary>Full-screen shows fail with this error when set.</summary>
    public AdError? showError { get; set; }

    /// <summary>Shown adverts never record an impression, so a rewarded one closes unpaid.</summary>
    public bool noImpressions { get; set; }

    /// <summary>The consent form must be shown while no answer is kept.</summary>
    public bool consentRequired { get; set; }

    /// <summary>Whether the consent on record lets adverts be requested, while no answer is kept.</summary>
    public bool consentOnRecord { get; set; } = true;

    public FormError? consentUpdateError { get; set; }
    public FormError? consentFormError { get; set; }

    /// <summary>Asking for the consent information update throws with this message when set.</summary>
    public string? consentUpdateThrows { get; set; }

    /// <summary>The can-request-ads query throws with this message when set.</summary>
    public string? canRequestAdsThrows { get; set; }

    /// <summary>A stand-ins.json that sets these (read at start and when it changes); null for none.</summary>
    public string? standInsFile { get; set; }

    /// <summary>Where the answer to the consent form is kept between launches; null keeps it in memory.</summary>
    public string? consentFile { get; set; }

    public Dictionary<string, AdapterState> adapters { get; set; } = new() { ["LocalHouseAdapter"] = AdapterState.Ready };

    /// <summary>Seconds before a house advert's close button works.</summary>
    public float houseAdSeconds { get; set; } = 5f;

    /// <summary>Close house adverts (and accept the consent form) by themselves when the countdown ends: scripted runs.</summary>
    public bool autoClose { get; set; }

    /// <summary>A house advert's close button works from the start; scripted runs close it on its first frame.</summary>
    public bool closeAtOnce { get; set; }

    /// <summary>Full-screen adverts record their impression only after they have closed.</summary>
    public bool lateImpression { get; set; }

    /// <summary>A banner clicks itself a second after its advert comes on screen, opening its landing page.</summary>
    public bool clickBanners { get; set; }

    public int seed { get; set; } = 1;

    /// <summary>The desktop's defaults: everything on, answers on worker threads.</summary>
    public static LocalServiceSettings Desktop() => new();

    /// <summary>Headless runs: no service nodes, so the game takes its no-ads branches.</summary>
    public static LocalServiceSettings Headless() => new() { enabled = false, threaded = false };

    /// <summary>Deterministic and instant, for tests that drive the services.</summary>
    public static LocalServiceSettings Instant() => new()
    {
        threaded = false,
        dependencyDelaySeconds = 0,
        fetchLatencySeconds = 0,
        adLatencySeconds = 0,
        defaultConfigFile = null,
        configValues = new(),
    };
}
