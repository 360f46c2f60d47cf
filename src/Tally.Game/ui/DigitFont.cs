using System.Reflection;

namespace Tally.Game.Ui;

/// <summary>
/// The numerals of the game's bundled font, read once per process from the copy built into the
/// game. Without them (a damaged build) the digits fall back to the block glyphs, with a warning.
/// </summary>
public static class DigitFont
{
    private const string Resource = "Tally.Game.Comfortaa-Bold.ttf";

    private static readonly Lazy<(TrueTypeOutlines? outlines, string? problem)> Loaded = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    public static TrueTypeOutlines? outlines => Loaded.Value.outlines;

    /// <summary>Why the font's numerals could not be read, or null.</summary>
    public static string? problem => Loaded.Value.problem;

    private static readonly Lazy<(float below, float above)> Numerals = new(LabelSpan, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>
    /// How far the numerals of a world label in this font reach below and above the label's node,
    /// as shares of its font size (the label's line, ascender to descender, is centred on the node).
    /// </summary>
    public static (float below, float above) labelNumerals => Numerals.Value;

    /// <summary>A glyph generator for the avatar's number: the font's numerals when they could be read.</summary>
    public static GlyphFont Create(float height, float depth) => new(height, depth, outlines);

    private static (float, float) LabelSpan()
    {
        // The bundled font's own shares, for a build that cannot read it.
        if (outlines is not { } font)
            return (0.30f, 0.34f);
        float top = float.MinValue, bottom = float.MaxValue;
        foreach (char d in "0123456789")
            if (font.Outline(d) is { } contours)
                foreach (var contour in contours)
                    foreach (var p in contour)
                    {
                        top = Math.Max(top, p.Y);
                        bottom = Math.Min(bottom, p.Y);
                    }
        float line = font.ascender - font.descender;
        if (top <= bottom)
            return (0.30f, 0.34f);
        return ((font.ascender - bottom) / line - 0.5f, 0.5f - (font.ascender - top) / line);
    }

    private static (TrueTypeOutlines?, string?) Load()
    {
        try
        {
            using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream(Resource);
            if (stream is null)
                return (null, "the bundled font is missing from the build");
            using var copy = new MemoryStream();
            stream.CopyTo(copy);
            var outlines = TrueTypeOutlines.Parse(copy.ToArray(), "0123456789-");
            return outlines.Outline('0') is null ? (null, "the bundled font has no numerals") : (outlines, null);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            return (null, "the bundled font could not be read: " + e.Message);
        }
    }
}
