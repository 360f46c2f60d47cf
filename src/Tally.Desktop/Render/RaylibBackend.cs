using Raylib_cs;
using Tally.Desktop.Fonts;
using Tally.Desktop.Input;

namespace Tally.Desktop.Render;

/// <summary>
/// The engine's window backend: reads input at the start of a frame and draws the 3D view and the
/// canvas into the letterboxed 9:16 viewport at its end.
/// </summary>
public sealed class RaylibBackend : IBackend
{
    private static readonly Raylib_cs.Color Bars = new(12, 12, 16, 255);

    private readonly FontLibrary _fonts;
    private readonly UiRenderer _ui;
    private readonly RaylibInput _input;
    private readonly Renderer3D _renderer;
    private readonly Action<Engine, Viewport> _drawScene, _drawCanvas, _pollInput;
    private int _failures;

    public RaylibBackend(FontLibrary fonts, UiRenderer ui, RaylibInput input, Renderer3D renderer, IFrameProbe? probe = null)
    {
        this.probe = probe;
        _fonts = fonts;
        _ui = ui;
        _input = input;
        _renderer = renderer;
        _drawScene = (e, v) => _renderer.Draw(e, v);
        _preload = (e, v) => _renderer.Preload(e, v);
        _drawCanvas = (e, v) => _ui.Draw(e, v, _canvasItems, Math.Max(0, _covering));
        _pollInput = (e, v) => _input.Poll(e, v);
        viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    public Viewport viewport { get; private set; }

    public IFrameProbe? probe { get; }
    public Renderer3D renderer => _renderer;
    public UiRenderer canvas => _ui;

    private readonly Action<Engine, Viewport> _preload;
    private IReadOnlyList<UiDrawItem> _canvasItems = [];
    private int _covering = -1;
    public FontLibrary fonts => _fonts;

    /// <summary>From this frame on the window counts as unfocused: a scripted focus loss.</summary>
    public int? loseFocusAtFrame { get; set; }

    /// <summary>The window counts as focused whatever the display says (scripted runs).</summary>
    public bool ignoreWindowFocus { get; set; }

    public void PollInput(Engine engine)
    {
        viewport = Viewport.Fit(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        bool focused = (ignoreWindowFocus || Raylib.IsWindowFocused()) && !(engine.time.frameCount >= loseFocusAtFrame);
        engine.input.SetWindow(focused, Raylib.IsWindowMinimized());
        _input.focused = focused;
        Guard(engine, "input", _pollInput);
    }

    public void Render(Engine engine) => Present(engine, null);

    public bool IsReadyFor(Scene next) => _renderer.IsReadyFor(next);

    /// <summary>Draws the current state again and writes it to a PNG before showing it.</summary>
    public bool Capture(Engine engine, string path) => Present(engine, path);

    private bool Present(Engine engine, string? capturePath)
    {
        bool saved = false;
        var p = probe;
        p?.Begin(ProbePoint.FrameBegin);
        Raylib.BeginDrawing();
        p?.End(ProbePoint.FrameBegin);
        p?.Begin(ProbePoint.CanvasLayout);
        _canvasItems = engine.ui.BuildDrawList();
        // Under an opaque full-screen panel (the loading screen) the 3D view would be drawn for nothing.
        _covering = UiSystem.CoveringIndex(_canvasItems);
        p?.End(ProbePoint.CanvasLayout);
        p?.Begin(ProbePoint.Scene3D);
        int still = -1, overlay = -1;
        if (_covering < 0 && engine.debug.lines.Count == 0)
        {
            still = UiSystem.CoveringIndex(_canvasItems, StillPanelAlpha);
            overlay = still >= 0 ? still : UiSystem.CoveringIndex(_canvasItems, OverlayAlpha);
        }
        keptPictureShown = overlay >= 0;
        // The kept picture fills the whole window, bars and all, so clearing under it is wasted.
        if (!keptPictureShown)
            Raylib.ClearBackground(Bars);
        if (_covering < 0)
            DrawScene(engine, still, overlay);
        p?.End(ProbePoint.Scene3D);
        p?.Begin(ProbePoint.Preload);
        Guard(engine, "preload", _preload);
        p?.End(ProbePoint.Preload);
        p?.Begin(ProbePoint.CanvasDraw);
        Guard(engine, "canvas", _drawCanvas);
        if (capturePath is not null)
            saved = Save(engine, capturePath);
        p?.End(ProbePoint.CanvasDraw);
        p?.Begin(ProbePoint.Present);
        Raylib.EndDrawing();
        p?.End(ProbePoint.Present);
        return saved;
    }

    /// <summary>
    /// Under a nearly opaque full-screen panel (the skin store) the 3D view is drawn once into a texture
    /// and shown from it while the panel stays up: through 6% or less nobody sees the scene move.
    /// Under a dimming overlay (the victory screen, the pause panel) it is shown from the texture too,
    /// but drawn again whenever anything in it moves.
    /// </summary>
    private void DrawScene(Engine engine, int still, int overlay)
    {
        if (overlay < 0)
        {
            _stillPanel = null;
            _picture.Forget();
            Guard(engine, "3D view", _drawScene);
            return;
        }
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (_stillTexture is not { } rt || rt.Texture.Width != w || rt.Texture.Height != h)
        {
            if (_stillTexture is { } old)
                Raylib.UnloadRenderTexture(old);
            _stillTexture = rt = Raylib.LoadRenderTexture(w, h);
            _stillPanel = null;
            _picture.Forget();
        }
        bool redraw;
        if (still >= 0)
        {
            var panel = _canvasItems[still].graphic;
            redraw = !ReferenceEquals(panel, _stillPanel);
            _stillPanel = panel;
            _picture.Forget();
        }
        else
        {
            _stillPanel = null;
            redraw = _picture.NeedsDrawing(StillPicture.Fingerprint(engine.render, w, h));
        }
        if (redraw)
        {
            Raylib.BeginTextureMode(rt);
            Raylib.ClearBackground(Bars);
            Guard(engine, "3D view", _drawScene);
            Raylib.EndTextureMode();
        }
        // Render textures are stored upside down. Blending leaves the texture's alpha below 1 where
        // see-through things were drawn; the picture is copied as it is, not blended again.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.DrawTextureRec(rt.Texture, new Rectangle(0, 0, w, -h), System.Numerics.Vector2.Zero, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    /// <summary>Draws one more frame with the 3D view drawn afresh, also where it would be shown from its texture.</summary>
    internal void PresentAfresh(Engine engine)
    {
        _stillPanel = null;
        _picture.Forget();
        Present(engine, null);
    }

    public void Unload()
    {
        if (_stillTexture is { } rt)
            Raylib.UnloadRenderTexture(rt);
        _stillTexture = null;
        _stillPanel = null;
    }

    private const float StillPanelAlpha = 0.94f;

    /// <summary>A full-screen panel at least this opaque is an overlay over a picture the player looks through to.</summary>
    private const float OverlayAlpha = 0.5f;
    private readonly StillPicture _picture = new();

    /// <summary>Whether the last frame showed the 3D picture from its kept texture.</summary>
    public bool keptPictureShown { get; private set; }

    /// <summary>How many times the 3D picture behind an overlay has been drawn into its texture.</summary>
    public int overlayDrawings => _picture.drawings;
    private RenderTexture2D? _stillTexture;
    private Graphic? _stillPanel;

    private static bool Save(Engine engine, string path)
    {
        try
        {
            if (Path.GetDirectoryName(path) is { Length: > 0 } dir)
                Directory.CreateDirectory(dir);
            // Read the back buffer before it is swapped away.
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            bool ok = Raylib.ExportImage(image, path);
            Raylib.UnloadImage(image);
            if (!ok)
                engine.log.Error($"Could not write the screenshot to {path}.");
            return ok;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.log.Error($"Could not write the screenshot to {path}: {e.Message}");
            return false;
        }
    }

    // A fault while drawing must not end the game: log it (a few times, not every frame) and go on.
    private void Guard(Engine engine, string what, Action<Engine, Viewport> step)
    {
        try
        {
            step(engine, viewport);
        }
        catch (Exception e)
        {
            if (_failures++ < 5)
                engine.log.Error($"The {what} failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }
}
