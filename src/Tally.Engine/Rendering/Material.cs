using System.Numerics;

namespace Tally;

/// <summary>
/// How a surface looks. Renderers share materials by reference, so recolouring a shared material
/// recolours every renderer that uses it; <see cref="MeshRenderer.material"/> gives a renderer its
/// own copy.
/// </summary>
public sealed class Material
{
    public const string SkyTopColor = "_SkyColor";
    public const string SkyHorizonColor = "_HorizonColor";
    public const string SkyGroundColor = "_GroundColor";

    private Dictionary<string, Color>? _colors;

    public Material() { }

    public Material(Color color, string name = "Material")
    {
        this.color = color;
        this.name = name;
    }

    public string name { get; set; } = "Material";
    public Color color { get; set; } = Color.white;
    public Texture2D? texture { get; set; }

    /// <summary>Added to the uvs before sampling; a speed pad scrolls its arrows by moving u.</summary>
    public Vector2 textureOffset { get; set; }

    public Vector2 textureScale { get; set; } = Vector2.One;

    /// <summary>The offset under the name the game's components use for it.</summary>
    public Vector2 mainTextureOffset
    {
        get => textureOffset;
        set => textureOffset = value;
    }

    /// <summary>Blended with its alpha and drawn after every opaque surface, back to front.</summary>
    public bool transparent { get; set; }

    /// <summary>
    /// See-through as one shell: only its nearest faces blend, so the boxes a mesh is built of do
    /// not show through one another (the best run's ghost).
    /// </summary>
    public bool shell { get; set; }

    /// <summary>Shows its colour as it is, without light or shade (glowing things, effects).</summary>
    public bool unlit { get; set; }

    /// <summary>Light the surface gives off itself, added after lighting.</summary>
    public Color emission { get; set; } = Color.black;

    /// <summary>Draws both sides (thin planes seen from below).</summary>
    public bool doubleSided { get; set; }

    /// <summary>Named colours, for looks with more than one colour (a sky gradient).</summary>
    public void SetColor(string property, Color value)
    {
        if (property == "_Color")
        {
            color = value;
            return;
        }
        (_colors ??= new Dictionary<string, Color>())[property] = value;
    }

    public Color GetColor(string property) =>
        property == "_Color" ? color : _colors is not null && _colors.TryGetValue(property, out var c) ? c : Color.clear;

    public bool HasColor(string property) => property == "_Color" || (_colors?.ContainsKey(property) ?? false);

    /// <summary>A separate copy; textures are shared, as they are immutable in use.</summary>
    public Material Clone()
    {
        var m = (Material)MemberwiseClone();
        m.name = name.EndsWith(" (Instance)", StringComparison.Ordinal) ? name : name + " (Instance)";
        m._colors = _colors is null ? null : new Dictionary<string, Color>(_colors);
        return m;
    }

    /// <summary>A sky material: zenith, horizon and ground colours for the sky gradient.</summary>
    public static Material Sky(Color top, Color horizon, Color ground)
    {
        var m = new Material(top, "Sky");
        m.SetColor(SkyTopColor, top);
        m.SetColor(SkyHorizonColor, horizon);
        m.SetColor(SkyGroundColor, ground);
        return m;
    }

    public override string ToString() => name;
}
