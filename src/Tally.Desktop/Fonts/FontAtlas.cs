using Raylib_cs;

namespace Tally.Desktop.Fonts;

/// <summary>
/// One size of the bundled font drawn into an atlas image on a worker thread (glyph rasterising and
/// packing touch no GPU state), so the main thread only uploads the finished image. Made the way
/// raylib's own font loading makes it, so the font it gives is freed by UnloadFont.
/// </summary>
internal sealed unsafe class FontAtlas : IDisposable
{
    /// <summary>Pixels around each glyph in the atlas, as raylib's loader leaves.</summary>
    private const int Padding = 4;

    private GlyphInfo* _glyphs;
    private Raylib_cs.Rectangle* _recs;
    private Raylib_cs.Image _image;
    private readonly int _size, _count;

    private FontAtlas(int size, int count)
    {
        _size = size;
        _count = count;
    }

    public bool valid => _glyphs is not null && _image.Data is not null;

    /// <summary>Rasterises and packs <paramref name="codepoints"/> at <paramref name="size"/> pixels; safe off the main thread.</summary>
    public static FontAtlas Rasterise(byte[] fileData, int size, int[] codepoints)
    {
        var atlas = new FontAtlas(size, codepoints.Length);
        fixed (byte* data = fileData)
        fixed (int* cps = codepoints)
            atlas._glyphs = Raylib.LoadFontData(data, fileData.Length, size, cps, codepoints.Length, FontType.Default);
        if (atlas._glyphs is null)
            return atlas;
        Raylib_cs.Rectangle* recs = null;
        atlas._image = Raylib.GenImageFontAtlas(atlas._glyphs, &recs, codepoints.Length, size, Padding, 0);
        atlas._recs = recs;
        // Glyph images cut from the atlas, as raylib's loader keeps them (text drawn into images uses them).
        for (int i = 0; i < codepoints.Length && atlas._image.Data is not null; i++)
        {
            Raylib.UnloadImage(atlas._glyphs[i].Image);
            atlas._glyphs[i].Image = Raylib.ImageFromImage(atlas._image, recs[i]);
        }
        return atlas;
    }

    /// <summary>Puts the atlas on the GPU and hands its glyphs to the font (main thread); the font owns them from then on.</summary>
    public Raylib_cs.Font Upload()
    {
        var font = new Raylib_cs.Font
        {
            BaseSize = _size,
            GlyphCount = _count,
            GlyphPadding = Padding,
            Texture = Raylib.LoadTextureFromImage(_image),
            Recs = _recs,
            Glyphs = _glyphs,
        };
        Raylib.UnloadImage(_image);
        _image = default;
        _recs = null;
        _glyphs = null;
        if (font.Texture.Id == 0)
            Raylib.UnloadFont(font);
        return font;
    }

    /// <summary>Frees an atlas that never became a font.</summary>
    public void Dispose()
    {
        if (_image.Data is not null)
            Raylib.UnloadImage(_image);
        if (_glyphs is not null)
            Raylib.UnloadFontData(_glyphs, _count);
        if (_recs is not null)
            Raylib.MemFree(_recs);
        _image = default;
        _glyphs = null;
        _recs = null;
    }
}
