namespace Tally.Desktop;

/// <summary>Draws the live canvases into the viewport with the bundled font.</summary>
public sealed class UiRenderer
{
    /// <summary>Loads the font and textures; call after the window is open.</summary>
    public void Load(FontLibrary fonts) { _ = fonts; }

    public void Draw(Tally.Engine engine, Viewport viewport) { _ = engine; _ = viewport; }

    public void Unload() { }
}
