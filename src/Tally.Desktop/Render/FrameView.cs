using System.Numerics;

namespace Tally.Desktop.Render;

/// <summary>What the painters need to know about this frame's camera and light, in engine space.</summary>
internal readonly record struct FrameView(
    Vector3 eye,
    Vector3 forward,
    Vector3 right,
    Vector3 up,
    Vector3 lightDir,
    Vector3 lightColor,
    Vector3 ambient,
    RenderSettings settings)
{
    /// <summary>A colour as lit from a face with this normal, then fogged at this distance.</summary>
    public Color Shade(Color c, Vector3 normal, float distance, bool unlit)
    {
        var rgb = new Vector3(c.r, c.g, c.b);
        if (!unlit)
        {
            float d = MathF.Max(0f, Vector3.Dot(normal, -lightDir));
            float hemi = 0.72f + 0.4f * (0.5f + 0.5f * normal.Y);
            rgb *= ambient * hemi + lightColor * d;
        }
        return Fog(new Color(rgb.X, rgb.Y, rgb.Z, c.a), distance);
    }

    public Color Fog(Color c, float distance)
    {
        float f = settings.FogAmount(distance);
        if (f <= 0f)
            return c;
        var fog = settings.fogColor;
        return new Color(c.r + (fog.X - c.r) * f, c.g + (fog.Y - c.g) * f, c.b + (fog.Z - c.b) * f, c.a);
    }
}
