using System.Numerics;

namespace Tally;

/// <summary>
/// A capsule around <see cref="center"/>: <see cref="height"/> is the whole length including both caps,
/// laid along <see cref="direction"/> (0 = x, 1 = y, 2 = z) of the node. Scale stretches the length by
/// the scale along that axis and the radius by the larger of the other two, so it stays a capsule.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private static readonly Quaternion AlongX = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f);
    private static readonly Quaternion AlongZ = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);

    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float radius
    {
        get => _radius;
        set
        {
            if (_radius == value)
                return;
            _radius = value;
            ShapeChanged();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            if (_height == value)
                return;
            _height = value;
            ShapeChanged();
        }
    }

    /// <summary>The axis of the node the capsule lies along; anything but 0, 1 or 2 reads as 1 (y).</summary>
    public int direction
    {
        get => _direction;
        set
        {
            if (_direction == value)
                return;
            _direction = value;
            ShapeChanged();
        }
    }

    internal override bool TryGetGeometry(out ShapeGeometry geometry)
    {
        var s = AbsScale(transform);
        int d = _direction is 0 or 2 ? _direction : 1;
        var (along, across, axis) = d switch
        {
            0 => (s.X, MathF.Max(s.Y, s.Z), AlongX),
            2 => (s.Z, MathF.Max(s.X, s.Y), AlongZ),
            _ => (s.Y, MathF.Max(s.X, s.Z), Quaternion.Identity),
        };
        geometry = ShapeGeometry.Capsule(_radius * across, _height * along, _center, axis);
        return geometry.IsUsable;
    }
}
