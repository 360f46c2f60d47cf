namespace Tally;

public enum FilterMode { Point, Bilinear }

public enum TextureWrapMode { Repeat, Clamp }

/// <summary>
/// An RGBA8 image made in code (no image files). Change pixels with <see cref="SetPixel"/>, then
/// call <see cref="Apply"/> so a GPU copy uploads again.
/// </summary>
public sealed class Texture2D
{
    private readonly byte[] _pixels;

    public Texture2D(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > 4096 || height > 4096)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture of {width}x{height} is not allowed.");
        this.width = width;
        this.height = height;
        _pixels = new byte[width * height * 4];
    }

    public string name { get; set; } = "Texture";
    public int width { get; }
    public int height { get; }
    public FilterMode filterMode { get; set; } = FilterMode.Bilinear;
    public TextureWrapMode wrapMode { get; set; } = TextureWrapMode.Repeat;
    public int version { get; private set; }

    /// <summary>Rows from the bottom (v = 0) up, four bytes per pixel.</summary>
    public ReadOnlySpan<byte> pixels => _pixels;

    public void SetPixel(int x, int y, Color c)
    {
        if ((uint)x >= (uint)width || (uint)y >= (uint)height)
            return;
        int i = (y * width + x) * 4;
        _pixels[i] = To8(c.r);
        _pixels[i + 1] = To8(c.g);
        _pixels[i + 2] = To8(c.b);
        _pixels[i + 3] = To8(c.a);
    }

    public Color GetPixel(int x, int y)
    {
        x = Math.Clamp(x, 0, width - 1);
        y = Math.Clamp(y, 0, height - 1);
        int i = (y * width + x) * 4;
        return new Color(_pixels[i] / 255f, _pixels[i + 1] / 255f, _pixels[i + 2] / 255f, _pixels[i + 3] / 255f);
    }

    public void Apply() => version++;

    private int _opaqueVersion = -1;
    private bool _opaque;

    /// <summary>Whether every pixel has an alpha of one, as of the last <see cref="Apply"/>; worked out on first asking.</summary>
    public bool opaque
    {
        get
        {
            if (_opaqueVersion != version)
            {
                _opaque = true;
                for (int i = 3; i < _pixels.Length; i += 4)
                    if (_pixels[i] != 255)
                    {
                        _opaque = false;
                        break;
                    }
                _opaqueVersion = version;
            }
            return _opaque;
        }
    }

    private static byte To8(float c) => (byte)MathF.Round(Math.Clamp(c, 0f, 1f) * 255f);

    // ----- procedural textures -----

    /// <summary>A checkerboard of <paramref name="cells"/> x <paramref name="cells"/> squares.</summary>
    public static Texture2D Checker(Color a, Color b, int cells = 8, int size = 64)
    {
        var t = new Texture2D(size, size) { name = "Checker", filterMode = FilterMode.Point };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
                t.SetPixel(x, y, ((x * cells / size) + (y * cells / size)) % 2 == 0 ? a : b);
        t.Apply();
        return t;
    }

    /// <summary>
    /// Chevrons pointing along +u, for speed pads: scrolling the material's offset along u makes
    /// them run.
    /// </summary>
    public static Texture2D Chevrons(Color arrow, Color background, int count = 2, int size = 64)
    {
        var t = new Texture2D(size, size) { name = "Chevrons" };
        float period = 1f / count;
        for (int y = 0; y < size; y++)
        {
            float v = (y + 0.5f) / size;
            float bend = MathF.Abs(v - 0.5f) * 0.6f;
            for (int x = 0; x < size; x++)
            {
                float u = (x + 0.5f) / size + bend;
                float phase = u / period - MathF.Floor(u / period);
                bool on = phase > 0.25f && phase < 0.6f && v > 0.12f && v < 0.88f;
                t.SetPixel(x, y, on ? arrow : background);
            }
        }
        t.Apply();
        return t;
    }

    /// <summary>Square tiles with soft grout lines, for track surfaces.</summary>
    public static Texture2D Tiles(Color tile, Color line, int cells = 4, int size = 64)
    {
        var t = new Texture2D(size, size) { name = "Tiles" };
        int cell = Math.Max(2, size / cells);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                int dx = Math.Min(x % cell, cell - 1 - x % cell);
                int dy = Math.Min(y % cell, cell - 1 - y % cell);
                int d = Math.Min(dx, dy);
                var c = d == 0 ? line : d == 1 ? Color.Lerp(line, tile, 0.5f) : tile;
                t.SetPixel(x, y, c);
            }
        t.Apply();
        return t;
    }

    /// <summary>A vertical gradient from <paramref name="bottom"/> (v = 0) to <paramref name="top"/>.</summary>
    public static Texture2D VerticalGradient(Color bottom, Color top, int size = 64)
    {
        var t = new Texture2D(1, size) { name = "Gradient", wrapMode = TextureWrapMode.Clamp };
        for (int y = 0; y < size; y++)
            t.SetPixel(0, y, Color.Lerp(bottom, top, y / (float)(size - 1)));
        t.Apply();
        return t;
    }
}
