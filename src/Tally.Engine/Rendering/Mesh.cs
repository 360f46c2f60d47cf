namespace Tally;

/// <summary>Geometry built in code. Its bounds are in the mesh's local space.</summary>
public sealed class Mesh
{
    public string name { get; set; } = "Mesh";
    public Bounds bounds { get; set; } = new(System.Numerics.Vector3.Zero, System.Numerics.Vector3.One);
}
