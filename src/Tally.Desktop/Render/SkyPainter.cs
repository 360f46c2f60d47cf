using System.Numerics;
using Raylib_cs;
using Tally.Desktop.Input;

namespace Tally.Desktop.Render;

/// <summary>
/// The sky behind everything: a gradient from the ground colour through the horizon colour to the
/// zenith, placed by where the camera looks so the horizon stays put as the camera pitches.
/// </summary>
internal static class SkyPainter
{
    public const int Strips = 40;

    /// <summary>
    /// Draws the sky after the opaque meshes, at the far plane with the depth test on, so it fills
    /// only the pixels nothing covers: on software GL every pixel filled twice is paid for. The GL
    /// viewport is the 3D view's, at <paramref name="glView"/> (window pixels, top left and size).
    /// An opaque sky is written, not blended, without a texture: the same pixels for less work.
    /// </summary>
    public static void DrawBehind(Viewport vp, Rectangle glView, RenderSettings settings, Vector3 forward, Vector3 up, float fieldOfView, VertexColourShader plain)
    {
        Rlgl.DrawRenderBatchActive();
        bool opaque = Opaque(settings);
        plain.Begin();
        if (opaque)
            Rlgl.DisableColorBlend();
        var projection = Rlgl.GetMatrixProjection();
        var modelView = Rlgl.GetMatrixModelview();
        // Clip space is drawn in directly: z = 1 is the far plane, which passes the depth test
        // (less or equal) only where the cleared depth is left.
        Rlgl.SetMatrixProjection(Matrix4x4.Identity);
        Rlgl.SetMatrixModelView(Matrix4x4.Identity);
        Rlgl.DisableDepthMask();
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < Strips; i++)
        {
            var (rect, top, bottom) = Strip(i, vp, settings, forward, up, fieldOfView);
            if (rect.Height <= 0)
                continue;
            float x0 = ClipX(rect.X), x1 = ClipX(rect.X + rect.Width), y0 = ClipY(rect.Y), y1 = ClipY(rect.Y + rect.Height);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex3f(x0, y0, 1);
            Rlgl.Color4ub(bottom.R, bottom.G, bottom.B, bottom.A);
            Rlgl.Vertex3f(x0, y1, 1);
            Rlgl.Vertex3f(x1, y1, 1);
            Rlgl.Color4ub(top.R, top.G, top.B, top.A);
            Rlgl.Vertex3f(x1, y0, 1);
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        if (opaque)
            Rlgl.EnableColorBlend();
        plain.End();
        Rlgl.EnableDepthMask();
        Rlgl.SetMatrixProjection(projection);
        Rlgl.SetMatrixModelView(modelView);

        float ClipX(float x) => (x - glView.X) / glView.Width * 2f - 1f;
        float ClipY(float y) => 1f - (y - glView.Y) / glView.Height * 2f;
    }

    /// <summary>Whether every colour of the sky is opaque, so that blending it changes nothing.</summary>
    public static bool Opaque(RenderSettings settings)
    {
        var (top, horizon, ground) = settings.SkyColors();
        return Mirror.ToRaylib(top).A == 255 && Mirror.ToRaylib(horizon).A == 255 && Mirror.ToRaylib(ground).A == 255;
    }

    /// <summary>Strip <paramref name="i"/> of <see cref="Strips"/>, from the top: where it goes (no height when it rounds away) and its top and bottom colours.</summary>
    public static (Rectangle rect, Raylib_cs.Color top, Raylib_cs.Color bottom) Strip(int i, Viewport vp, RenderSettings settings, Vector3 forward, Vector3 up, float fieldOfView)
    {
        var (top, horizon, ground) = settings.SkyColors();
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        int x = (int)MathF.Round(vp.x), w = (int)MathF.Round(vp.width);
        float t0 = i / (float)Strips, t1 = (i + 1) / (float)Strips;
        int y0 = (int)MathF.Round(vp.y + vp.height * t0), y1 = (int)MathF.Round(vp.y + vp.height * t1);
        return (new Rectangle(x, y0, w, Math.Max(0, y1 - y0)), Mirror.ToRaylib(At(t0)), Mirror.ToRaylib(At(t1)));

        // t runs from the top of the picture (0) to its bottom (1); the colour follows the elevation
        // of the ray through the picture's centre column.
        Color At(float t)
        {
            float ndcY = 1f - 2f * t;
            var dir = Vector3.Normalize(forward + up * (ndcY * tan));
            float e = Math.Clamp(dir.Y, -1f, 1f);
            // The zenith colour is reached well below the zenith: a camera pitched down still sees it.
            return e >= 0
                ? Color.Lerp(horizon, top, MathF.Pow(Math.Min(1f, e / 0.32f), 0.8f))
                : Color.Lerp(horizon, ground, MathF.Pow(Math.Min(1f, -e / 0.4f), 0.6f));
        }
    }
}
