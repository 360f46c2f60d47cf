using Raylib = Raylib_cs.Raylib;
using RFont = Raylib_cs.Font;

namespace Tally.Desktop.Fonts;

/// <summary>
/// The bundled font, loaded once the window is open, at the pixel sizes asked for (rounded up to a
/// few steps so a resized window does not load a font per pixel). Without the file it falls back
/// to raylib's default font and says so once.
/// </summary>
public sealed class FontLibrary
{
    public const string FileName = "Comfortaa-Bold.ttf";

    /// <summary>A font file larger than this is not ours.</summary>
    private const long MaxFileBytes = 16 << 20;

    private readonly Dictionary<int, RFont> _fonts = new();
    private readonly Dictionary<int, Task<FontAtlas>> _building = new();
    private byte[]? _fileData;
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

    /// <summary>
    /// The font at (about) this pixel size; falls back to raylib's default font. A size not made yet
    /// is rasterised on a worker thread, and until it is ready the nearest size made stands in (text
    /// drawn a few pixels off its atlas size for a frame or two), so a new size never stalls a frame.
    /// Only with no size made at all does the first one wait.
    /// </summary>
    public RFont Get(int pixelSize)
    {
        int size = Bucket(pixelSize);
        if (_fonts.TryGetValue(size, out var f))
            return f;
        if (Prepare(size))
            return _fonts[size];
        if (Nearest(size) is { } near)
            return near;
        var build = _building[size];
        build.Wait();
        Prepare(size);
        return _fonts[size];
    }

    /// <summary>Starts making this size if it is not there yet; true once it is ready to draw with.</summary>
    public bool Prepare(int pixelSize)
    {
        int size = Bucket(pixelSize);
        if (_fonts.ContainsKey(size))
            return true;
        if (!_building.TryGetValue(size, out var build))
        {
            if (_fileData is null && !ReadFile())
            {
                _fonts[size] = Fallback($"Font file '{FileName}' is missing; using the default font.");
                return true;
            }
            var data = _fileData!;
            var codepoints = _codepoints;
            _building[size] = build = Task.Run(() => FontAtlas.Rasterise(data, size, codepoints));
            return false;
        }
        if (!build.IsCompleted)
            return false;
        _building.Remove(size);
        _fonts[size] = Finish(build.Result);
        return true;
    }

    private RFont? Nearest(int size)
    {
        RFont? best = null;
        int gap = int.MaxValue;
        foreach (var (s, f) in _fonts)
            if (Math.Abs(s - size) < gap)
                (best, gap) = (f, Math.Abs(s - size));
        return best;
    }

    private bool ReadFile()
    {
        try
        {
            _fileData = RegularFile.ReadBytes(path, MaxFileBytes);
            return _fileData is { Length: > 0 };
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Extra pixels between letters: the default font needs some, the bundled one none.</summary>
    public float Spacing(float pixelSize) => isFallback ? pixelSize / 10f : 0f;

    public void Unload()
    {
        foreach (var build in _building.Values)
            build.Result.Dispose();
        _building.Clear();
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

    /// <summary>Where an atlas's upload reports its time; null while nothing measures.</summary>
    public IFrameProbe? probe { get; init; }

    // The atlas is drawn on a worker; here it only goes onto the GPU.
    private RFont Finish(FontAtlas atlas)
    {
        probe?.Begin(ProbePoint.FontAtlas);
        try
        {
            if (!atlas.valid)
            {
                atlas.Dispose();
                return Fallback($"Font file '{FileName}' could not be read; using the default font.");
            }
            var font = atlas.Upload();
            if (font.Texture.Id == 0)
                return Fallback($"Font file '{FileName}' could not be read; using the default font.");
            Raylib.SetTextureFilter(font.Texture, Raylib_cs.TextureFilter.Bilinear);
            return font;
        }
        finally
        {
            probe?.End(ProbePoint.FontAtlas);
        }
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
