/*
 * Serves configuration values in three stages: defaults, fetched values waiting for activation,
 * and active values. FetchAsync and CheckForUpdate both use Read to merge the documents and park
 * the result as fetched; ActivateAsync promotes it, and only then does GetValue return it. The
 * work runs as jobs on the shared worker, with _gate guarding the stages and the fetch info.
 * Subscribing to the update event also starts the watch on the override file, which lasts until
 * Dispose.
 */
using System.Globalization;
using System.Text.Json;

namespace Tally.Game.Platform.Local;

/// <summary>
/// Remote configuration served from a JSON object of key to value: the shipped document, overridden
/// by one in the data folder (watched for changes) or by values a test sets.
/// </summary>
public sealed class LocalRemoteConfig : IRemoteConfig, IDisposable
{
    // A remote document is small; anything larger is refused rather than read.
    private const long MaxDocumentBytes = 64 * 1024;

    private readonly Engine _engine;
    private readonly LocalServiceSettings _settings;
    private readonly LocalWorker _worker;
    /// <summary>
    /// Guards the three dictionaries and _info. The dictionaries are replaced whole and not edited
    /// in place, so the lock is held only briefly and file reading stays outside it.
    /// </summary>
    private readonly object _gate = new();
    private Dictionary<string, string> _defaults = new();
    /// <summary>
    /// Null means that nothing waits for activation, which differs from an empty document that was
    /// fetched.
    /// </summary>
    private Dictionary<string, string>? _fetched;
    private Dictionary<string, string> _active = new();
    /// <summary>
    /// Pending with the earliest possible time until a first fetch has ended.
    /// </summary>
    private ConfigInfo _info = new(LastFetchStatus.Pending, DateTime.MinValue);
    private WatchedFile? _watcher;

    public LocalRemoteConfig(Engine engine, LocalServiceSettings settings, LocalWorker worker)
    {
        _engine = engine;
        _settings = settings;
        _worker = worker;
    }

    public event EventHandler<ConfigUpdateEventArgs>? OnConfigUpdateListener
    {
        add
        {
            // The handler is added before the watch starts, so an early change finds it in place.
            _update += value;
            StartWatching();
        }
        remove => _update -= value;
    }

    private event EventHandler<ConfigUpdateEventArgs>? _update;

    public ConfigInfo Info
    {
        get
        {
            lock (_gate)
                return _info;
        }
    }

    public Task SetDefaultsAsync(IDictionary<string, object> defaults)
    {
        // Copied and turned into text on the caller's thread, so the caller may change its
        // dictionary afterwards. True becomes "true", and 1.5 becomes "1.5" in any culture.
        var copy = defaults.ToDictionary(p => p.Key, p => Text(p.Value));
        var done = new TaskCompletionSource();
        _worker.Later(0, () =>
        {
            lock (_gate)
                _defaults = copy;
            done.SetResult();
        });
        return done.Task;
    }

    public Task FetchAsync(TimeSpan cacheExpiration)
    {
        var done = new TaskCompletionSource();
        _worker.Later(_settings.fetchLatencySeconds, () =>
        {
            // A simulated failure or a missing network skips the files and counts the same as an
            // unreadable document.
            var values = _settings.fetchFails || _settings.reachability == NetworkReachability.NotReachable ? null : Read(out _);
            lock (_gate)
            {
                // Failure changes the status alone: the time of the last good fetch and any values
                // waiting for activation are kept.
                if (values is null)
                    _info = _info with { LastFetchStatus = LastFetchStatus.Failure };
                else
                {
                    _fetched = values;
                    _info = new ConfigInfo(LastFetchStatus.Success, DateTime.Now);
                }
            }
            // The task completes normally after a failed fetch too, so callers have to look at
            // Info.LastFetchStatus.
            done.SetResult();
        });
        return done.Task;
    }

    public Task<bool> ActivateAsync()
    {
        var done = new TaskCompletionSource<bool>();
        _worker.Later(0, () =>
        {
            bool changed;
            lock (_gate)
            {
                // True means that fetched values were waiting, even if they equal the active ones;
                // a second call with no fetch between them gives false.
                changed = _fetched is not null;
                // The whole set is replaced, so a key missing from the new document falls back to
                // its default.
                if (_fetched is not null)
                    _active = _fetched;
                _fetched = null;
            }
            done.SetResult(changed);
        });
        return done.Task;
    }

    public ConfigValue GetValue(string key)
    {
        // Active value first, then the default, then empty text for an unknown key, which
        // ConfigValue reads as false.
        lock (_gate)
            return new ConfigValue(_active.TryGetValue(key, out var v) ? v : _defaults.GetValueOrDefault(key, ""));
    }

