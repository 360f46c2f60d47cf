/*
 * Checks the geometry that the Mesh factories build, the rules SetData enforces, and the
 * flatShaded and opaque flags derived from mesh and texture data. Two theories run over the same
 * table: Factories names a shape with its expected centre and size, and Make builds the shape for
 * that name. A new shape therefore needs an entry in both, or Make throws.
 */
using System.Numerics;

namespace Tally.Tests;

public class RenderMeshTests
{
    /// <summary>
    /// Expected centre and size per shape. The two boxes span x from -1 to 0 and from 1 to 2,
    /// together -1 to 2: centre 0.5, size 3. The tilted box is a unit cube turned 45 degrees about
    /// Z, so its width and height become the diagonal, √2.
    /// </summary>
    public static TheoryData<string, Vector3, Vector3> Factories => new()
    {
        { "box", Vector3.Zero, new Vector3(2, 3, 4) },
        { "plane", Vector3.Zero, new Vector3(4, 0, 6) },
        { "ramp", Vector3.Zero, new Vector3(2, 1, 4) },
        { "capsule", Vector3.Zero, new Vector3(1, 3, 1) },
        { "two boxes", new Vector3(0.5f, 0, 0), new Vector3(3, 1, 1) },
        { "tilted box", Vector3.Zero, new Vector3(MathF.Sqrt(2), MathF.Sqrt(2), 1) },
    };

    private static Mesh Make(string name) => name switch
    {
        "box" => Mesh.Box(new Vector3(2, 3, 4)),
        "plane" => Mesh.Plane(4, 6),
        "ramp" => Mesh.Ramp(new Vector3(2, 1, 4)),
        "capsule" => Mesh.Capsule(0.5f, 3f, 12),
        "two boxes" => Mesh.FromBoxes([new BoxPart(new Vector3(-0.5f, 0, 0), Vector3.One), new BoxPart(new Vector3(1.5f, 0, 0), Vector3.One)]),
        "tilted box" => Mesh.FromBoxes([new BoxPart(Vector3.Zero, Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 4))]),
        _ => throw new ArgumentException(name),
    };

    [Theory]
    [MemberData(nameof(Factories))]
    public void Factories_have_the_bounds_they_were_asked_for(string name, Vector3 center, Vector3 size)
    {
        var b = Make(name).bounds;
        Assert.True(Vector3.Distance(center, b.center) < 1e-4f, $"{name}: centre {b.center}");
        Assert.True(Vector3.Distance(size, b.size) < 1e-4f, $"{name}: size {b.size}");
    }

    [Theory]
    [MemberData(nameof(Factories))]
    public void Every_triangle_faces_outwards_and_winds_clockwise_from_outside(string name, Vector3 center, Vector3 size)
    {
        // The table is shared with the bounds test, so these two arguments arrive here without
        // being needed.
        _ = center;
        _ = size;
        var m = Make(name);
        var v = m.vertices;
        var n = m.normals;
        var idx = m.indices;
        Assert.NotEmpty(idx);
        var mean = v.Aggregate(Vector3.Zero, (sum, p) => sum + p) / v.Length;
        int checkedFaces = 0;
        for (int i = 0; i < idx.Length; i += 3)
        {
            var (a, b, c) = (idx[i], idx[i + 1], idx[i + 2]);
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // A triangle with almost no area has no reliable direction, so it is passed over and
            // not counted.
            if (face.LengthSquared() < 1e-12f)
                continue;
            var normal = n[a] + n[b] + n[c];
            // Left-handed, clockwise seen from outside: the cross product runs along the normal...
            Assert.True(Vector3.Dot(face, normal) > 0, $"{name}: triangle {i / 3} is wound inside out");
            // ...and the normal points away from the inside of these convex pieces (a plane has none).
            var centroid = (v[a] + v[b] + v[c]) / 3f;
            // The mean of both boxes lies in the gap at x = 0.5. Seen from there, the right face
            // of the left box, at x = 0, would seem to point inwards, so each triangle is measured
            // from the centre of its own box.
            var inside = name == "two boxes" ? new Vector3(centroid.X < 0.5f ? -0.5f : 1.5f, 0, 0) : mean;
            if (name != "plane")
                Assert.True(Vector3.Dot(normal, centroid - inside) > 0, $"{name}: triangle {i / 3} has an inward normal");
            checkedFaces++;
        }
        // Guards against a pass in which the triangles were all skipped; a plane needs at least
        // two.
        Assert.True(checkedFaces >= 2);
    }

    [Fact]
    public void Bad_geometry_is_refused_and_good_geometry_bumps_the_version()
    {
        var m = new Mesh();
        Vector3[] tri = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // Three ways to be refused: index 3 with vertices 0 to 2, an index count that is no
        // multiple of three, and two normals for three vertices.
        Assert.Throws<ArgumentException>(() => m.SetData(tri, null, null, [0, 1, 3]));
        Assert.Throws<ArgumentException>(() => m.SetData(tri, null, null, [0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetData(tri, new Vector3[2], null, [0, 1, 2]));
        // A refused call must leave the version alone, so that a change of version means new data.
        Assert.Equal(0, m.version);

        m.SetData(tri, null, null, [0, 1, 2]);
        Assert.Equal(1, m.version);
        Assert.Equal(Bounds.FromMinMax(Vector3.Zero, new Vector3(1, 1, 0)), m.bounds);
    }

    [Fact]
    public void Only_meshes_with_one_normal_at_each_triangles_corners_are_flat_and_new_data_is_judged_again()
    {
        Assert.True(Mesh.Box(new Vector3(2, 3, 4)).flatShaded);
        Assert.True(Mesh.Ramp(new Vector3(2, 1, 4)).flatShaded);
        Assert.False(Mesh.Capsule(0.5f, 3f, 12).flatShaded);

        var m = Mesh.Box(1f);
        Assert.True(m.flatShaded);
        // Works on a copy, so the mesh sees the bent normal through SetData and not by a change to
        // its own array.
        var bent = (Vector3[])m.normals.Clone();
        // Bending one corner of the first triangle is enough: its three corners no longer share a
        // normal.
        bent[m.indices[1]] = Vector3.Normalize(bent[m.indices[1]] + new Vector3(0.1f, 0.1f, 0.1f));
        m.SetData(m.vertices, bent, m.uvs, m.indices);
        Assert.False(m.flatShaded);
    }

    [Fact]
    public void A_texture_is_opaque_until_a_see_through_pixel_is_applied()
    {
        var t = Texture2D.Tiles(Color.white, new Color(0.84f, 0.86f, 0.92f), cells: 2);
        Assert.True(t.opaque);
        t.SetPixel(5, 7, new Color(1f, 1f, 1f, 0.5f));
        // Drawn as applied: the change counts from the next Apply, as the GPU copy does.
        Assert.True(t.opaque);
        t.Apply();
        Assert.False(t.opaque);
        // A new texture that nothing has been drawn on does not count as opaque.
        Assert.False(new Texture2D(4, 4).opaque);
    }
}
