using System.Buffers;
using System.Text.Json;

namespace Tally;

/// <summary>
/// Writes the store's file bytes into buffers it keeps from save to save, so a save made during play
/// leaves no garbage on the main thread. The bytes are good until the next <see cref="Write"/>.
/// </summary>
internal sealed class StoreSnapshot
{
    private static readonly Comparison<string> Ordinal = string.CompareOrdinal;

    private readonly ArrayBufferWriter<byte> _buffer = new(256);
    private readonly Utf8JsonWriter _json;
    private readonly List<string> _keys = new();

    public StoreSnapshot() => _json = new Utf8JsonWriter(_buffer, new JsonWriterOptions { Indented = true });

    /// <summary>The file's bytes for these values, keys in ordinal order so saves diff cleanly.</summary>
    public ReadOnlySpan<byte> Write(Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        _buffer.ResetWrittenCount();
        _json.Reset(_buffer);
        _json.WriteStartObject();
        _json.WriteNumber("version", StoreFormat.Version);
        _json.WriteStartObject("ints");
        foreach (string key in SortedKeys(ints.Keys))
            _json.WriteNumber(key, ints[key]);
        _json.WriteEndObject();
        _json.WriteStartObject("floats");
        foreach (string key in SortedKeys(floats.Keys))
        {
            float value = floats[key];
            if (float.IsFinite(value))
                _json.WriteNumber(key, value);
            else
                // JSON has no form for them; the runtime keeps these few texts, so this makes none.
                _json.WriteString(key, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
        _json.WriteEndObject();
        _json.WriteEndObject();
        _json.Flush();
        _keys.Clear();
        return _buffer.WrittenSpan;
    }

    private List<string> SortedKeys(Dictionary<string, int>.KeyCollection keys)
    {
        _keys.Clear();
        foreach (string k in keys)
            _keys.Add(k);
        _keys.Sort(Ordinal);
        return _keys;
    }

    private List<string> SortedKeys(Dictionary<string, float>.KeyCollection keys)
    {
        _keys.Clear();
        foreach (string k in keys)
            _keys.Add(k);
        _keys.Sort(Ordinal);
        return _keys;
    }
}
