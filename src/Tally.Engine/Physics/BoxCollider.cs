/*
 * Holds a box in node space and builds its collision geometry on request; a changed centre or size
 * marks the collider dirty.
 */
using System.Numerics;

namespace Tally;

/// <summary>A box of <see cref="size"/> around <see cref="center"/>, both in the node's space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set
        {
            if (_center == value)
                return;
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 size
    {
        get => _size;
        set
        {
            if (_size == value)
                return;
            _size = value;
            ShapeChanged();
        }
    }

    internal override bool TryGetGeometry(out ShapeGeometry geometry)
    {
        // Only the size is scaled here, since the centre gets the node's scale later through
        // TransformPoint; size (1, 2, 1) under scale (-2, 1, 1) gives (2, 2, 1).
        geometry = ShapeGeometry.Box(_size * AbsScale(transform), _center);
        return geometry.IsUsable;
    }
}
