/*
 * Turns particles into quads on the CPU and sends them through rlgl. Load builds the soft disc
 * texture that DrawBillboards needs, while DrawCubes takes a texture from its caller. Both draw
 * methods place a particle with ToWorld, skip nearly transparent ones, colour it through the frame
 * view and mirror z last. Culling, distance and shading therefore work in unmirrored engine space.
 */
using System.Numerics;
using Raylib_cs;

namespace Tally.Desktop.Render;

/// <summary>
/// Draws particle systems through raylib's vertex batch: cubes shaded per face on the CPU, and
/// soft round billboards facing the camera. Both are fogged like the lit surfaces.
/// </summary>
internal sealed class ParticlePainter
{
    /// <summary>
    /// Must stay declared above Corners: static initialisers run in textual order and BuildCorners
    /// reads this array. Face f here owns corners f * 4 to f * 4 + 3.
    /// </summary>
    private static readonly Vector3[] Normals =
    [
        -Vector3.UnitZ, Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY,
    ];

    // Corners of each face of a unit cube, counter-clockwise seen from outside, as OpenGL wants them (see Mirror).
    private static readonly Vector3[] Corners = BuildCorners();

    private Raylib_cs.Texture2D _dot;

    public void Load()
    {
        // A soft disc: bright centre, fading edge.
        const int size = 32;
        var img = Raylib.GenImageColor(size, size, Raylib_cs.Color.Blank);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Maps pixel centres into -1..1: x = 0 gives -0.96875 and x = 31 gives 0.96875,
                // which keeps the disc symmetric.
                float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = Math.Clamp(1f - r, 0f, 1f);
                // Smoothstep levels the slope at centre and rim: r = 0.75 leaves a = 0.25, then
                // 0.0625 * 2.5 = 0.15625, stored as alpha 39.
                a = a * a * (3f - 2f * a);
                Raylib.ImageDrawPixel(ref img, x, y, new Raylib_cs.Color((byte)255, (byte)255, (byte)255, (byte)(a * 255)));
            }
        _dot = Raylib.LoadTextureFromImage(img);
        Raylib.SetTextureFilter(_dot, TextureFilter.Bilinear);
        Raylib.UnloadImage(img);
    }

    public void Unload()
    {
        if (_dot.Id != 0)
            Raylib.UnloadTexture(_dot);
        // With the handle cleared, a second Unload does nothing and DrawBillboards returns early.
        _dot = default;
    }

    public void DrawCubes(ParticleSystem ps, in FrameView view, uint whiteTexture)
    {
        var parts = ps.particles;
        if (parts.Length == 0)
            return;
        bool unlit = ps.material?.unlit ?? false;
        var toWorld = ToWorld(ps);
        Rlgl.SetTexture(whiteTexture);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = ps.GetColor(p);
            if (c.a <= 0.004f)
                continue;
            var pos = Vector3.Transform(p.position, toWorld);
            // Corners reach from -1 to 1, so half the size is their scale. The system's matrix
            // moves the position alone; its scale and rotation do not reach the cube's own size or
            // spin.
            float half = ps.GetSize(p) * 0.5f;
            float dist = Vector3.Distance(pos, view.eye);
            var q = Quaternion.CreateFromAxisAngle(p.axis, p.angle);
            Rlgl.CheckRenderBatchLimit(24);
            for (int f = 0; f < 6; f++)
            {
                var n = Vector3.Transform(Normals[f], q);
                // Judged from the cube's centre, not the face's. A face the eye can see has a dot
                // product below -half, so none of those is dropped, though some nearly edge-on
                // hidden ones still pass.
                if (Vector3.Dot(n, pos - view.eye) > 0)
                    continue;
                var shaded = Mirror.ToRaylib(view.Shade(c, n, dist, unlit));
                Rlgl.Color4ub(shaded.R, shaded.G, shaded.B, shaded.A);
                for (int k = 0; k < 4; k++)
                {
                    var v = Mirror.Point(pos + Vector3.Transform(Corners[f * 4 + k], q) * half);
                    Rlgl.Vertex3f(v.X, v.Y, v.Z);
                }
            }
        }
        Rlgl.End();
    }

    public void DrawBillboards(ParticleSystem ps, in FrameView view)
    {
        var parts = ps.particles;
        if (parts.Length == 0 || _dot.Id == 0)
            return;
        var right = view.right;
        var up = view.up;
        var toWorld = ToWorld(ps);
        Rlgl.SetTexture(_dot.Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int i = 0; i < parts.Length; i++)
        {
            ref readonly var p = ref parts[i];
            var c = ps.GetColor(p);
            if (c.a <= 0.004f)
                continue;
            var pos = Vector3.Transform(p.position, toWorld);
            float half = ps.GetSize(p) * 0.5f;
            var col = Mirror.ToRaylib(view.Fog(c, Vector3.Distance(pos, view.eye)));
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.Color4ub(col.R, col.G, col.B, col.A);
            Corner(pos - right * half - up * half, 0, 1);
            Corner(pos + right * half - up * half, 1, 1);
            Corner(pos + right * half + up * half, 1, 0);
            Corner(pos - right * half + up * half, 0, 0);
        }
        Rlgl.End();
    }

    /// <summary>
    /// World-space particles already hold world positions; the others are stored relative to the
    /// system and follow its transform.
    /// </summary>
    private static Matrix4x4 ToWorld(ParticleSystem ps) =>
        ps.simulationSpace == ParticleSpace.World ? Matrix4x4.Identity : ps.transform.localToWorldMatrix;

    // Billboard corners go bottom-left, bottom-right, top-right, top-left on screen, which is
    // counter-clockwise as OpenGL sees it after the mirror.
    private static void Corner(Vector3 p, float u, float v)
    {
        var m = Mirror.Point(p);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(m.X, m.Y, m.Z);
    }

    private static Vector3[] BuildCorners()
    {
        var c = new Vector3[24];
        for (int f = 0; f < 6; f++)
        {
            var n = Normals[f];
            // Two axes spanning the face, in the order that winds against the engine's clockwise.
            var a = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var b = Vector3.Cross(n, a);
            Vector3[] quad = [n - a - b, n + a - b, n + a + b, n - a + b];
            // After the swap the corners wind against n in engine space, which the z mirror turns
            // counter-clockwise. For n = +Z, a is +Y and b is -X; the cross product is (0, 0, 4),
            // so corners 1 and 3 trade places.
            if (Vector3.Dot(Vector3.Cross(quad[1] - quad[0], quad[2] - quad[0]), n) > 0)
                (quad[1], quad[3]) = (quad[3], quad[1]);
            for (int k = 0; k < 4; k++)
                c[f * 4 + k] = quad[k];
        }
        return c;
    }
}
