using System.Globalization;

namespace Tally.Game.Track;

/// <summary>A digit mesh that checks that its own name is a whole number.</summary>
public sealed class GetNumber : Component
{
    public MeshRenderer? meshFilter;

    protected override void Awake() => meshFilter = node.GetComponent<MeshRenderer>();

    protected override void Start() => GetNumberValue();

    public void GetNumberValue()
    {
        string name = meshFilter?.mesh?.name ?? "";
        if (!int.TryParse(name, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _))
            log.Error($"FormatException: the mesh name \"{name}\" of '{node.name}' is not a whole number.");
    }
}
