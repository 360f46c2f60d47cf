using System.Numerics;

namespace Tally;

public enum LightType { Directional }

/// <summary>A light shining along its node's +z, like the sun; the renderer uses the first enabled one.</summary>
public sealed class Light : Component
{
    public LightType type { get; set; } = LightType.Directional;
    public Color color { get; set; } = Color.white;
    public float intensity { get; set; } = 1f;

    /// <summary>The direction the light travels, in world space.</summary>
    public Vector3 direction => transform.forward;

    protected internal override void OnEnable() => engine.render.Add(this);

    protected internal override void OnDisable() => engine.render.Remove(this);
}
