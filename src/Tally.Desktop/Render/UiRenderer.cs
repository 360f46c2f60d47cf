/*
 * Turns a frame's list of UI items into draw calls, converting canvas units to window pixels with
 * the viewport's origin and canvasScale. Draw opens the scissor, sends each item to the method for
 * its graphic type, refreshes the focus and may draw its ring, then closes the scissor. Sprites go
 * through a texture cache stamped with the frame counter, which Evict uses to free textures long
 * unused. Text is laid out in DrawText, which fills shared scratch lists that DrawLines reads back
 * for each pass. Load and Unload bracket its use, and textures need raylib's window open.
 */
using System.Numerics;
using Tally.Desktop.Fonts;
using Tally.Desktop.Input;
using Raylib = Raylib_cs.Raylib;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;
using RFont = Raylib_cs.Font;
using RImage = Raylib_cs.Image;
using RTexture = Raylib_cs.Texture2D;

namespace Tally.Desktop.Render;

/// <summary>
/// Draws the live canvases into the viewport with the bundled font: rounded rects, sprites, rich
/// text runs, particles and the drag pad's joystick, clipped to the letterboxed picture; over them
/// the focus ring, with the key or button that presses the focused control beside it.
/// </summary>
public sealed class UiRenderer
{
    /// <summary>Where a line's baseline sits, as a fraction of its font size, so mixed sizes share it.</summary>
    private const float Ascent = 0.8f;

    /// <summary>
    /// Set by Load, or created by the first Draw that has items; text and hint drawing return early
    /// while it is null.
    /// </summary>
    private FontLibrary? _fonts;
    // Sprites made for one scene (the skin store's swatches) would otherwise keep their textures for good.
    private const int EvictEvery = 300, EvictAfterFrames = 600;

    /// <summary>
    /// A cache entry. A null gpu records a load that failed, so it differs from a sprite with no
    /// entry at all.
    /// </summary>
    private sealed class SpriteTexture
    {
        public RTexture? gpu;
        public int lastUsed;
    }

    private readonly Dictionary<Sprite, SpriteTexture> _textures = new();
    private readonly List<Sprite> _stale = new();
    /// <summary>
    /// Counts Draw calls rather than time, including calls with an empty list; lastUsed is measured
    /// against it.
    /// </summary>
    private int _frame;
    /// <summary>
    /// Holds the encoded runs of the text being drawn, addressed by run index; the next Encode
    /// belongs to the next text.
    /// </summary>
    private readonly Utf8Runs _utf8 = new();
    /// <summary>
    /// Scratch for one text, in window pixels: _runWidths is indexed by run, the two line lists by
    /// line. DrawText refills all three before any DrawLines pass, and reusing them spares an
    /// allocation per text.
    /// </summary>
    private readonly List<float> _runWidths = new();
    private readonly List<float> _lineWidths = new();
    private readonly List<float> _lineSizes = new();
    private Log? _log;

    /// <summary>Loads the font and textures; call after the window is open.</summary>
    public void Load(FontLibrary fonts) => _fonts = fonts;

    public void Draw(Engine engine, Viewport viewport) => Draw(engine, viewport, engine.ui.BuildDrawList(), 0);

