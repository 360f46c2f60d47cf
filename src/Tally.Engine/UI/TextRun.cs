namespace Tally;

/// <summary>
/// A stretch of a label in one size and colour, on line <see cref="line"/> (0-based). The size is a
/// multiple of the label's font size unless <see cref="absoluteSize"/>; a null colour is the label's.
/// </summary>
public readonly record struct TextRun(string text, int line, float size = 1f, bool absoluteSize = false, Color? color = null)
{
    public float SizeFor(float fontSize) => absoluteSize ? size : size * fontSize;

    /// <summary>The run's colour, faded with the label's alpha so a fading label fades all of it.</summary>
    public Color ColorFor(Color labelColor) => color is { } c ? c.WithAlpha(c.a * labelColor.a) : labelColor;
}
