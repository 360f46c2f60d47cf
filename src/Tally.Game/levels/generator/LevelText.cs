/*
 * Builds a level file as one string, by hand, from a LevelDraft. Write fixes the order of the
 * fields and uses \n line ends, so equal drafts give equal text. It hands each placed object to
 * Object, and both turn values into JSON through the small helpers below. No state is kept between
 * calls.
 */
using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tally.Game.LevelFiles.Generator;

/// <summary>
/// Writes a draft in the level file format, laid out like the shipped levels. Numbers are written
/// the same on every machine: invariant culture, no exponent, no negative zero.
/// </summary>
public static class LevelText
{
    /// <summary>
    /// The result is JSON plus one // line, so its reader has to accept comments. The draft's
    /// comment goes in unescaped and must therefore be a single line.
    /// </summary>
    public static string Write(LevelDraft d)
    {
        var s = new StringBuilder();
        s.Append("{\n");
        s.Append("  // ").Append(d.comment).Append('\n');
        Field(s, "name", Quote(d.name));
        Field(s, "start", "[0, 1.8, 0]");
        Field(s, "skyTop", Quote(d.palette.skyTop));
        Field(s, "skyHorizon", Quote(d.palette.skyHorizon));
        Field(s, "fogColor", Quote(d.palette.fogColor));
        Field(s, "trackColor", Quote(d.palette.trackColor));
        Field(s, "trackAltColor", Quote(d.palette.trackAltColor));
        Field(s, "trackEdgeColor", Quote(d.palette.trackEdgeColor));
        Field(s, "maxAirTime", N(d.maxAirTime));
        s.Append("  \"track\": [\n");
        for (int i = 0; i < d.track.Count; i++)
        {
            // The draft keeps a stretch of track as its two ends, while the file wants centre and
            // length: ends 10 and 50 give position z 30 and size z 40.
            var (z0, z1) = d.track[i];
            s.Append("    { \"position\": [0, -0.5, ").Append(N((z0 + z1) / 2)).Append("], \"size\": [12, 1, ").Append(N(z1 - z0)).Append("] }");
            // JSON allows no comma after the last element, so only the earlier ones get it; an
            // empty list still gives a valid empty array.
            s.Append(i + 1 < d.track.Count ? ",\n" : "\n");
        }
        s.Append("  ],\n");
        s.Append("  \"objects\": [\n");
        for (int i = 0; i < d.objects.Count; i++)
        {
            s.Append("    ").Append(Object(d.objects[i]));
            s.Append(i + 1 < d.objects.Count ? ",\n" : "\n");
        }
        s.Append("  ],\n");
        s.Append("  \"finish\": {\n");
        s.Append("    \"lineZ\": ").Append(N(d.lineZ)).Append(",\n");
        s.Append("    \"startingNumber\": ").Append(I(d.startingNumber)).Append(",\n");
        s.Append("    \"multiplyerAfter\": ").Append(I(d.multiplyerAfter)).Append(",\n");
        s.Append("    \"blocks\": ").Append(I(d.blocks)).Append(",\n");
        s.Append("    \"blockSpacing\": ").Append(N(d.blockSpacing)).Append(",\n");
        s.Append("    \"endingPath\": [0, 0, ").Append(N(d.lineZ + 10)).Append("],\n");
        s.Append("    \"finishPoint\": [0, 0, ").Append(N(d.lineZ)).Append("]\n");
        s.Append("  }\n");
        s.Append("}\n");
        return s.ToString();
    }

    /// <summary>
    /// Optional fields are left out only when null: a number of 0 or a boost of false is still
    /// written.
    /// </summary>
    private static string Object(DraftObject o)
    {
        var s = new StringBuilder();
        s.Append("{ \"kind\": ").Append(Quote(o.kind));
        if (o.id is { } id)
            s.Append(", \"id\": ").Append(Quote(id));
        s.Append(", \"position\": ").Append(V(o.position)).Append(", \"size\": ").Append(V(o.size));
        if (o.number is { } n)
            s.Append(", \"number\": ").Append(I(n));
        if (o.height is { } h)
            s.Append(", \"height\": ").Append(N(h));
        if (o.boost is { } b)
            s.Append(", \"boost\": ").Append(b ? "true" : "false");
        if (o.gates is { } g)
            s.Append(", \"gates\": [").Append(string.Join(", ", g.Select(Quote))).Append(']');
        if (o.move is { } m)
            s.Append(", \"move\": ").Append(V(m));
        if (o.duration is { } du)
            s.Append(", \"duration\": ").Append(N(du));
        if (o.delay is { } de)
            s.Append(", \"delay\": ").Append(N(de));
        s.Append(" }");
        return s.ToString();
    }

    /// <summary>
    /// The value goes in as it stands, so strings must pass through Quote first. The trailing comma
    /// means another field has to follow.
    /// </summary>
    private static void Field(StringBuilder s, string name, string value) =>
        s.Append("  \"").Append(name).Append("\": ").Append(value).Append(",\n");

    /// <summary>
    /// Backslashes are doubled first; in the other order, the backslash put before a quote would
    /// itself be doubled and the string would end early.
    /// </summary>
    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private static string V(Vector3 v) => $"[{N(v.X)}, {N(v.Y)}, {N(v.Z)}]";

    private static string I(int i) => i.ToString(CultureInfo.InvariantCulture);

    /// <summary>At most three decimals; -0 is written as 0 so the same level always reads the same.</summary>
    public static string N(float f)
    {
        double r = Math.Round(f, 3, MidpointRounding.ToEven);
        // Negative zero equals 0, so this swaps it for plain zero: -0.0004 rounds to -0 and is
        // written as 0.
        if (r == 0)
            r = 0;
        return r.ToString("0.###", CultureInfo.InvariantCulture);
    }
}
