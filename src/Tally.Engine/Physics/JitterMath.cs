/*
 * Copies vectors and rotations component by component between the two libraries, and offers the
 * finiteness tests PhysicsWorld runs on poses and query input.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Tally;

/// <summary>Conversions between System.Numerics and Jitter's maths types (same layout, same rotation sense).</summary>
internal static class JitterMath
{
    public static JVector J(Vector3 v) => new(v.X, v.Y, v.Z);
    public static JQuaternion J(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Vector3 N(in JVector v) => new(v.X, v.Y, v.Z);
    public static Quaternion N(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    /// <summary>
    /// A quaternion of length 1e-6 or less also fails, as normalising needs a usable length:
    /// default(Quaternion) has squared length 0.
    /// </summary>
    public static bool IsFinite(Quaternion q) =>
        float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W) && q.LengthSquared() > 1e-12f;
}
