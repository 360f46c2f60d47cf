using System.Buffers;
using System.Globalization;
using System.Text.Json;

namespace Tally;

/// <summary>
/// The store's file: <c>{"version":1,"ints":{…},"floats":{…}}</c>. Reading forgives what a hand edit
/// plainly means (a byte-order mark, comments, trailing commas, <c>1.0</c> for an int), leaves out a
/// single value it cannot use, and refuses a file it cannot take whole, such as one with a key given
/// twice or text that is not valid UTF-8.
/// </summary>
internal static class StoreFormat
{
    /// <summary>The version this build writes; a file of a later one is not ours to read or replace.</summary>
    public const int Version = 1;

    private static readonly JsonDocumentOptions ReadOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    /// <summary>
    /// Parses the file's bytes; a <see cref="FormatException"/> says why it cannot be used. Each value
    /// left out is named in <paramref name="rejected"/>. Returns the file's version: the values of a
    /// later one are not read at all.
    /// </summary>
    public static double Read(ReadOnlyMemory<byte> bytes, Dictionary<string, int> ints, Dictionary<string, float> floats, List<string>? rejected = null)
    {
        rejected ??= [];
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
            try
            {
                return ReadRoot(doc.RootElement, ints, floats, rejected);
            }
            catch (InvalidOperationException e)
            {
                // The parser checks structure only; a key or text that is not valid UTF-8 (or an
                // escaped half surrogate) only fails once it is decoded.
                throw new FormatException(e.Message, e);
            }
        }
    }

    private static double ReadRoot(JsonElement root, Dictionary<string, int> ints, Dictionary<string, float> floats, List<string> rejected)
    {
        if (root.ValueKind != JsonValueKind.Object)
            throw new FormatException("the top level is not an object");
        JsonElement? intSection = null, floatSection = null;
        double version = Version;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in root.EnumerateObject())
        {
            if (!seen.Add(p.Name))
                throw new FormatException($"\"{Clip(p.Name)}\" is given twice");
            if (p.Name == "ints")
                intSection = p.Value;
            else if (p.Name == "floats")
                floatSection = p.Value;
            else if (p.Name == "version")
                version = p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v)
                    ? v : throw new FormatException("\"version\" is not a number");
        }
        if (version > Version)
            return version;
        foreach (var (key, value) in Section(intSection, "ints"))
        {
            if (ReadInt(value) is { } i)
                ints[key] = i;
            else
                rejected.Add(Rejected(key, value, "is not a 32-bit integer"));
        }
        foreach (var (key, value) in Section(floatSection, "floats"))
        {
            if (ReadFloat(value) is { } f)
                floats[key] = f;
            else
                rejected.Add(Rejected(key, value, "is not a number"));
        }
        return version;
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

    private static int? ReadInt(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Number)
            return null;
        if (v.TryGetInt32(out int i))
            return i;
        // 1.0 or 1e3 plainly mean a whole number; 1.5 does not.
        if (v.TryGetDouble(out double d) && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
            return (int)d;
        return null;
    }

    private static float? ReadFloat(JsonElement v)
    {
        if (v.ValueKind == JsonValueKind.Number && v.TryGetSingle(out float f))
            return f;
        // Non-finite values are written as text (JSON has no form for them).
        if (v.ValueKind == JsonValueKind.String
            && float.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out f))
            return f;
        return null;
    }

    private static string Rejected(string key, JsonElement value, string why) =>
        $"Saved \"{Clip(key)}\" of {Clip(value.GetRawText())} {why}; it is reset.";

    /// <summary>The file's bytes for these values, keys in ordinal order so saves diff cleanly.</summary>
    public static byte[] Write(Dictionary<string, int> ints, Dictionary<string, float> floats) =>
        new StoreSnapshot().Write(ints, floats).ToArray();

    /// <summary>Quoted text from a file is cut so one bad key cannot flood the log.</summary>
    public static string Clip(string s, int max = 80) => s.Length <= max ? s : s[..max] + "…";
}
