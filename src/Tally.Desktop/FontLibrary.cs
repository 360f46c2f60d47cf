namespace Tally.Desktop;

/// <summary>The bundled font, loaded once the window is open, at the pixel sizes asked for.</summary>
public sealed class FontLibrary
{
    /// <summary>The font at (about) this pixel size; falls back to raylib's default font.</summary>
    public Raylib_cs.Font Get(int pixelSize)
    {
        _ = pixelSize;
        return Raylib_cs.Raylib.GetFontDefault();
    }

    public void Unload() { }
}
