using System.Numerics;

namespace Tally.Desktop.Render;

/// <summary>
/// The engine is left-handed (+z forward), OpenGL right-handed. Negating z everywhere (geometry,
/// poses and the camera) gives the same picture, so a front face still winds clockwise on screen;
/// OpenGL's front faces wind the other way, so triangles are sent with two corners swapped.
/// </summary>
internal static class Mirror
{
    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// An engine local-to-world matrix (row vectors) in mirrored space, S * M * S with
    /// S = diag(1, 1, -1, 1). Its memory is the column-major matrix OpenGL reads; raylib's own
    /// functions take the transpose.
    /// </summary>
    public static Matrix4x4 ToGl(in Matrix4x4 m) => new(
        m.M11, m.M12, -m.M13, m.M14,
        m.M21, m.M22, -m.M23, m.M24,
        -m.M31, -m.M32, m.M33, -m.M34,
        m.M41, m.M42, -m.M43, m.M44);

    public static Raylib_cs.Color ToRaylib(Color c) => new(To8(c.r), To8(c.g), To8(c.b), To8(c.a));

    public static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    private static byte To8(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
