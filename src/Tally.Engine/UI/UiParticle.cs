using System.Numerics;

namespace Tally;

/// <summary>One piece of UI confetti, in canvas units.</summary>
public struct UiParticle
{
    public Vector2 position;
    public Vector2 velocity;
    public Vector2 size;

    /// <summary>Degrees, clockwise on screen.</summary>
    public float rotation;
    public float spin;
    public float age;
    public float lifetime;
    public Color color;

    /// <summary>Full until <paramref name="fadeStart"/> of its life, then fading to nothing.</summary>
    public readonly float Alpha(float fadeStart)
    {
        float t = lifetime > 0 ? age / lifetime : 1f;
        if (t <= fadeStart)
            return 1f;
        return Math.Clamp(1f - (t - fadeStart) / Math.Max(1e-4f, 1f - fadeStart), 0f, 1f);
    }
}
