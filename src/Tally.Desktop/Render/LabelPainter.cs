/*
 * Draws a text label in world space as textured quads through rlgl. Draw works out the label's
 * axes, scale and starting point, then has Glyphs lay down the shadow, the outline and the face
 * between one Begin and End. Layout stays in font pixels and is scaled to world units as the
 * vertices are built; Vertex then mirrors z for OpenGL. Measure and Glyphs must advance by the
 * same rule, or aligned text drifts.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>World-space text: each glyph of the font atlas as a quad in the label's plane.</summary>
internal static unsafe class LabelPainter
{
    /// <summary>Pixel size asked of the font library; labels scale it to their world size.</summary>
    public const int FontPixels = 64;

    public static void Draw(TextLabel label, Font font, in FrameView view)
    {
        string text = label.text;
        if (string.IsNullOrEmpty(text) || font.Texture.Id == 0 || font.GlyphCount == 0 || label.fontSize <= 0)
            return;
        var origin = label.transform.position;
        Vector3 right, up;
        if (label.faceCamera)
        {
            right = view.right;
            up = view.up;
        }
        else
        {
            right = label.transform.right;
            up = label.transform.up;
        }
        // World units per font pixel: a fontSize of 0.5 with a BaseSize of 64 gives 0.0078125.
        // Spacing, width and startX stay in font pixels.
        float scale = label.fontSize / font.BaseSize;
        float spacing = Math.Max(1f, font.BaseSize / 10f);
        float width = Measure(font, text, spacing);
        float startX = label.alignment switch
        {
            TextAlignment.Left => 0f,
            TextAlignment.Right => -width,
            _ => -width * 0.5f,
        };
        float dist = Vector3.Distance(origin, view.eye);
        var towardEye = Vector3.Normalize(view.eye - origin);
        Rlgl.SetTexture(font.Texture.Id);
        Rlgl.Begin(DrawMode.Quads);
        // Layers go from back to front, so the face lands over its outline and shadow. The shadow
        // shifts by 5% of the font size right and down, and 2% away from the eye.
        if (label.shadowColor is { } shadow && shadow.a > 0)
        {
            var offset = (right - up) * (label.fontSize * 0.05f) - towardEye * (label.fontSize * 0.02f);
            Glyphs(font, text, origin + offset, right, up, startX, scale, spacing, Mirror.ToRaylib(view.Fog(shadow, dist)));
        }
        if (label.outlineColor is { } rim && rim.a > 0 && label.outlineWidth > 0)
        {
            var ring = Mirror.ToRaylib(view.Fog(rim, dist));
            float w = label.fontSize * label.outlineWidth;
            var back = towardEye * (label.fontSize * 0.005f);
            // Eight copies at 45-degree steps make the rim; step 1 moves about 0.707w right and
            // up. They sit 0.5% of the font size behind the face, less than the shadow's 2%.
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                var offset = (right * MathF.Cos(a) + up * MathF.Sin(a)) * w - back;
                Glyphs(font, text, origin + offset, right, up, startX, scale, spacing, ring);
            }
        }
        Glyphs(font, text, origin, right, up, startX, scale, spacing, Mirror.ToRaylib(view.Fog(label.color, dist)));
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private static float Measure(Font font, string text, float spacing)
    {
        float w = 0;
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            int i = Raylib.GetGlyphIndex(font, rune.Value);
            w += font.Glyphs[i].AdvanceX != 0 ? font.Glyphs[i].AdvanceX : font.Recs[i].Width;
            n++;
        }
        // Gaps fall between glyphs, not after the last: three advances of 30 with spacing 6.4 give
        // 90 + 12.8 = 102.8.
        return n > 0 ? w + spacing * (n - 1) : 0;
    }

    private static void Glyphs(Font font, string text, Vector3 origin, Vector3 right, Vector3 up,
        float startX, float scale, float spacing, Raylib_cs.Color color)
    {
        float tw = font.Texture.Width, th = font.Texture.Height;
        float pad = font.GlyphPadding;
        float pen = startX;
        // The line is centred on the node vertically.
        float half = font.BaseSize * 0.5f;
        foreach (Rune rune in text.EnumerateRunes())
        {
            int i = Raylib.GetGlyphIndex(font, rune.Value);
            var rec = font.Recs[i];
            var g = font.Glyphs[i];
            if (rune.Value != ' ' && rune.Value != '\t')
            {
                float x0 = pen + g.OffsetX - pad, x1 = x0 + rec.Width + 2 * pad;
                // Glyph offsets run down from the top of the line, while up is positive here. With
                // BaseSize 64, OffsetY 10, pad 4 and Height 40, y0 is 26 and y1 is -22.
                float y0 = half - (g.OffsetY - pad), y1 = y0 - (rec.Height + 2 * pad);
                float u0 = (rec.X - pad) / tw, u1 = (rec.X + rec.Width + pad) / tw;
                float v0 = (rec.Y - pad) / th, v1 = (rec.Y + rec.Height + pad) / th;
                // Makes room for the whole quad first, so a full batch is flushed between quads
                // and not inside one.
                Rlgl.CheckRenderBatchLimit(4);
                Rlgl.Color4ub(color.R, color.G, color.B, color.A);
                Vertex(origin + right * (x0 * scale) + up * (y1 * scale), u0, v1);
                Vertex(origin + right * (x1 * scale) + up * (y1 * scale), u1, v1);
                Vertex(origin + right * (x1 * scale) + up * (y0 * scale), u1, v0);
                Vertex(origin + right * (x0 * scale) + up * (y0 * scale), u0, v0);
            }
            pen += (g.AdvanceX != 0 ? g.AdvanceX : rec.Width) + spacing;
        }
    }

    private static void Vertex(Vector3 p, float u, float v)
    {
        var m = Mirror.Point(p);
        // rlgl stores the current texture coordinate with the vertex being added, so it has to be
        // set first.
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }
}
