/*
 * Turns a small JSON document into changes on a live LocalServiceSettings, driven by one table,
 * Entries, that pairs a setting's name with a way to parse it and a way to copy it. The
 * constructor first snapshots the incoming settings into _defaults, then calls Reload, then may
 * start a WatchedFile whose callback posts Reload back to the main thread. Reload fills a scratch
 * object from the snapshot, lets Read lay the file's values over it, and copies the result to the
 * live settings only if nothing threw. The parsers at the end report a bad value by throwing
 * FormatException, which Read prefixes with the setting's name and Reload logs.
 */
using System.Globalization;
using System.Text.Json;

namespace Tally.Game.Platform.Local;

/// <summary>
/// The optional stand-ins.json of the data folder: a JSON object that sets how the local ads SDK
/// and services behave (latency, fill rate, errors, expiry, installer, reachability, consent).
/// Read at start and again whenever it changes; settings it leaves out keep the game's defaults.
/// A file with any bad entry is skipped whole, with a warning, and what was applied before stays.
/// </summary>
public sealed class StandInsFile : IDisposable
{
    private const long MaxBytes = 64 * 1024;
    /// <summary>
    /// One day, 86400 seconds; Seconds accepts this value itself and rejects anything above it.
    /// </summary>
    private const double MaxSeconds = 24 * 3600;

    private readonly Engine _engine;
    private readonly LocalServiceSettings _settings;
    /// <summary>
    /// Baseline for listed settings only. The constructor overwrites the class defaults here with
    /// what the game passed in, so a fillRate of 0.5 set beforehand is what a removed file
    /// restores.
    /// </summary>
    private readonly LocalServiceSettings _defaults = new();
    private readonly string _file;
    private readonly WatchedFile? _watcher;
    /// <summary>
    /// Set once a file has been applied and kept through a later bad edit, so deleting that file
    /// still restores the baseline. While false, a missing file leaves the live settings untouched.
    /// </summary>
    private bool _applied;

    private readonly record struct Entry(string name, Action<LocalServiceSettings, JsonElement> read, Action<LocalServiceSettings, LocalServiceSettings> copy);

    /// <summary>
    /// Hides the value type T inside two closures, so that settings of different types fit one
    /// array while get, set and parse stay type-checked against each other.
    /// </summary>
    private static Entry Of<T>(string name, Func<LocalServiceSettings, T> get, Action<LocalServiceSettings, T> set, Func<JsonElement, T> parse) =>
        new(name, (s, e) => set(s, parse(e)), (to, from) => set(to, get(from)));

    /// <summary>
    /// A setting missing from this table is neither read, copied nor restored, and its name in a
    /// file is an error. houseAdSeconds is capped rather than refused above 600: 900 becomes 600,
    /// while 90000 fails in Seconds.
    /// </summary>
    private static readonly Entry[] Entries =
    [
        Of("adLatencySeconds", s => s.adLatencySeconds, (s, v) => s.adLatencySeconds = v, Seconds),
        Of("fillRate", s => s.fillRate, (s, v) => s.fillRate = v, Share),
        Of("loadError", s => s.loadError, (s, v) => s.loadError = v, e => Error(e, (c, m) => new AdError(c, m))),
        Of("showError", s => s.showError, (s, v) => s.showError = v, e => Error(e, (c, m) => new AdError(c, m))),
        Of("expirySeconds", s => s.expirySeconds, (s, v) => s.expirySeconds = v, Seconds),
        Of("noImpressions", s => s.noImpressions, (s, v) => s.noImpressions = v, Flag),
        Of("lateImpression", s => s.lateImpression, (s, v) => s.lateImpression = v, Flag),
        Of("closeAtOnce", s => s.closeAtOnce, (s, v) => s.closeAtOnce = v, Flag),
        Of("houseAdSeconds", s => s.houseAdSeconds, (s, v) => s.houseAdSeconds = (float)v, e => Math.Min(Seconds(e), 600)),
        Of("autoClose", s => s.autoClose, (s, v) => s.autoClose = v, Flag),
        Of("clickBanners", s => s.clickBanners, (s, v) => s.clickBanners = v, Flag),
        Of("installerName", s => s.installerName, (s, v) => s.installerName = v, Words),
        Of("reachability", s => s.reachability, (s, v) => s.reachability = v, Name<NetworkReachability>),
        Of("consentRequired", s => s.consentRequired, (s, v) => s.consentRequired = v, Flag),
        Of("consentOnRecord", s => s.consentOnRecord, (s, v) => s.consentOnRecord = v, Flag),
        Of("consentUpdateError", s => s.consentUpdateError, (s, v) => s.consentUpdateError = v, e => Error(e, (c, m) => new FormError(c, m))),
        Of("consentFormError", s => s.consentFormError, (s, v) => s.consentFormError = v, e => Error(e, (c, m) => new FormError(c, m))),
        Of("consentUpdateThrows", s => s.consentUpdateThrows, (s, v) => s.consentUpdateThrows = v, Words),
        Of("canRequestAdsThrows", s => s.canRequestAdsThrows, (s, v) => s.canRequestAdsThrows = v, Words),
        Of("dependencyStatus", s => s.dependencyStatus, (s, v) => s.dependencyStatus = v, Name<DependencyStatus>),
        Of("dependencyDelaySeconds", s => s.dependencyDelaySeconds, (s, v) => s.dependencyDelaySeconds = v, Seconds),
        Of("fetchLatencySeconds", s => s.fetchLatencySeconds, (s, v) => s.fetchLatencySeconds = v, Seconds),
        Of("fetchFails", s => s.fetchFails, (s, v) => s.fetchFails = v, Flag),
    ];