    /// <summary>
    /// Reads the document again and, when values differ from the active ones, holds them as fetched
    /// and raises the real-time update on the stand-in's thread. The file watcher calls this.
    /// </summary>
    public void CheckForUpdate()
    {
        _worker.Later(0, () =>
        {
            var values = Read(out var error);
            if (values is null)
            {
                _update?.Invoke(this, new ConfigUpdateEventArgs(Array.Empty<string>(), error));
                return;
            }
            List<string> keys;
            lock (_gate)
            {
                // Keys of both sets are compared, so added and removed keys count as changes.
                // Active a=1, b=2 against new a=1, b=3, c=4 gives b and c. Sorting makes the
                // reported order stable.
                keys = values.Keys.Union(_active.Keys)
                    .Where(k => values.GetValueOrDefault(k) != _active.GetValueOrDefault(k))
                    .OrderBy(k => k, StringComparer.Ordinal).ToList();
                // Nothing new, or the same values already raised and waiting for activation.
                if (keys.Count == 0 || (_fetched is { } pending && Same(pending, values)))
                    return;
                _fetched = values;
            }
            // Raised after the lock is released, so a slow handler does not hold up readers on
            // other threads.
            _update?.Invoke(this, new ConfigUpdateEventArgs(keys, RemoteConfigError.None));
        });
    }

    private void StartWatching()
    {
        // Watches only in threaded runs with an override file, and only once. After a failed start
        // _watcher is still null, so the next subscription tries again.
        if (!_settings.threaded || _watcher is not null || _settings.overrideConfigFile is not { } file)
            return;
        try
        {
            _watcher = new WatchedFile(file, _worker, CheckForUpdate);
        }
        catch (Exception e) when (WatchedFile.IsWatchError(e))
        {
            _engine.Post(() => _engine.log.Warning($"Remote config: cannot watch for updates: {e.Message}"));
        }
    }

    private static bool Same(Dictionary<string, string> a, Dictionary<string, string> b) =>
        a.Count == b.Count && a.All(p => b.TryGetValue(p.Key, out var v) && v == p.Value);

    /// <summary>The values now on the "server", or null when there is no readable document.</summary>
    private Dictionary<string, string>? Read(out RemoteConfigError error)
    {
        error = RemoteConfigError.None;
        // Values set directly replace both documents, and a copy is returned so that later edits
        // to the settings do not leak into the stages.
        if (_settings.configValues is { } given)
            return new Dictionary<string, string>(given);
        var values = new Dictionary<string, string>();
        bool any = false;
        // The shipped document comes first and the override second, so the override wins key by
        // key: a=1, b=2 with an override of b=3 gives a=1, b=3.
        foreach (var file in new[] { _settings.defaultConfigFile, _settings.overrideConfigFile })
        {
            if (file is null || !File.Exists(file))
                continue;
            try
            {
                string text = RegularFile.ReadText(file, MaxDocumentBytes) ?? throw new InvalidDataException($"larger than {MaxDocumentBytes} bytes");
                using var doc = JsonDocument.Parse(text);
                if (doc.RootElement.ValueKind != JsonValueKind.Object)
                    throw new InvalidDataException("not a JSON object");
                // Collected apart from the merged values, because decoding can throw halfway; a
                // broken document then adds none of its keys.
                var read = new Dictionary<string, string>();
                foreach (var p in doc.RootElement.EnumerateObject())
                    read[p.Name] = Text(p.Value);
                foreach (var kv in read)
                    values[kv.Key] = kv.Value;
                any = true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or InvalidDataException or InvalidOperationException)
            {
                // The parser checks structure only: an escaped half surrogate fails once its text is decoded.
                string name = Path.GetFileName(file);
                _engine.Post(() => _engine.log.Warning($"Remote config: {name} is unreadable: {e.Message}"));
                // A broken override in the data folder must not switch advertising off: the shipped
                // document still serves. Only a broken shipped document fails the fetch.
                if (file == _settings.defaultConfigFile)
                    error = RemoteConfigError.ConfigUpdateMessageInvalid;
            }
        }
        // Null when neither document could be read, or when the shipped one is broken even though
        // the override is fine.
        return any && error == RemoteConfigError.None ? values : null;
    }

    /// <summary>
    /// Gives defaults the same text form as document values. JSON elements go to the overload
    /// below, and numbers are formatted without regard to the machine's culture.
    /// </summary>
    private static string Text(object? value) => value switch
    {
        null => "",
        bool b => b ? "true" : "false",
        JsonElement e => Text(e),
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// Numbers, arrays and objects keep their raw JSON text, so 1.50 stays "1.50"; strings lose
    /// their quotes and escapes.
    /// </summary>
    private static string Text(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => e.GetString() ?? "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        JsonValueKind.Null => "",
        _ => e.GetRawText(),
    };

    /// <summary>
    /// Ends the watch; does nothing when none was started.
    /// </summary>
    public void Dispose() => _watcher?.Dispose();
}
