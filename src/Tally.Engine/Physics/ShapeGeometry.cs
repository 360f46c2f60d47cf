using System.Numerics;

namespace Tally;

internal enum ShapeKind : byte
{
    Box,
    Capsule,
}

/// <summary>
/// The geometry a collider asks for: sizes already multiplied by its node's scale, the centre still
/// in the node's own (unscaled) space, and the turn that lays a capsule's own y axis along its direction.
/// </summary>
internal readonly record struct ShapeGeometry(ShapeKind kind, Vector3 size, Vector3 localCenter, Quaternion axis)
{
    /// <summary>Below this a size is too thin for the solver, which rejects zero.</summary>
    public const float MinSize = 1e-4f;

    public static ShapeGeometry Box(Vector3 size, Vector3 center) =>
        new(ShapeKind.Box, Vector3.Max(Vector3.Abs(size), new Vector3(MinSize)), center, Quaternion.Identity);

    /// <summary>A capsule of <paramref name="height"/> from cap to cap.</summary>
    public static ShapeGeometry Capsule(float radius, float height, Vector3 center, Quaternion axis)
    {
        radius = MathF.Max(MathF.Abs(radius), MinSize);
        float straight = MathF.Max(0f, MathF.Abs(height) - 2f * radius);
        return new(ShapeKind.Capsule, new Vector3(radius, straight, 0f), center, axis);
    }

    public float radius => size.X;
    public float straightLength => size.Y;

    /// <summary>The smallest thickness of the shape, for deciding when a step's travel could skip something.</summary>
    public float thickness => kind == ShapeKind.Box ? MathF.Min(size.X, MathF.Min(size.Y, size.Z)) : 2f * size.X;

    /// <summary>Far beyond any level; bigger numbers (or NaN) come from broken data and would poison the solver.</summary>
    public const float MaxSize = 1e5f;

    public bool IsUsable =>
        JitterMath.IsFinite(size) && JitterMath.IsFinite(localCenter) && JitterMath.IsFinite(axis) &&
        MathF.Max(size.X, MathF.Max(size.Y, size.Z)) <= MaxSize && localCenter.Length() <= MaxSize;

    /// <summary>The world box around the shape placed with its own centre at <paramref name="pos"/>.</summary>
    public Bounds Aabb(Vector3 pos, Quaternion rot)
    {
        Vector3 e;
        if (kind == ShapeKind.Box)
        {
            var m = Matrix4x4.CreateFromQuaternion(rot);
            var h = size * 0.5f;
            e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
        }
        else
        {
            var half = Vector3.Transform(new Vector3(0f, straightLength * 0.5f, 0f), rot);
            e = Vector3.Abs(half) + new Vector3(radius);
        }
        return new Bounds(pos, e * 2f);
    }
}