    /// <summary>The settings a stand-ins file may set, by name.</summary>
    public static IEnumerable<string> names => Entries.Select(e => e.name);

    /// <summary>Reads the file now, if there is one, and watches it when the stand-ins answer on their own threads.</summary>
    public StandInsFile(Engine engine, LocalServiceSettings settings, string file, LocalWorker worker)
    {
        _engine = engine;
        _settings = settings;
        _file = file;
        // Must run before Reload, which changes the same settings object; afterwards the file's
        // values would be recorded as the defaults.
        foreach (var e in Entries)
            e.copy(_defaults, settings);
        Reload();
        // Checked only here, so turning threaded on later starts no watcher.
        if (!settings.threaded)
            return;
        try
        {
            // The callback arrives through the worker, so Reload is posted to keep changes to the
            // settings on the main thread.
            _watcher = new WatchedFile(file, worker, () => engine.Post(Reload));
        }
        catch (Exception e) when (WatchedFile.IsWatchError(e))
        {
            // Not fatal: the values read above stay in force, but later edits go unnoticed.
            engine.log.Warning($"Stand-ins: cannot watch {Path.GetFileName(file)} for changes: {e.Message}");
        }
    }

    private string name => Path.GetFileName(_file);

    /// <summary>Applies the file as it stands now (main thread). A removed file brings the defaults back.</summary>
    public void Reload()
    {
        if (!File.Exists(_file))
        {
            if (_applied)
            {
                Restore(_settings);
                _applied = false;
                _engine.log.Info($"Stand-ins: {name} removed; the defaults are back.");
            }
            return;
        }
        // Starting from the baseline rather than the live values means that deleting "fetchFails"
        // from an edited file returns it to its default instead of keeping the last value.
        var next = new LocalServiceSettings();
        Restore(next);
        int count;
        try
        {
            count = Read(next);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or FormatException or InvalidDataException or InvalidOperationException)
        {
            // The parser checks structure only: an escaped half surrogate fails once its text is decoded.
            _engine.log.Warning($"Stand-ins: {name} is skipped: {e.Message}");
            return;
        }
        // Reached only when the whole file parsed, so a bad last entry cannot leave earlier ones
        // half applied. It also overwrites listed settings that code changed directly since the
        // last load.
        foreach (var e in Entries)
            e.copy(_settings, next);
        _applied = true;
        _engine.log.Info($"Stand-ins: {name} applied ({count.ToString(CultureInfo.InvariantCulture)} settings).");
    }

    private void Restore(LocalServiceSettings to)
    {
        foreach (var e in Entries)
            e.copy(to, _defaults);
    }

