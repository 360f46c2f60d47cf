using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// The sky behind everything: a gradient from the ground colour through the horizon colour to the
/// zenith, placed by where the camera looks so the horizon stays put as the camera pitches.
/// </summary>
internal static class SkyPainter
{
    private const int Strips = 40;

    /// <param name="record">When given, also gets each strip drawn: its rectangle and its top and bottom colours.</param>
    public static void Draw(Viewport vp, RenderSettings settings, Vector3 forward, Vector3 up, float fieldOfView,
        List<(Rectangle rect, Raylib_cs.Color top, Raylib_cs.Color bottom)>? record = null)
    {
        var (top, horizon, ground) = settings.SkyColors();
        float tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        int x = (int)MathF.Round(vp.x), w = (int)MathF.Round(vp.width);
        int y0 = (int)MathF.Round(vp.y);
        var c0 = At(0f);
        for (int i = 1; i <= Strips; i++)
        {
            float t = i / (float)Strips;
            int y1 = (int)MathF.Round(vp.y + vp.height * t);
            var c1 = At(t);
            if (y1 > y0)
            {
                Raylib.DrawRectangleGradientV(x, y0, w, y1 - y0, Mirror.ToRaylib(c0), Mirror.ToRaylib(c1));
                record?.Add((new Rectangle(x, y0, w, y1 - y0), Mirror.ToRaylib(c0), Mirror.ToRaylib(c1)));
            }
            y0 = y1;
            c0 = c1;
        }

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
