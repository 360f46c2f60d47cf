using System.Numerics;

namespace Tally;

/// <summary>Scene-wide look: fog, sky, ambient light.</summary>
public sealed class RenderSettings
{
    public Vector4 fogColor { get; set; } = new(0.75f, 0.85f, 1f, 1f);
}
