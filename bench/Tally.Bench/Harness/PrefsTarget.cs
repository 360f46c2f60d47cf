/*
 * Tests the key-value store against a second, independent reading of the same bytes. Read opens
 * the store on the data folder and flattens its numbers to keys such as "ints/Cash", which mirror
 * the path in the JSON so that the inherited Holds can follow them. MustKeep parses the damaged
 * file itself and lists the entries the store has to return, in the same keys and number format,
 * because the harness compares them as text.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tally.Harness;

/// <summary>prefs.json, the saved progress, read by the key-value store the engine opens at start.</summary>
public sealed class PrefsTarget : FuzzTarget
{
    public override string name => "prefs";
    public override string fileName => KeyValueStore.FileName;

    public override string rule =>
        "an int or float lost without a warning while the file still holds it; or, in a file of well-formed JSON "
        + "with no name given twice, any int that is a whole number in 32 bits or float in range lost or changed, "
        + "warning or not, unless its version is a later one or no number (one bad entry must not cost the others)";

    /// <summary>
    /// The reset rule looks only at values that differ from a reading without a file, so an entry
    /// equal to its default would go untested.
    /// </summary>
    public override byte[] Sound() => Encoding.UTF8.GetBytes("""
        {
          "version": 1,
          "ints": {
            "Cash": 12345,
            "LevelSelected": 7,
            "LevelUnlocked_6": 1,
            "SelectedSkin": 3,
            "Vibration": 0,
            "currentNumber": 4,
            "music": 1
          },
          "floats": {
            "currentIncome": 2.5,
            "ghostAlpha": 0.35
          }
        }
        """);

    public override Reading Read(string dataDir)
    {
        var (log, lines) = NewLog();
        var store = new KeyValueStore(log, dataDir);
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        // The invariant culture here and the "R" format for floats must match MustKeep, or equal
        // numbers would be reported as lost.
        foreach (var (k, v) in store.ints)
            values["ints/" + k] = v.ToString(CultureInfo.InvariantCulture);
        foreach (var (k, v) in store.floats)
            values["floats/" + k] = v.ToString("R", CultureInfo.InvariantCulture);
        return new Reading(values, lines.lines);
    }

    /// <summary>
    /// Null means nothing can be demanded of this file, and the harness falls back on its reset
    /// rule. An empty dictionary demands nothing either.
    /// </summary>
    public override Dictionary<string, string>? MustKeep(byte[] file)
    {
        try
        {
            // The parser rejects a byte-order mark, so its three bytes are skipped.
            using var doc = JsonDocument.Parse(file.AsMemory(file.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0),
                new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            var root = doc.RootElement;
            // With a name given twice it is open which value should win, so such a file sets no
            // demands. Both sections must be present as objects.
            if (root.ValueKind != JsonValueKind.Object || !Unique(root)
                || !root.TryGetProperty("ints", out var ints) || ints.ValueKind != JsonValueKind.Object || !Unique(ints)
                || !root.TryGetProperty("floats", out var floats) || floats.ValueKind != JsonValueKind.Object || !Unique(floats))
                return null;
            // A later version's file, or one whose version is no number, is rightly not read (and said so).
            if (root.TryGetProperty("version", out var version)
                && !(version.ValueKind == JsonValueKind.Number && version.TryGetDouble(out double v) && v <= StoreFormat.Version))
                return null;
            var keep = new Dictionary<string, string>(StringComparer.Ordinal);
            // 12345 and 1.2e4 (as 12000) must be kept. 2.5 is no whole number and 3000000000
            // exceeds 32 bits, so neither is demanded.
            foreach (var p in ints.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double d)
                    && Math.Floor(d) == d && d >= int.MinValue && d <= int.MaxValue)
                    keep["ints/" + p.Name] = ((int)d).ToString(CultureInfo.InvariantCulture);
            // Parsed from the raw text straight to float: 0.350 gives "0.35", while 1e39 becomes
            // infinite and is left out.
            foreach (var p in floats.EnumerateObject())
                if (p.Value.ValueKind == JsonValueKind.Number
                    && float.TryParse(p.Value.GetRawText(), NumberStyles.Float, CultureInfo.InvariantCulture, out float f) && float.IsFinite(f))
                    keep["floats/" + p.Name] = f.ToString("R", CultureInfo.InvariantCulture);
            return keep;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // Not JSON, or names that are not text: the file as a whole is damaged.
            return null;
        }
    }

    /// <summary>
    /// Add returns false for a name already seen, which ends the check. Names differing only in
    /// case are distinct.
    /// </summary>
    private static bool Unique(JsonElement o)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        return o.EnumerateObject().All(p => seen.Add(p.Name));
    }
}
