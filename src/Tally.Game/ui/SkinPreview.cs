using System.Numerics;

namespace Tally.Game.Ui;

/// <summary>
/// A skin shown as the avatar wears it: a digit of the bundled font in the skin's colour, its face lit
/// from the top left and its side a shade darker, as the run's 3D digits look. Without the font a
/// plain swatch stands in.
/// </summary>
public static class SkinPreview
{
    public const char Digit = '8';
    private const int Size = 128;
    private const int Samples = 3;

    /// <summary>The depth shown, as a share of the picture, down and to the right of the face.</summary>
    private const float Depth = 0.045f;

    public static Sprite Create(string name, Color skin)
    {
        if (DigitFont.outlines?.Outline(Digit) is not { Count: > 0 } contours)
            return Sprite.CreateLater(name, Size, Size, (x, y) => Shade(skin, 1.08f - 0.16f * (x + y) / (2f * Size)));
        var edges = Fit(contours);
        return Sprite.CreateLater(name, Size, Size, (x, y) =>
        {
            float face = 0, side = 0;
            for (int sx = 0; sx < Samples; sx++)
                for (int sy = 0; sy < Samples; sy++)
                {
                    var p = new Vector2((x + (sx + 0.5f) / Samples) / Size, (y + (sy + 0.5f) / Samples) / Size);
                    if (Inside(edges, p))
                        face++;
                    else if (Inside(edges, p - new Vector2(Depth)))
                        side++;
                }
            float n = Samples * Samples;
            float a = (face + side) / n;
            if (a <= 0)
                return Color.clear;
            float light = 1.08f - 0.2f * (x + y) / (2f * Size);
            var c = Color.Lerp(Shade(skin, 0.62f), Shade(skin, light), face / (face + side));
            return c.WithAlpha(a);
        });
    }

    private static Color Shade(Color c, float k) => new(Math.Min(1, c.r * k), Math.Min(1, c.g * k), Math.Min(1, c.b * k));

    /// <summary>The glyph's edges in picture units (0..1, y down), centred with room for its side.</summary>
    private static (Vector2 a, Vector2 b)[] Fit(IReadOnlyList<Vector2[]> contours)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var contour in contours)
            foreach (var p in contour)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
        var span = max - min;
        float scale = 0.78f / MathF.Max(span.X, span.Y);
        var offset = new Vector2(0.5f - Depth * 0.5f) - new Vector2(span.X, -span.Y) * scale * 0.5f;
        var edges = new List<(Vector2, Vector2)>();
        Vector2 Map(Vector2 p) => offset + new Vector2(p.X - min.X, min.Y - p.Y) * scale;
        foreach (var contour in contours)
            for (int i = 0; i < contour.Length; i++)
                edges.Add((Map(contour[i]), Map(contour[(i + 1) % contour.Length])));
        return edges.ToArray();
    }

    /// <summary>Even-odd: the font's holes (the loops of an 8) come out clear.</summary>
    private static bool Inside((Vector2 a, Vector2 b)[] edges, Vector2 p)
    {
        bool inside = false;
        foreach (var (a, b) in edges)
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < a.X + (p.Y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                inside = !inside;
        return inside;
    }
}
