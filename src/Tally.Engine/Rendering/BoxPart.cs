using System.Numerics;

namespace Tally;

/// <summary>One box of a mesh combined from boxes: its centre, full size and rotation in mesh space.</summary>
public readonly record struct BoxPart(Vector3 center, Vector3 size, Quaternion rotation)
{
    public BoxPart(Vector3 center, Vector3 size) : this(center, size, Quaternion.Identity) { }

    /// <summary>The axis-aligned box around this part, rotation included.</summary>
    public Bounds bounds
    {
        get
        {
            var h = size * 0.5f;
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(center, e * 2f);
        }
    }
}