    /// <summary>Draws <paramref name="items"/> from <paramref name="first"/> on; the ones before it are hidden.</summary>
    public void Draw(Engine engine, Viewport viewport, IReadOnlyList<UiDrawItem> items, int first)
    {
        // Runs before the empty-list return, so unused textures are still freed while nothing is
        // on screen.
        if (++_frame % EvictEvery == 0)
            Evict();
        if (items.Count == 0)
            return;
        _log ??= engine.log;
        _fonts ??= new FontLibrary(engine.log);
        _fonts.log ??= engine.log;

        // The origin is cut to whole pixels and the size rounded up: a width of 800.3 gives a clip
        // 801 wide.
        var clip = new Rectangle((int)viewport.x, (int)viewport.y, (int)MathF.Ceiling(viewport.width), (int)MathF.Ceiling(viewport.height));
        calls.BeginScissor(clip);
        // By index: a foreach over the read-only list would box its enumerator every frame.
        for (int i = first; i < items.Count; i++)
        {
            var item = items[i];
            // Nearly transparent items are skipped, except a DragPad: its joystick has its own
            // colours and can show while the pad's own fill is invisible.
            switch (item.graphic)
            {
                case Image img when item.color.a > 0.002f: DrawImage(img, item, viewport); break;
                case Text t when item.color.a > 0.002f: DrawText(t, item, viewport); break;
                case UiParticleBurst b when item.color.a > 0.002f: DrawParticles(b, item, viewport); break;
                case DragPad pad: DrawPad(pad, item, viewport); break;
            }
        }
        // Refreshed with the whole list, hidden items included, before ringVisible and selected
        // are read below.
        engine.ui.focus.Refresh(items);
        if (engine.ui.focus is { ringVisible: true } focus)
            DrawFocus(focus.selected!, engine.input.lastDevice, items, viewport);
        calls.EndScissor();
    }

    // ----- the focus -----

    /// <summary>Canvas units between the control's edge and the ring, and the ring's strokes.</summary>
    private const float RingGap = 8f, RingWidth = 14f, RingRim = 6f, HintSize = 40f;
    private static readonly RColor RingColor = new(255, 255, 255, 255), RingRimColor = new(10, 12, 24, 230);
    private static readonly RColor HintFill = new(10, 12, 24, 235), HintInk = new(255, 255, 255, 255);

    private void DrawFocus(Selectable selected, InputDevice device, IReadOnlyList<UiDrawItem> items, Viewport vp)
    {
        // Searches from the end, so if the graphic appears more than once the entry drawn last
        // gets the ring. Without an entry there is no rect to surround, and nothing is drawn.
        var target = selected.targetGraphic;
        int at = -1;
        for (int i = items.Count - 1; i >= 0; i--)
            if (ReferenceEquals(items[i].graphic, target))
            {
                at = i;
                break;
            }
        if (at < 0)
            return;
        var item = items[at];
        float k = vp.canvasScale;
        // The smaller axis scale is used, as in DrawImage, so the ring's corners follow the radius
        // the image is drawn with.
        float scale = MathF.Min(MathF.Abs(item.scale.X), MathF.Abs(item.scale.Y));
        float radius = (target is Image img ? img.cornerRadius * scale : 0f) + RingGap;
        // raylib draws an outline's thickness outwards from the rect: the dark rim first, the white ring on it.
        var inner = Grow(ToWindow(item.rect, vp), RingGap * k);
        // At canvasScale 1 the rim covers 8 to 34 units outside the control (14 + 2 * 6 = 26
        // thick). The white ring then covers 14 to 28, leaving 6 dark units on either side of it.
        calls.RoundedLines(inner, Roundness(inner, radius * k), (RingWidth + 2 * RingRim) * k, RingRimColor);
        var ring = Grow(inner, RingRim * k);
        calls.RoundedLines(ring, Roundness(ring, (radius + RingRim) * k), RingWidth * k, RingColor);
        // The rim's outer edge, which the hint is placed against.
        var outer = Grow(inner, (RingWidth + 2 * RingRim) * k);
        DrawHint(FocusPrompt.Press(device), outer, vp);
    }

