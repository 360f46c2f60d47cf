using System.Reflection;

namespace Tally.Game.Scenes;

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

    /// <summary>A glyph generator for the avatar's number: the font's numerals when they could be read.</summary>
    public static GlyphFont Create(float height, float depth) => new(height, depth, outlines);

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
