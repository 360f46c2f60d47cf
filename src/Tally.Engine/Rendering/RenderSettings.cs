using System.Numerics;

namespace Tally;

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>
/// Scene-wide look (fog, sky, ambient light) and the enabled cameras, lights, renderers,
/// particle systems and labels the backend draws. One per engine.
/// </summary>
public sealed class RenderSettings
{
    private readonly List<Camera> _cameras = new();
    private readonly List<Light> _lights = new();

    public bool fog { get; set; } = true;
    public FogMode fogMode { get; set; } = FogMode.Linear;

    /// <summary>RGBA; levels set it from their sky colour.</summary>
    public Vector4 fogColor { get; set; } = new(0.75f, 0.85f, 1f, 1f);

    /// <summary>For the exponential modes.</summary>
    public float fogDensity { get; set; } = 0.02f;

    /// <summary>For linear fog: distances from the camera where fog starts and where it is whole.</summary>
    public float fogStartDistance { get; set; } = 25f;
    public float fogEndDistance { get; set; } = 140f;

    public Color ambientLight { get; set; } = new(0.42f, 0.45f, 0.52f);

    /// <summary>A sky material (see <see cref="Material.Sky"/>); null draws the sky colours below.</summary>
    public Material? skybox { get; set; }

    public Color skyTopColor { get; set; } = new(0.30f, 0.55f, 0.95f);
    public Color skyHorizonColor { get; set; } = new(0.75f, 0.85f, 1f);
    public Color skyGroundColor { get; set; } = new(0.55f, 0.6f, 0.7f);

    /// <summary>The sky's zenith, horizon and ground colours, from the sky material when there is one.</summary>
    public (Color top, Color horizon, Color ground) SkyColors()
    {
        if (skybox is { } m)
        {
            var top = m.HasColor(Material.SkyTopColor) ? m.GetColor(Material.SkyTopColor) : m.color;
            var fogRgba = new Color(fogColor.X, fogColor.Y, fogColor.Z, fogColor.W);
            var horizon = m.HasColor(Material.SkyHorizonColor) ? m.GetColor(Material.SkyHorizonColor) : fogRgba;
            var ground = m.HasColor(Material.SkyGroundColor) ? m.GetColor(Material.SkyGroundColor) : horizon;
            return (top, horizon, ground);
        }
        return (skyTopColor, skyHorizonColor, skyGroundColor);
    }

    /// <summary>How much fog covers a point at this distance from the camera, 0 to 1.</summary>
    public float FogAmount(float distance)
    {
        if (!fog)
            return 0f;
        switch (fogMode)
        {
            case FogMode.Exponential:
                return 1f - MathF.Exp(-fogDensity * distance);
            case FogMode.ExponentialSquared:
                float d = fogDensity * distance;
                return 1f - MathF.Exp(-d * d);
            default:
                float span = fogEndDistance - fogStartDistance;
                return span <= 0 ? (distance >= fogEndDistance ? 1f : 0f) : Math.Clamp((distance - fogStartDistance) / span, 0f, 1f);
        }
    }

    // ----- what is there to draw -----

    /// <summary>Enabled cameras in the order they were enabled.</summary>
    public IReadOnlyList<Camera> cameras => _cameras;

    /// <summary>Enabled lights in the order they were enabled.</summary>
    public IReadOnlyList<Light> lights => _lights;

    public RenderList<MeshRenderer> renderers { get; } = new();
    public RenderList<ParticleSystem> particleSystems { get; } = new();
    public RenderList<TextLabel> labels { get; } = new();

    /// <summary>
    /// The camera the game is seen through: the first enabled camera tagged "MainCamera", else the
    /// first enabled camera; null when there is none.
    /// </summary>
    public Camera? mainCamera
    {
        get
        {
            foreach (var c in _cameras)
                if (c.node.tag == Camera.MainCameraTag)
                    return c;
            return _cameras.Count > 0 ? _cameras[0] : null;
        }
    }

    /// <summary>The first enabled directional light; null when the scene has none.</summary>
    public Light? sun
    {
        get
        {
            foreach (var l in _lights)
                if (l.type == LightType.Directional)
                    return l;
            return null;
        }
    }

    internal void Add(Camera c)
    {
        if (!_cameras.Contains(c))
            _cameras.Add(c);
    }

    internal void Remove(Camera c) => _cameras.Remove(c);

    internal void Add(Light l)
    {
        if (!_lights.Contains(l))
            _lights.Add(l);
    }

    internal void Remove(Light l) => _lights.Remove(l);
}
