using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tally;

/// <summary>
/// The store's file: <c>{"version":1,"ints":{…},"floats":{…}}</c>. Reading forgives what a hand edit
/// plainly means (a byte-order mark, comments, trailing commas, <c>1.0</c> for an int) and refuses
/// anything it cannot take whole, such as a key given twice.
/// </summary>
internal static class StoreFormat
{
    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>Parses the file's bytes; a <see cref="FormatException"/> says why it cannot be used.</summary>
    public static void Read(ReadOnlyMemory<byte> bytes, Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        if (bytes.Span.StartsWith("\uFEFF"u8))
            bytes = bytes[3..];
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(bytes, ReadOptions);
        }
        catch (JsonException e)
        {
            throw new FormatException(e.Message, e);
        }
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
                throw new FormatException("the top level is not an object");
            JsonElement? intSection = null, floatSection = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (var p in root.EnumerateObject())
            {
                if (!seen.Add(p.Name))
                    throw new FormatException($"\"{Clip(p.Name)}\" is given twice");
                if (p.Name == "ints")
                    intSection = p.Value;
                else if (p.Name == "floats")
                    floatSection = p.Value;
            }
            foreach (var (key, value) in Section(intSection, "ints"))
                ints[key] = ReadInt(key, value);
            foreach (var (key, value) in Section(floatSection, "floats"))
                floats[key] = ReadFloat(key, value);
        }
    }

    private static List<(string key, JsonElement value)> Section(JsonElement? section, string name)
    {
        if (section is not { ValueKind: JsonValueKind.Object } s)
            throw new FormatException(section is null ? $"\"{name}\" is missing" : $"\"{name}\" is not an object");
        var list = new List<(string, JsonElement)>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in s.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw new FormatException($"{name} \"{Clip(p.Name)}\" is given twice");
            list.Add((p.Name, p.Value));
        }
        return list;
    }

    private static int ReadInt(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number)
        {
            if (v.TryGetInt32(out int i))
                return i;
            // 1.0 or 1e3 plainly mean a whole number; 1.5 does not.
            if (v.TryGetDouble(out double d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
                return (int)d;
        }
        throw new FormatException($"int \"{Clip(key)}\" is not a 32-bit integer");
    }

    private static float ReadFloat(string key, JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f))
            return f;
        // Non-finite values are written as text (JSON has no form for them).
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
            return f;
        throw new FormatException($"float \"{Clip(key)}\" is not a number");
    }

    /// <summary>The file's bytes for these values, keys in ordinal order so saves diff cleanly.</summary>
    public static byte[] Write(Dictionary<string, int> ints, Dictionary<string, float> floats)
    {
        var buffer = new ArrayBufferWriter<byte>(256);
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", 1);
            w.WriteStartObject("ints");
            foreach (var kv in ints.OrderBy(k => k.Key, StringComparer.Ordinal))
                w.WriteNumber(kv.Key, kv.Value);
            w.WriteEndObject();
            w.WriteStartObject("floats");
            foreach (var kv in floats.OrderBy(k => k.Key, StringComparer.Ordinal))
            {
                if (float.IsFinite(kv.Value))
                    w.WriteNumber(kv.Key, kv.Value);
                else
                    w.WriteString(kv.Key, kv.Value.ToString(CultureInfo.InvariantCulture));
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return buffer.WrittenSpan.ToArray();
    }

    /// <summary>Quoted text from a file is cut so one bad key cannot flood the log.</summary>
    public static string Clip(string s, int max = 80) => s.Length <= max ? s : s[..max] + "…";
}
