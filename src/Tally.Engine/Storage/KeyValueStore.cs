using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tally;

/// <summary>
/// Ints and floats by key, kept in one JSON file. Writes replace the file atomically; a file that
/// cannot be read is moved aside and the game goes on from defaults.
/// </summary>
public sealed class KeyValueStore
{
    public const string FileName = "prefs.json";

    private readonly Dictionary<string, int> _ints = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Log _log;
    private readonly string? _path;
    private bool _protectFile;

    /// <summary>Test seam: runs after the temporary file is written and before it replaces the store.</summary>
    internal Action? beforeReplace;

    /// <summary>An in-memory store (tests, or no data folder).</summary>
    public KeyValueStore(Log log) => _log = log;

    public KeyValueStore(Log log, string directory)
    {
        _log = log;
        _path = Path.Combine(directory, FileName);
        Load();
    }

    public string? path => _path;
    public bool isDirty { get; private set; }

    public int GetInt(string key, int defaultValue = 0) => _ints.TryGetValue(key, out var v) ? v : defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => _floats.TryGetValue(key, out var v) ? v : defaultValue;
    public bool HasKey(string key) => _ints.ContainsKey(key) || _floats.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        _floats.Remove(key);
        if (_ints.TryGetValue(key, out var old) && old == value)
            return;
        _ints[key] = value;
        isDirty = true;
    }

    public void SetFloat(string key, float value)
    {
        _ints.Remove(key);
        if (_floats.TryGetValue(key, out var old) && old.Equals(value))
            return;
        _floats[key] = value;
        isDirty = true;
    }

    public void DeleteKey(string key)
    {
        if (_ints.Remove(key) | _floats.Remove(key))
            isDirty = true;
    }

    public void DeleteAll()
    {
        _ints.Clear();
        _floats.Clear();
        isDirty = true;
    }

    public IEnumerable<KeyValuePair<string, int>> ints => _ints;
    public IEnumerable<KeyValuePair<string, float>> floats => _floats;

    /// <summary>Writes the store now. Returns false (and logs) when the disk refuses; values stay dirty.</summary>
    public bool Save()
    {
        if (_path is null)
        {
            isDirty = false;
            return true;
        }
        if (_protectFile)
        {
            _log.Warning($"{FileName} was not saved: the unreadable file could not be moved aside.");
            return false;
        }
        string tmp = _path + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true }))
                    Write(w);
                fs.Flush(flushToDisk: true);
            }
            beforeReplace?.Invoke();
            File.Move(tmp, _path, overwrite: true);
            isDirty = false;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.Warning($"Saving {FileName} failed: {e.Message}");
            return false;
        }
    }

    internal void FlushIfDirty()
    {
        if (isDirty)
            Save();
    }

    private void Write(Utf8JsonWriter w)
    {
        w.WriteStartObject();
        w.WriteNumber("version", 1);
        w.WriteStartObject("ints");
        foreach (var kv in _ints.OrderBy(k => k.Key, StringComparer.Ordinal))
            w.WriteNumber(kv.Key, kv.Value);
        w.WriteEndObject();
        w.WriteStartObject("floats");
        foreach (var kv in _floats.OrderBy(k => k.Key, StringComparer.Ordinal))
        {
            // Non-finite floats have no JSON form; keep them as text so nothing is lost.
            if (float.IsFinite(kv.Value))
                w.WriteNumber(kv.Key, kv.Value);
            else
                w.WriteString(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
        }
        w.WriteEndObject();
        w.WriteEndObject();
    }

    private void Load()
    {
        if (_path is null || !File.Exists(_path))
            return;
        try
        {
            var root = JsonNode.Parse(File.ReadAllBytes(_path)) as JsonObject
                ?? throw new FormatException("the top level is not an object");
            var ints = root["ints"] as JsonObject ?? throw new FormatException("\"ints\" is missing");
            var floats = root["floats"] as JsonObject ?? throw new FormatException("\"floats\" is missing");
            var readInts = new Dictionary<string, int>(StringComparer.Ordinal);
            var readFloats = new Dictionary<string, float>(StringComparer.Ordinal);
            foreach (var (k, v) in ints)
                readInts[k] = v is JsonValue jv && jv.TryGetValue<int>(out var i) ? i : throw new FormatException($"int \"{k}\" is not a 32-bit integer");
            foreach (var (k, v) in floats)
                readFloats[k] = ReadFloat(k, v);
            foreach (var kv in readInts) _ints[kv.Key] = kv.Value;
            foreach (var kv in readFloats) _floats[kv.Key] = kv.Value;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or IOException or UnauthorizedAccessException)
        {
            MoveAside(e.Message);
        }
    }

    private static float ReadFloat(string key, JsonNode? v)
    {
        if (v is JsonValue jv)
        {
            if (jv.TryGetValue<float>(out var f)) return f;
            if (jv.TryGetValue<string>(out var s) && float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out f)) return f;
        }
        throw new FormatException($"float \"{key}\" is not a number");
    }

    private void MoveAside(string why)
    {
        string aside = $"{_path}.corrupt-{DateTime.UtcNow:yyyyMMddTHHmmssfff}";
        try
        {
            File.Move(_path!, aside);
            _log.Warning($"{FileName} could not be read ({why}); kept it as {Path.GetFileName(aside)} and started from defaults.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _protectFile = true;
            _log.Warning($"{FileName} could not be read ({why}) nor moved aside ({e.Message}); started from defaults.");
        }
    }
}
