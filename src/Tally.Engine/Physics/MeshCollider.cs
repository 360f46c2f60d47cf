namespace Tally;

/// <summary>Collides as the box of its mesh's bounds, which is all the game's meshes need.</summary>
public sealed class MeshCollider : Collider
{
    private Mesh? _sharedMesh;

    /// <summary>
    /// The mesh whose bounds make the box. Left unset, it is taken from a <see cref="MeshRenderer"/> on
    /// the same node when the collider first needs it; with no mesh at all the collider touches nothing.
    /// </summary>
    public Mesh? sharedMesh
    {
        get => _sharedMesh;
        set
        {
            // Assigning the same mesh again re-reads its bounds.
            _sharedMesh = value;
            ShapeChanged();
        }
    }

    /// <summary>Kept for the scenes that set it; the box is convex anyway.</summary>
    public bool convex { get; set; }

    internal override bool TryGetGeometry(out ShapeGeometry geometry)
    {
        _sharedMesh ??= GetComponent<MeshRenderer>()?.mesh;
        if (_sharedMesh is null)
        {
            geometry = default;
            return false;
        }
        var b = _sharedMesh.bounds;
        geometry = ShapeGeometry.Box(b.size * AbsScale(transform), b.center);
        return geometry.IsUsable;
    }
}