    /// <summary>
    /// Returns how many entries were set. An empty object gives 0 and still counts as applied, with
    /// the baseline values.
    /// </summary>
    private int Read(LocalServiceSettings into)
    {
        string text = RegularFile.ReadText(_file, MaxBytes) ?? throw new InvalidDataException($"larger than {MaxBytes} bytes");
        var options = new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        using var doc = JsonDocument.Parse(text, options);
        if (doc.RootElement.ValueKind != JsonValueKind.Object)
            throw new InvalidDataException("not a JSON object");
        int count = 0;
        // JsonDocument accepts repeated property names, so duplicates have to be caught here.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in doc.RootElement.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw new InvalidDataException($"'{LogText.Clip(p.Name)}' is given twice");
            // Entry is a struct, so a failed search yields its default value, recognisable by a
            // null name. Matching is case-sensitive.
            var entry = Array.Find(Entries, e => e.name == p.Name);
            if (entry.name is null)
                throw new InvalidDataException($"'{LogText.Clip(p.Name)}' is not a setting (they are: {string.Join(", ", names)})");
            try
            {
                entry.read(into, p.Value);
            }
            catch (FormatException e)
            {
                // Adds the setting's name, which the parsers don't know.
                throw new FormatException($"'{p.Name}': {e.Message}");
            }
            count++;
        }
        return count;
    }

    private static double Seconds(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && v >= 0 && v <= MaxSeconds
            ? v
            : throw new FormatException($"a number of seconds from 0 to {MaxSeconds.ToString(CultureInfo.InvariantCulture)} is needed, not {e.GetRawText()}");

    private static double Share(JsonElement e) =>
        e.ValueKind == JsonValueKind.Number && e.TryGetDouble(out var v) && v >= 0 && v <= 1
            ? v
            : throw new FormatException($"a share from 0 to 1 is needed, not {e.GetRawText()}");

    private static bool Flag(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new FormatException($"true or false is needed, not {e.GetRawText()}"),
    };

    /// <summary>
    /// Null is a valid value and clears the setting; an empty string is kept as text.
    /// </summary>
    private static string? Words(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Null => null,
        JsonValueKind.String when e.GetString()!.Length <= 200 => e.GetString(),
        _ => throw new FormatException($"a text of at most 200 characters or null is needed, not {Short(e)}"),
    };

    /// <summary>
    /// Enum.TryParse also accepts numerals, so "1" would pass as the member with value 1; the
    /// int.TryParse test refuses it and leaves names only.
    /// </summary>
    private static T Name<T>(JsonElement e) where T : struct, Enum =>
        e.ValueKind == JsonValueKind.String && Enum.TryParse<T>(e.GetString(), ignoreCase: false, out var v) && Enum.IsDefined(v)
            && !int.TryParse(e.GetString(), out _)
            ? v
            : throw new FormatException($"one of {string.Join(", ", Enum.GetNames<T>())} is needed, not {Short(e)}");

    /// <summary>
    /// Null clears the error. Otherwise exactly two properties are required, so an extra one is
    /// refused, as is a null message; a message of the wrong type already throws inside Words.
    /// </summary>
    private static T? Error<T>(JsonElement e, Func<int, string, T> make) where T : class
    {
        if (e.ValueKind == JsonValueKind.Null)
            return null;
        if (e.ValueKind == JsonValueKind.Object
            && e.TryGetProperty("code", out var code) && code.ValueKind == JsonValueKind.Number && code.TryGetInt32(out int c)
            && e.TryGetProperty("message", out var message) && Words(message) is { } m
            && e.EnumerateObject().Count() == 2)
            return make(c, m);
        throw new FormatException($"null or {{ \"code\": whole number, \"message\": text }} is needed, not {Short(e)}");
    }

    /// <summary>
    /// Keeps log lines short: 61 characters or more become the first 57 plus three dots, 60 in all.
    /// </summary>
    private static string Short(JsonElement e)
    {
        string raw = e.GetRawText();
        return raw.Length <= 60 ? raw : raw[..57] + "...";
    }

    /// <summary>
    /// There is no watcher when answers are unthreaded or watching failed to start.
    /// </summary>
    public void Dispose() => _watcher?.Dispose();
}
