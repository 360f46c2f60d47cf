namespace Tally;

/// <summary>
/// A picture for images and particles: RGBA pixels made in code (rows top to bottom), or a PNG
/// under the program's assets folder that the backend loads. A sprite the backend cannot load
/// draws as a plain rect.
/// </summary>
public sealed class Sprite
{
    private byte[]? _pixels;
    private readonly Lazy<byte[]>? _later;

    private Sprite(string name, int width, int height, byte[]? pixels, string? assetPath, Lazy<byte[]>? later = null)
    {
        this.name = name;
        this.width = width;
        this.height = height;
        _pixels = pixels;
        _later = later;
        this.assetPath = assetPath;
    }

    public string name { get; }
    public int width { get; }
    public int height { get; }

    /// <summary>RGBA, 4 bytes a pixel; null for a sprite read from a file. Makes a later sprite's pixels.</summary>
    public byte[]? pixels => _pixels ??= _later?.Value;

    /// <summary>Whether a sprite made in code has its pixels yet (a file's sprite has none to make).</summary>
    public bool isMade => _pixels is not null || _later is null || _later.IsValueCreated;

    /// <summary>Path relative to the assets folder, with forward slashes; null for a sprite made in code.</summary>
    public string? assetPath { get; }

    public static Sprite FromPixels(string name, int width, int height, byte[] rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        if (rgba.Length != width * height * 4)
            throw new ArgumentException($"Sprite '{name}' needs {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        return new Sprite(name, width, height, rgba, null);
    }

    /// <summary>Fills every pixel from a function of its (x, y).</summary>
    public static Sprite Create(string name, int width, int height, Func<int, int, Color> pixel)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        return new Sprite(name, width, height, Fill(width, height, pixel), null);
    }

    /// <summary>
    /// As <see cref="Create"/>, but the pixels are made the first time they are read, so a run that
    /// draws nothing (headless) never pays for them.
    /// </summary>
    public static Sprite CreateLater(string name, int width, int height, Func<int, int, Color> pixel)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "A sprite needs a positive size.");
        return new Sprite(name, width, height, null, null,
            new Lazy<byte[]>(() => Fill(width, height, pixel), LazyThreadSafetyMode.ExecutionAndPublication));
    }

    private static byte[] Fill(int width, int height, Func<int, int, Color> pixel)
    {
        var data = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                var c = pixel(x, y);
                int i = (y * width + x) * 4;
                data[i] = To8(c.r);
                data[i + 1] = To8(c.g);
                data[i + 2] = To8(c.b);
                data[i + 3] = To8(c.a);
            }
        }
        return data;
    }

    /// <summary>A soft-edged white disc, handy for round particles and knobs.</summary>
    public static Sprite Disc(string name, int size)
    {
        float r = size * 0.5f;
        return Create(name, size, size, (x, y) =>
        {
            float dx = x + 0.5f - r, dy = y + 0.5f - r;
            float edge = Math.Clamp(r - MathF.Sqrt(dx * dx + dy * dy), 0f, 1f);
            return Color.white.WithAlpha(edge);
        });
    }

    /// <summary>A PNG under the assets folder, e.g. "ui/star.png"; its size is known once loaded.</summary>
    public static Sprite FromAsset(string relativePath) =>
        new(Path.GetFileNameWithoutExtension(relativePath), 0, 0, null, relativePath.Replace('\\', '/'));

    private static byte To8(float c) => (byte)MathF.Round(Math.Clamp(float.IsFinite(c) ? c : 0f, 0f, 1f) * 255f);
}
