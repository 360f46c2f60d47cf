using System.Globalization;
using System.Text;
using Tally.Game.Platform.Local;

namespace Tally.Harness;

/// <summary>stand-ins.json, how the local advert and service stand-ins behave, read when they start.</summary>
public sealed class StandInsTarget : FuzzTarget
{
    /// <summary>
    /// Pairs the key used in the file with a getter for the property it sets. The names become
    /// dictionary keys in Read, so a duplicate would throw there.
    /// </summary>
    private static readonly (string name, Func<LocalServiceSettings, object?> get)[] Settings =
    [
        ("adLatencySeconds", s => s.adLatencySeconds), ("fillRate", s => s.fillRate), ("loadError", s => s.loadError),
        ("showError", s => s.showError), ("expirySeconds", s => s.expirySeconds), ("noImpressions", s => s.noImpressions),
        ("lateImpression", s => s.lateImpression), ("closeAtOnce", s => s.closeAtOnce), ("houseAdSeconds", s => s.houseAdSeconds),
        ("autoClose", s => s.autoClose), ("clickBanners", s => s.clickBanners), ("installerName", s => s.installerName),
        ("reachability", s => s.reachability), ("consentRequired", s => s.consentRequired), ("consentOnRecord", s => s.consentOnRecord),
        ("consentUpdateError", s => s.consentUpdateError), ("consentFormError", s => s.consentFormError),
        ("consentUpdateThrows", s => s.consentUpdateThrows), ("canRequestAdsThrows", s => s.canRequestAdsThrows),
        ("dependencyStatus", s => s.dependencyStatus), ("dependencyDelaySeconds", s => s.dependencyDelaySeconds),
        ("fetchLatencySeconds", s => s.fetchLatencySeconds), ("fetchFails", s => s.fetchFails),
    ];

    public override string name => "stand-ins";
    public override string fileName => "stand-ins.json";

    public override string rule =>
        "a setting back to its default without a warning while the file still names it (a file with a bad entry is skipped whole by design, with a warning)";

    /// <summary>
    /// The text carries a comment line and a trailing comma, neither of which strict JSON allows,
    /// so loading it also exercises the reader's tolerance of both.
    /// </summary>
    public override byte[] Sound() => Encoding.UTF8.GetBytes("""
        {
          // Every setting away from its default.
          "adLatencySeconds": 1.5,
          "fillRate": 0.5,
          "loadError": { "code": 3, "message": "No network." },
          "showError": { "code": 4, "message": "Show failed." },
          "expirySeconds": 20,
          "noImpressions": true,
          "lateImpression": true,
          "closeAtOnce": true,
          "houseAdSeconds": 2,
          "autoClose": true,
          "clickBanners": true,
          "installerName": "com.example.store",
          "reachability": "ReachableViaCarrierDataNetwork",
          "consentRequired": true,
          "consentOnRecord": false,
          "consentUpdateError": { "code": 2, "message": "Consent service unreachable." },
          "consentFormError": { "code": 5, "message": "Form failed." },
          "consentUpdateThrows": "update threw",
          "canRequestAdsThrows": "query threw",
          "dependencyStatus": "UnavailableMissing",
          "dependencyDelaySeconds": 0.9,
          "fetchLatencySeconds": 0.7,
          "fetchFails": true,
        }
        """);

    public override Reading Read(string dataDir)
    {
        var engine = NewEngine(out var lines);
        // Unthreaded: the same read, without a file watcher for every case.
        var settings = new LocalServiceSettings { threaded = false };
        // The body is empty because only the effect on settings matters: the same object is passed
        // in here and queried below. No engine tick comes between, so what the file changes must
        // be in place once the block ends. Disposing at once keeps one case from holding on to the
        // file into the next.
        using (new StandInsFile(engine, settings, PathIn(dataDir), new LocalWorker(engine, settings)))
        {
        }
        var values = Settings.ToDictionary(s => s.name, s => Text(s.get(settings)), StringComparer.Ordinal);
        return new Reading(values, lines.lines);
    }

    /// <summary>
    /// The invariant culture keeps readings equal on any machine: 1.5 gives "1.5" even where the
    /// local decimal sign is a comma. A bool is not IFormattable and goes through ToString, giving
    /// "True" or "False", while an unset value reads as "null".
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "null",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
