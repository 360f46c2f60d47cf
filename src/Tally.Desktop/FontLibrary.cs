using Raylib = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Tally.Desktop;

/// <summary>
/// The bundled font, loaded once the window is open, at the pixel sizes asked for (rounded up to a
/// few steps so a resized window does not load a font per pixel). Without the file it falls back
/// to raylib's default font and says so once.
/// </summary>
public sealed class FontLibrary
{
    public const string FileName = "Comfortaa-Bold.ttf";

    private readonly Dictionary<int, RFont> _fonts = new();
    private readonly int[] _codepoints = BuildCodepoints();
    private bool _missingReported;

    public FontLibrary(Log? log = null, string? path = null)
    {
        this.log = log;
        this.path = path ?? Path.Combine(AppContext.BaseDirectory, "assets", "fonts", FileName);
    }

    /// <summary>Where warnings go; the UI renderer hands it the engine's log.</summary>
    public Log? log { get; set; }

    public string path { get; }

    /// <summary>True once a load has fallen back to the default font.</summary>
    public bool isFallback { get; private set; }

    /// <summary>The font at (about) this pixel size; falls back to raylib's default font.</summary>
    public RFont Get(int pixelSize)
    {
        int size = Bucket(pixelSize);
        if (_fonts.TryGetValue(size, out var f))
            return f;
        f = Load(size);
        _fonts[size] = f;
        return f;
    }

    /// <summary>Extra pixels between letters: the default font needs some, the bundled one none.</summary>
    public float Spacing(float pixelSize) => isFallback ? pixelSize / 10f : 0f;

    public void Unload()
    {
        var fallback = Raylib.GetFontDefault();
        foreach (var f in _fonts.Values)
            if (f.Texture.Id != fallback.Texture.Id)
                Raylib.UnloadFont(f);
        _fonts.Clear();
    }

    internal static int Bucket(int px)
    {
        px = Math.Clamp(px, 8, 256);
        int step = px <= 32 ? 4 : px <= 96 ? 8 : 16;
        return (px + step - 1) / step * step;
    }

    /// <summary>Atlases made so far and the Stopwatch ticks they took: the frame bench's share for fonts.</summary>
    public int atlasesLoaded { get; private set; }
    public long atlasTicks { get; private set; }

    private RFont Load(int size)
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            return LoadAtlas(size);
        }
        finally
        {
            atlasesLoaded++;
            atlasTicks += System.Diagnostics.Stopwatch.GetTimestamp() - start;
        }
    }

    private RFont LoadAtlas(int size)
    {
        if (!File.Exists(path))
            return Fallback($"Font file '{FileName}' is missing; using the default font.");
        var font = Raylib.LoadFontEx(path, size, _codepoints, _codepoints.Length);
        if (!Raylib.IsFontValid(font) || font.GlyphCount == 0 || font.Texture.Id == Raylib.GetFontDefault().Texture.Id)
            return Fallback($"Font file '{FileName}' could not be read; using the default font.");
        Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
        return font;
    }

    private RFont Fallback(string message)
    {
        isFallback = true;
        if (!_missingReported)
        {
            _missingReported = true;
            if (log is not null)
                log.Warning(message);
            else
                Console.Error.WriteLine($"[Warning] {message}");
        }
        return Raylib.GetFontDefault();
    }

    /// <summary>
    /// Printable ASCII, the game's '×' and '÷', and a few marks. Accented capitals stay out: they
    /// stand taller than the font size and raylib warns about each at every size loaded.
    /// </summary>
    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
            list.Add(c);
        list.AddRange(new[] { 0xA0, 0xA9, 0xB0, 0xB7, 0xD7, 0xF7, 0x2013, 0x2014, 0x2022, 0x2026, 0x2212 });
        return list.ToArray();
    }
}
