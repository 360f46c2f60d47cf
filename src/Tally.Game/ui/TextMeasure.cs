using System.Numerics;

namespace Tally.Game.Ui;

/// <summary>
/// How much room a canvas label's text takes, from the bundled font's own advances: the window draws
/// the same font, so a label sized by these figures fits where it is drawn. Lines stack as the
/// canvas lays them out: each as tall as its largest run, spaced by the label's line spacing.
/// </summary>
public static class TextMeasure
{
    // For a character the font lacks, or a build that cannot read the font: a wide letter's width.
    private const float Unknown = 0.75f;

    /// <summary>
    /// A character's advance as a share of the font size. The canvas sizes a font by its line, ascender
    /// to descender, not by its em, so that is the unit here too.
    /// </summary>
    public static float Advance(char c)
    {
        if (DigitFont.outlines is { } font && font.Advance(c) is { } units)
            return units / (float)(font.ascender - font.descender);
        return c == ' ' ? 0.3f : Unknown;
    }

    /// <summary>The widest line and the lines' total height of <paramref name="text"/> drawn at <paramref name="fontSize"/>.</summary>
    public static Vector2 Size(Text text, float fontSize)
    {
        var runs = text.runs;
        if (runs.Count == 0)
            return Vector2.Zero;
        float widest = 0, height = 0, width = 0, tallest = 0;
        int line = 0, lines = runs[^1].line + 1;
        for (int k = 0; k <= runs.Count; k++)
        {
            int next = k < runs.Count ? runs[k].line : lines;
            // Close every line before the next run's, empty ones included.
            while (line < next)
            {
                widest = MathF.Max(widest, width);
                height += (tallest > 0 ? tallest : fontSize) * (line < lines - 1 ? text.lineSpacing : 1f);
                width = tallest = 0;
                line++;
            }
            if (k == runs.Count)
                break;
            float size = runs[k].SizeFor(fontSize);
            tallest = MathF.Max(tallest, size);
            foreach (char c in runs[k].text)
                width += Advance(c) * size;
        }
        return new Vector2(widest, height);
    }
}
