/*
 * Paints the icon by blending colours through coverage masks. Paint asks Coverage.Of for the masks
 * of the rounded tile, the digit's face and its shifted copies, then lays side and face over a
 * vertical sky gradient and takes alpha from the tile. Place and RoundedSquare supply the polygons
 * in pixels, and lengths are fractions of the size, so the picture scales.
 */
using System.Numerics;

namespace Tally.IconMaker;

/// <summary>The icon's picture at any size: a digit with the avatar's depth on a rounded square of sky.</summary>
public sealed class IconArt(IReadOnlyList<Vector2[]> digit, Color face, Color skyTop, Color skyHorizon)
{
    /// <summary>
    /// Measured once, since Place needs it for every layer; it divides by the height, so the
    /// digit's points must differ in Y.
    /// </summary>
    private readonly (Vector2 min, Vector2 max) _bounds = Bounds(digit);

    /// <summary>Straight RGBA, rows top down.</summary>
    public byte[] Paint(int size)
    {
        float inset = size / 32f;
        var tile = Coverage.Of([RoundedSquare(inset, size - inset, size * 0.2f)], size);
        // The digit's side, as the avatar shows it: its face shifted a little down and right, darker.
        float depth = size * 0.05f;
        // Small sizes get a taller digit, so its stroke stays over a pixel wide.
        var glyphHeight = size * (size <= 24 ? 0.74f : 0.66f);
        // Moved back by half the depth so that face and side together sit in the middle: at 256 px
        // the depth is 12.8, the face is centred on 121.6 and the last layer on 134.4.
        var faceAt = new Vector2(size / 2f - depth / 2, size / 2f - depth / 2);
        var faceCover = Coverage.Of(Place(glyphHeight, faceAt), size);
        var sideCover = new float[size * size];
        // Two layers per pixel of depth keep the steps at half a pixel or less, so the side shows
        // no stairs: 26 layers at 256 px, the minimum of 2 at 16 px.
        int layers = Math.Max(2, (int)MathF.Ceiling(depth * 2));
        for (int k = 1; k <= layers; k++)
        {
            // The layers overlap, so the largest coverage is kept; a sum would pass 1.
            var layer = Coverage.Of(Place(glyphHeight, faceAt + new Vector2(depth, depth) * k / layers), size);
            for (int i = 0; i < layer.Length; i++)
                sideCover[i] = Math.Max(sideCover[i], layer[i]);
        }
        var side = new Color(face.r * 0.68f, face.g * 0.68f, face.b * 0.68f);
        var pixels = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        {
            var sky = Color.Lerp(skyTop, skyHorizon, (y + 0.5f) / size);
            for (int x = 0; x < size; x++)
            {
                int i = y * size + x;
                // The face goes on last and hides the side beneath it. Tile coverage is not
                // multiplied into the colours, which keeps the result straight RGBA.
                var c = Color.Lerp(Color.Lerp(sky, side, sideCover[i]), face, faceCover[i]);
                pixels[i * 4] = Byte(c.r);
                pixels[i * 4 + 1] = Byte(c.g);
                pixels[i * 4 + 2] = Byte(c.b);
                pixels[i * 4 + 3] = Byte(tile[i]);
            }
        }
        return pixels;
    }

    private static byte Byte(float v) => (byte)Math.Clamp(MathF.Round(v * 255), 0, 255);

    /// <summary>The digit <paramref name="height"/> pixels tall, its box centred on <paramref name="centre"/>, y down.</summary>
    private IEnumerable<Vector2[]> Place(float height, Vector2 centre)
    {
        // Y is subtracted because the outline's y points up and the image's down.
        var (min, max) = _bounds;
        float scale = height / (max.Y - min.Y);
        var middle = (min + max) / 2;
        return digit.Select(contour => contour.Select(p => new Vector2(centre.X + (p.X - middle.X) * scale, centre.Y - (p.Y - middle.Y) * scale)).ToArray());
    }

    private static Vector2[] RoundedSquare(float from, float to, float radius)
    {
        // With y down the corners run clockwise from the top right, 17 points each. The straight
        // sides arise between one arc's end and the next one's start, and Coverage joins the last
        // point to the first.
        var points = new List<Vector2>();
        const int Steps = 16;
        (Vector2 centre, float start)[] corners =
        [
            (new(to - radius, from + radius), -MathF.PI / 2),
            (new(to - radius, to - radius), 0),
            (new(from + radius, to - radius), MathF.PI / 2),
            (new(from + radius, from + radius), MathF.PI),
        ];
        foreach (var (centre, start) in corners)
            for (int s = 0; s <= Steps; s++)
            {
                float a = start + MathF.PI / 2 * s / Steps;
                points.Add(centre + new Vector2(MathF.Cos(a), MathF.Sin(a)) * radius);
            }
        return [.. points];
    }

    private static (Vector2, Vector2) Bounds(IReadOnlyList<Vector2[]> contours)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var p in contours.SelectMany(c => c))
        {
            min = Vector2.Min(min, p);
            max = Vector2.Max(max, p);
        }
        return (min, max);
    }
}
