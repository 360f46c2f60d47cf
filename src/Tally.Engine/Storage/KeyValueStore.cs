using System.Diagnostics;
using System.Globalization;

namespace Tally;

/// <summary>
/// Ints and floats by key, kept in one JSON file. The main thread only hands snapshots to a writer
/// thread, which replaces the file atomically. A file that cannot be read is moved aside and the
/// game goes on from defaults; one saved by a newer version of the game is left in place and never
/// saved over; a save that keeps failing is retried with a growing pause.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    /// <summary>A larger file is not ours (or is damaged): it is not read into memory.</summary>
    public const long MaxFileBytes = 1 << 20;

    /// <summary>Pauses between attempts of a failing save, in seconds: the first, and the longest.</summary>
    public const double FirstRetry = 1, LongestRetry = 30;

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string? _path;
    private readonly StoreWriter? _writer;
    private StoreSnapshot? _snapshot;
    /// <summary>Why the file on disk must not be replaced, or null when saves may go ahead.</summary>
    private string? _protectReason;
    private bool _protectWarned;
    private bool _afreshClaimed;

    // Every change bumps _version; what the writer was given and what is known to be on disk trail it.
    private long _version;
    private long _handedVersion;
    private long _savedVersion;
    private long _seenAttempts;
    private double _retryDelay;
    private double _nextAttempt;
    private bool _failing;

    /// <summary>Test seam: the clock the retry pauses are measured on, in seconds.</summary>
    internal Func<double> clock = () => Stopwatch.GetTimestamp() / (double)Stopwatch.Frequency;

    /// <summary>Test seam, on the writer thread: after the temporary file is written, before it replaces the store.</summary>
    internal Action? beforeReplace
    {
        get => _writer?.beforeReplace;
        set
        {
            if (_writer is not null)
                _writer.beforeReplace = value;
        }
    }

    /// <summary>An in-memory store (tests, or no data folder).</summary>
    public KeyValueStore(Log log) => _log = log;

    public KeyValueStore(Log log, string directory)
    {
        _log = log;
        _path = Path.Combine(directory, FileName);
        _writer = new StoreWriter(_path);
        Load();
    }

    public string? path => _path;

    /// <summary>True while a change is not known to be on disk.</summary>
    public bool isDirty => _version != _savedVersion;

    /// <summary>The file name an unreadable store was kept under, or null when it loaded (or there was none).</summary>
    public string? keptAsideAs { get; private set; }

    /// <summary>Why the last <see cref="Flush"/> left changes unsaved, or null when it saved everything.</summary>
    public string? saveError { get; private set; }

    /// <summary>True when a store file existed but could not be read, so the game started afresh.</summary>
    public bool startedAfresh { get; private set; }

    /// <summary>True once, for the one screen that tells the player the game started afresh.</summary>
    public bool ClaimAfreshNotice()
    {
        if (!startedAfresh || _afreshClaimed)
            return false;
        _afreshClaimed = true;
        return true;
    }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        bool hadFloat = _floats.Remove(key);
        if (!hadFloat && _ints.TryGetValue(key, out var old) && old == value)
            return;
        _ints[key] = value;
        _version++;
    }

    public void SetFloat(string key, float value)
    {
        bool hadInt = _ints.Remove(key);
        if (!hadInt && _floats.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _floats[key] = value;
        _version++;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key))
            _version++;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        _version++;
    }

    public IEnumerable<KeyValuePair<string, int>> ints => _ints;
    public IEnumerable<KeyValuePair<string, float>> floats => _floats;

    /// <summary>Hands the current values to the writer now (unless a failing save is pausing); returns at once.</summary>
    public void Save()
    {
        var p = probe();
        p?.Begin(ProbePoint.StoreSave);
        Collect();
        if (clock() >= _nextAttempt)
            HandOver();
        p?.End(ProbePoint.StoreSave);
    }

    /// <summary>Where a save reports its time: the engine points it at its backend's probe.</summary>
    internal Func<IFrameProbe?> probe = static () => null;

    /// <summary>
    /// Hands over what is unsaved and waits for the writer: the way out of the game, so nothing is
    /// dropped. True when every change is on disk.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null)
    {
        Collect();
        HandOver();
        bool idle = _writer?.WaitIdle(timeout ?? TimeSpan.FromSeconds(10)) ?? true;
        Collect();
        saveError = !isDirty ? null
            : _protectReason is { } kept ? kept
            : !idle ? $"{FileName} was still being written"
            : _writer?.Status().lastError ?? $"{FileName} was not written";
        return saveError is null;
    }

    /// <summary>The end of a frame: pick up the writer's results, and hand over a snapshot if there is news.</summary>
    internal void FlushIfDirty()
    {
        if (_version == _handedVersion && _handedVersion == _savedVersion)
            return;
        Save();
    }

    private void HandOver()
    {
        if (_version == _handedVersion)
            return;
        if (_writer is null)
        {
            _handedVersion = _savedVersion = _version;
            return;
        }
        if (_protectReason is not null)
        {
            if (!_protectWarned)
                _log.Warning($"{FileName} was not saved: {_protectReason}.");
            _protectWarned = true;
            return;
        }
        _handedVersion = _version;
        _writer.Submit((_snapshot ??= new StoreSnapshot()).Write(_ints, _floats), _version);
    }

    /// <summary>Reads what the writer has done since the last look: one warning per failing streak, one line on recovery.</summary>
    private void Collect()
    {
        if (_writer is null)
            return;
        var (attempts, _, lastError, written) = _writer.Status();
        if (written > _savedVersion)
            _savedVersion = written;
        if (attempts == _seenAttempts)
            return;
        _seenAttempts = attempts;
        if (lastError is null)
        {
            if (_failing)
                _log.Info($"{FileName} saved again.");
            _failing = false;
            _retryDelay = 0;
            _nextAttempt = 0;
            return;
        }
        if (!_failing)
            _log.Warning($"Saving {FileName} failed ({lastError}); the game keeps the changes and tries again.");
        _failing = true;
        _retryDelay = _retryDelay == 0 ? FirstRetry : Math.Min(_retryDelay * 2, LongestRetry);
        _nextAttempt = clock() + _retryDelay;
        // Hand the current state over again once the pause is over.
        _handedVersion = _savedVersion;
    }

    /// <summary>Test seam: how many writes the writer has tried.</summary>
    internal long writeAttempts => _writer?.Status().attempts ?? 0;

    /// <summary>Test seam: waits until the writer has nothing in hand.</summary>
    internal void WaitForWriter() => _writer?.WaitIdle(TimeSpan.FromSeconds(10));

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
            return;
        try
        {
            byte[] bytes = RegularFile.ReadBytes(_path, MaxFileBytes)
                ?? throw new FormatException($"it is larger than {MaxFileBytes / (1 << 20)} MB");
            var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
            var readFloats = new Dictionary<string, float>(StringComparer.Ordinal);
            var rejected = new List<string>();
            double version = StoreFormat.Read(bytes, readInts, readFloats, rejected);
            if (version > StoreFormat.Version)
            {
                KeepNewer(version);
                return;
            }
            foreach (var kv in readInts) _ints[kv.Key] = kv.Value;
            foreach (var kv in readFloats) _floats[kv.Key] = kv.Value;
            foreach (var line in rejected)
                _log.Warning(line);
            // The next save writes the file without the values that were left out.
            if (rejected.Count > 0)
                _version++;
        }
        catch (NotRegularFileException e)
        {
            // A FIFO or a device is someone's on purpose: neither renamed nor saved over.
            startedAfresh = true;
            _protectReason = "it is not a regular file, and it is kept as it is";
            _log.Warning($"{FileName} could not be read ({e.Message}) nor moved aside (only a regular file is); started from defaults.");
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
        }
    }

    /// <summary>
    /// Moving the file aside would hide it from the build that wrote it; left where it is and never
    /// replaced, it is there as it was when that build runs again.
    /// </summary>
    private void KeepNewer(double version)
    {
        startedAfresh = true;
        _protectReason = "the file on disk is from a newer version of the game and is kept as it is";
        _log.Warning(string.Create(CultureInfo.InvariantCulture,
            $"{FileName} was saved by a newer version of the game (file version {version}); it is left as it is, the game starts from defaults and saves nothing over it."));
    }

    private void MoveAside(string why)
    {
        startedAfresh = true;
        string aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(_path!, aside);
            keptAsideAs = Path.GetFileName(aside);
            _log.Warning($"{FileName} could not be read ({why}); kept it as {keptAsideAs} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _protectReason = "the unreadable file could not be moved aside, and it is kept as it is";
            _log.Warning($"{FileName} could not be read ({why}) nor moved aside ({e.Message}); started from defaults.");
        }
    }
}