    private static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);

    /// <summary>
    /// Converts a pixel radius to raylib's roundness, a 0 to 1 fraction of half the shorter side:
    /// radius 25 on a 200 by 100 rect gives 0.5. Sides of a pixel or less give 0, which also avoids
    /// dividing by zero.
    /// </summary>
    private static float Roundness(Rectangle r, float radiusPx)
    {
        float shorter = MathF.Min(r.Width, r.Height);
        return shorter > 1f ? MathF.Min(1f, 2f * radiusPx / shorter) : 0f;
    }

    /// <summary>A pill on the ring's lower right corner naming what presses the control, kept inside the picture.</summary>
    private unsafe void DrawHint(ReadOnlySpan<byte> text, Rectangle ring, Viewport vp)
    {
        if (_fonts is null)
            return;
        float k = vp.canvasScale;
        float size = HintSize * k;
        var font = Font(size);
        float spacing = _fonts.Spacing(size);
        float width;
        // raylib reads the text as a C string, so the bytes must be followed by a zero that the
        // span's length does not convey.
        fixed (byte* p = text)
            width = Raylib.MeasureTextEx(font, (sbyte*)p, size, spacing).X;
        // At canvasScale 1 the pill is 54 high and 36 wider than its text, 18 on each side.
        float h = size * 1.35f, w = width + size * 0.9f;
        // Three quarters of the pill's width lies left of the ring's right edge and half its
        // height above the bottom edge, before clamping moves it.
        float x = Math.Clamp(ring.X + ring.Width - w * 0.75f, vp.x, vp.x + vp.width - w);
        float y = Math.Clamp(ring.Y + ring.Height - h * 0.5f, vp.y, vp.y + vp.height - h);
        calls.Rounded(new Rectangle(x, y, w, h), 1f, HintFill);
        calls.Text(font, text, new Vector2(MathF.Round(x + (w - width) * 0.5f), MathF.Round(y + (h - size) * 0.5f)), size, spacing, HintInk);
    }

    /// <summary>
    /// Call while the window is still open, since freeing a texture needs its graphics context.
    /// Clearing the cache means a later Draw would load the sprites again.
    /// </summary>
    public void Unload()
    {
        foreach (var t in _textures.Values)
            if (t.gpu is { } tex)
                Raylib.UnloadTexture(tex);
        _textures.Clear();
    }

    /// <summary>
    /// Frees textures unused for more than EvictAfterFrames. As it runs every 300 frames, an entry
    /// goes 601 to 900 frames after its last use. Failed loads are dropped too, so a sprite drawn
    /// again later gets another try.
    /// </summary>
    private void Evict()
    {
        _stale.Clear();
        foreach (var (sprite, t) in _textures)
            if (_frame - t.lastUsed > EvictAfterFrames)
                _stale.Add(sprite);
        foreach (var sprite in _stale)
            if (_textures.Remove(sprite, out var t) && t.gpu is { } tex)
                Raylib.UnloadTexture(tex);
    }

    // ----- images -----

    private void DrawImage(Image img, in UiDrawItem item, Viewport vp)
    {
        var filled = img.FilledRect(item.rect);
        if (filled.width <= 0 || filled.height <= 0)
            return;
        var dest = ToWindow(filled, vp);
        var color = ToRaylib(item.color);
        // A sprite whose texture could not be loaded falls through to the plain shapes below. A
        // textured image returns here, so turning and rounded corners apply only to images drawn
        // without a texture.
        if (img.sprite is { } sprite && Texture(sprite) is { } tex)
        {
            // Crops the source by the fill: a vertical fill of 0.25 on a texture 100 high takes
            // rows 75 to 100, its bottom quarter, while other methods keep the left part.
            float f = img.fillAmount;
            var src = img.fillMethod == FillMethod.Vertical
                ? new Rectangle(0, tex.Height * (1 - f), tex.Width, tex.Height * f)
                : new Rectangle(0, 0, tex.Width * f, tex.Height);
            calls.Texture(tex, src, dest, Vector2.Zero, 0f, color);
            return;
        }
        // A turned image (the reward meter's rod) spins about its pivot; corners stay square.
        float angle = img.transform.eulerAngles.Z;
        // Angles within a hundredth of a degree of 0 or 360 count as unturned, so they keep the
        // rounded-corner path.
        if (angle is > 0.01f and < 359.99f)
        {
            // The pivot is a fraction of the size, so it is scaled to pixels and the rect moved by
            // it: pivot (0.5, 0.5) on a 100 by 20 box at (10, 10) gives (60, 20). The angle
            // changes sign on its way to the draw call.
            var pivot = img.rectTransform.pivot * new Vector2(dest.Width, dest.Height);
            var at = new Rectangle(dest.X + pivot.X, dest.Y + pivot.Y, dest.Width, dest.Height);
            calls.Turned(at, pivot, -angle, color);
            return;
        }
        float radius = img.cornerRadius * MathF.Min(MathF.Abs(item.scale.X), MathF.Abs(item.scale.Y)) * vp.canvasScale;
        DrawBox(dest, radius, color);
    }

    /// <summary>
    /// Radii under half a pixel, and boxes a pixel thin or less, are drawn as plain rects.
    /// </summary>
    private void DrawBox(Rectangle dest, float radiusPx, RColor color)
    {
        float shorter = MathF.Min(dest.Width, dest.Height);
        if (radiusPx >= 0.5f && shorter > 1f)
            calls.Rounded(dest, MathF.Min(1f, 2f * radiusPx / shorter), color);
        else
            calls.Rect(dest, color);
    }

    /// <summary>
    /// Returns the cached texture or loads it on first use. Every hit renews lastUsed, so a sprite
    /// that keeps being drawn is not evicted.
    /// </summary>
    private RTexture? Texture(Sprite sprite)
    {
        if (_textures.TryGetValue(sprite, out var cached))
        {
            cached.lastUsed = _frame;
            return cached.gpu;
        }
        RTexture? tex = sprite.pixels is { } px ? FromPixels(sprite, px) : FromAsset(sprite);
        if (tex is { } t)
            Raylib.SetTextureFilter(t, Raylib_cs.TextureFilter.Bilinear);
        // Stored even when null; otherwise a missing file would be looked up, and its warning
        // logged, on every frame.
        _textures[sprite] = new SpriteTexture { gpu = tex, lastUsed = _frame };
        return tex;
    }

    /// <summary>
    /// Uploads from the managed array, pinned only for the duration of the call. px must hold width
    /// * height * 4 bytes, because raylib reads that many through the pointer. The image is not
    /// unloaded, since raylib does not own its memory.
    /// </summary>
    private static unsafe RTexture? FromPixels(Sprite sprite, byte[] px)
    {
        fixed (byte* p = px)
        {
            var image = new RImage
            {
                Data = p,
                Width = sprite.width,
                Height = sprite.height,
                Mipmaps = 1,
                Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
            };
            var tex = Raylib.LoadTextureFromImage(image);
            return tex.Id == 0 ? null : tex;
        }
    }

    private RTexture? FromAsset(Sprite sprite)
    {
        string path = Path.Combine(AppContext.BaseDirectory, "assets", sprite.assetPath ?? "");
        if (!File.Exists(path))
        {
            _log?.Warning($"Sprite '{sprite.assetPath}' was not found; drawn as a plain rect.");
            return null;
        }
        var tex = Raylib.LoadTexture(path);
        if (tex.Id == 0)
        {
            _log?.Warning($"Sprite '{sprite.assetPath}' could not be read; drawn as a plain rect.");
            return null;
        }
        return tex;
    }

    // ----- text -----

    private void DrawText(Text t, in UiDrawItem item, Viewport vp)
    {
        var runs = t.runs;
        // Window pixels per font unit; the vertical scale alone sizes the text in both directions.
        float px = vp.canvasScale * MathF.Abs(item.scale.Y);
        // A text scaled to nothing (a closed panel's) covers no pixel.
        if (runs.Count == 0 || _fonts is null || px <= 0f)
            return;
        int lines = t.lineCount;
        _lineWidths.Clear();
        _lineSizes.Clear();
        _runWidths.Clear();
        // One slot per line, so each run.line must be below lineCount.
        for (int i = 0; i < lines; i++)
        {
            _lineWidths.Add(0f);
            _lineSizes.Add(0f);
        }
        // Encoded and measured once; the shadow, rim and face passes draw the same bytes.
        _utf8.Encode(runs);
        for (int k = 0; k < runs.Count; k++)
        {
            var run = runs[k];
            float size = run.SizeFor(t.fontSize) * px;
            float width = Measure(k, size);
            _runWidths.Add(width);
            _lineWidths[run.line] += width;
            // A line is as tall as its largest run.
            _lineSizes[run.line] = MathF.Max(_lineSizes[run.line], size);
        }
        float total = 0;
        for (int i = 0; i < lines; i++)
        {
            // A line without visible size, such as an empty one, still takes the text's default
            // height.
            if (_lineSizes[i] <= 0)
                _lineSizes[i] = t.fontSize * px;
            // Spacing applies between lines but not after the last: two 20-pixel lines at spacing
            // 1.5 total 30 + 20 = 50.
            total += _lineSizes[i] * (i < lines - 1 ? t.lineSpacing : 1f);
        }

        var r = ToWindow(item.rect, vp);
        float y = t.verticalAlignment switch
        {
            VerticalAlignment.Top => r.Y,
            VerticalAlignment.Bottom => r.Y + r.Height - total,
            _ => r.Y + (r.Height - total) * 0.5f,
        };
        if (t.shadowColor.a > 0.002f)
        {
            // Multiplying by the item's alpha makes the shadow fade together with the text, as the
            // outline does below.
            var shadow = t.shadowColor.WithAlpha(t.shadowColor.a * item.alpha);
            DrawLines(t, r, y, px, shadow, t.shadowOffset * px, shadowPass: true);
        }
        if (t.outlineColor.a > 0.002f && t.outlineWidth > 0)
        {
            var rim = t.outlineColor.WithAlpha(t.outlineColor.a * item.alpha);
            float w = MathF.Max(1f, t.outlineWidth * px);
            // The outline is eight copies of the text shifted by w at 45-degree steps, with w at
            // least one pixel so that small text keeps its rim.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                DrawLines(t, r, y, px, rim, new Vector2(MathF.Cos(a), MathF.Sin(a)) * w, shadowPass: true);
            }
        }
        // Drawn last so the face covers the shadow and outline.
        DrawLines(t, r, y, px, item.color, Vector2.Zero, shadowPass: false);
    }

    /// <summary>
    /// Draws one pass from the sizes and widths DrawText has just stored. With shadowPass every run
    /// takes the flat colour; otherwise run.ColorFor may give it its own.
    /// </summary>
    private void DrawLines(Text t, Rectangle r, float y, float px, Color color, Vector2 offset, bool shadowPass)
    {
        var runs = t.runs;
        int lines = _lineSizes.Count;
        int ri = 0;
        for (int line = 0; line < lines; line++)
        {
            float lineSize = _lineSizes[line];
            float x = t.alignment switch
            {
                HorizontalAlignment.Left => r.X,
                HorizontalAlignment.Right => r.X + r.Width - _lineWidths[line],
                _ => r.X + (r.Width - _lineWidths[line]) * 0.5f,
            };
            // ri carries on from line to line, so runs must be ordered by line; one out of order
            // would stop the rest from being drawn.
            for (; ri < runs.Count && runs[ri].line == line; ri++)
            {
                var run = runs[ri];
                float size = run.SizeFor(t.fontSize) * px;
                // Lowers smaller runs onto the shared baseline: a 20-pixel run in a 40-pixel line
                // starts 16 down, and 16 + 20 * 0.8 equals the line's 40 * 0.8 = 32.
                float top = y + (lineSize - size) * Ascent;
                var c = ToRaylib(shadowPass ? color : run.ColorFor(color));
                // Only the drawn position is rounded to whole pixels; x keeps its fraction, so
                // rounding errors do not add up along the line.
                DrawRun(ri, new Vector2(MathF.Round(x + offset.X), MathF.Round(top + offset.Y)), size, c);
                x += _runWidths[ri];
            }
            y += lineSize * t.lineSpacing;
        }
    }

    /// <summary>
    /// Uses the same font, size and spacing as DrawRun, so that widths match what is drawn. Encode
    /// must have run first, with each run's bytes ending in a zero for raylib.
    /// </summary>
    private unsafe float Measure(int run, float size)
    {
        var font = Font(size);
        fixed (byte* p = &_utf8.Start(run))
            return Raylib.MeasureTextEx(font, (sbyte*)p, size, _fonts!.Spacing(size)).X;
    }

    private void DrawRun(int run, Vector2 at, float size, RColor color) =>
        calls.Text(Font(size), _utf8.Bytes(run), at, size, _fonts!.Spacing(size), color);

    /// <summary>
    /// Asks for a whole size, rounded up: text at 19.2 pixels uses the font for 20 and is still
    /// drawn at 19.2.
    /// </summary>
    private RFont Font(float size) => _fonts!.Get((int)MathF.Ceiling(size));

    // ----- particles and pad -----

    private void DrawParticles(UiParticleBurst burst, in UiDrawItem item, Viewport vp)
    {
        // Without a sprite, or when its texture failed to load, the particles are drawn as plain
        // turned rects.
        var tex = burst.sprite is { } s ? Texture(s) : null;
        float k = vp.canvasScale;
        foreach (ref readonly var p in burst.particles)
        {
            var c = UiSystemColor(item.color, p.color);
            c = c.WithAlpha(c.a * p.Alpha(burst.fadeStart));
            if (c.a <= 0.002f)
                continue;
            // Particle positions are canvas coordinates, not relative to the item's rect. They
            // mark the particle's centre, which is why half the size is passed as the origin.
            var at = new Vector2(vp.x + p.position.X * k, vp.y + p.position.Y * k);
            var size = p.size * k;
            var dest = new Rectangle(at.X, at.Y, size.X, size.Y);
            if (tex is { } t)
                calls.Texture(t, new Rectangle(0, 0, t.Width, t.Height), dest, size * 0.5f, p.rotation, ToRaylib(c));
            else
                calls.Turned(dest, size * 0.5f, p.rotation, ToRaylib(c));
        }
    }

    private void DrawPad(DragPad pad, in UiDrawItem item, Viewport vp)
    {
        if (item.color.a > 0.002f)
            calls.Rect(ToWindow(item.rect, vp), ToRaylib(item.color));
        // Tests item.alpha rather than the fill's own alpha, so a held pad shows its joystick even
        // with a transparent fill.
        if (!pad.isHeld || item.alpha <= 0.002f)
            return;
        float k = vp.canvasScale;
        var centre = ToWindow(pad.pressPosition, vp);
        float knob = pad.knobRadius * k, reach = pad.range * k;
        // The track's height is the larger of the knob plus 8 units on each side and 0.6 of the
        // base's diameter: knob radius 40 and base radius 100 give max(96, 120) = 120.
        float h = MathF.Max(2f * knob + 16f * k, 2f * pad.baseRadius * k * 0.6f);
        // The half-height added beyond the range at each end puts the centre of the round cap
        // exactly at full range: range 100 and height 120 make a track 320 wide.
        var track = new Rectangle(centre.X - reach - h * 0.5f, centre.Y - h * 0.5f, 2f * reach + h, h);
        var baseColor = pad.baseColor.WithAlpha(pad.baseColor.a * item.alpha);
        calls.Rounded(track, 1f, ToRaylib(baseColor));
        // A dot marks the press point at twice the track's opacity, capped at 1.
        calls.Circle(centre, 6f * k, ToRaylib(baseColor.WithAlpha(MathF.Min(1f, baseColor.a * 2f))));
        var knobColor = pad.knobColor.WithAlpha(pad.knobColor.a * item.alpha);
        calls.Circle(ToWindow(pad.knobPosition, vp), knob, ToRaylib(knobColor));
    }

    /// <summary>What the canvas draws with: raylib itself, unless something stands in to watch the calls.</summary>
    public ICanvasCalls calls { get; set; } = CanvasCalls.Plain;

    // ----- conversions -----

    private static Color UiSystemColor(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    private static Vector2 ToWindow(Vector2 p, Viewport vp) => new(vp.x + p.X * vp.canvasScale, vp.y + p.Y * vp.canvasScale);

    private static Rectangle ToWindow(Rect r, Viewport vp) =>
        new(vp.x + r.x * vp.canvasScale, vp.y + r.y * vp.canvasScale, r.width * vp.canvasScale, r.height * vp.canvasScale);

    private static RColor ToRaylib(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));

    /// <summary>
    /// NaN and infinities become 0 first, as Clamp would let NaN through; 0.5 gives 127.5, which
    /// rounds to 128.
    /// </summary>
    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(float.IsFinite(v) ? v : 0f, 0f, 1f) * 255f);
}
