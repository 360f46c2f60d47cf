using System.Numerics;

namespace Tally;

/// <summary>
/// Geometry built in code: positions, normals, uvs and triangles in the mesh's local space.
/// Front faces wind clockwise seen from outside (left-handed space).
/// Meshes are plain data and may be built off the main thread.
/// </summary>
public sealed class Mesh
{
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Vector2[] _uvs = Array.Empty<Vector2>();
    private int[] _indices = Array.Empty<int>();

    public string name { get; set; } = "Mesh";
    public Bounds bounds { get; set; } = new(Vector3.Zero, Vector3.One);

    public Vector3[] vertices => _vertices;
    public Vector3[] normals => _normals;
    public Vector2[] uvs => _uvs;

    /// <summary>Three per triangle, indexing <see cref="vertices"/>.</summary>
    public int[] indices => _indices;

    public int vertexCount => _vertices.Length;
    public int triangleCount => _indices.Length / 3;

    /// <summary>Bumped on every new set of data, so a GPU copy knows to upload again.</summary>
    public int version { get; private set; }

    private int _flatVersion = -1;
    private bool _flat;

    /// <summary>
    /// Whether every triangle has the same normal at its three corners (a box's faces, not a digit's
    /// rounded sides), so a renderer may take the normal once a triangle. Worked out on first asking.
    /// </summary>
    public bool flatShaded
    {
        get
        {
            if (_flatVersion != version)
            {
                _flat = true;
                for (int i = 0; i + 2 < _indices.Length && _flat; i += 3)
                {
                    var n = _normals[_indices[i]];
                    _flat = n == _normals[_indices[i + 1]] && n == _normals[_indices[i + 2]];
                }
                _flatVersion = version;
            }
            return _flat;
        }
    }

    /// <summary>
    /// Replaces the geometry and recomputes the bounds. Normals and uvs may be null (zeros);
    /// arrays of the wrong length or indices out of range are refused.
    /// </summary>
    public void SetData(Vector3[] vertices, Vector3[]? normals, Vector2[]? uvs, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(vertices);
        ArgumentNullException.ThrowIfNull(indices);
        normals ??= new Vector3[vertices.Length];
        uvs ??= new Vector2[vertices.Length];
        if (normals.Length != vertices.Length || uvs.Length != vertices.Length)
            throw new ArgumentException($"Mesh '{name}': normals and uvs need one entry per vertex.");
        if (indices.Length % 3 != 0)
            throw new ArgumentException($"Mesh '{name}': {indices.Length} indices do not make whole triangles.");
        foreach (int i in indices)
            if ((uint)i >= (uint)vertices.Length)
                throw new ArgumentException($"Mesh '{name}': index {i} is outside its {vertices.Length} vertices.");
        _vertices = vertices;
        _normals = normals;
        _uvs = uvs;
        _indices = indices;
        RecalculateBounds();
        version++;
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0)
        {
            bounds = new Bounds(Vector3.Zero, Vector3.Zero);
            return;
        }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var v in _vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        bounds = Bounds.FromMinMax(min, max);
    }

    // ----- factories -----

    /// <summary>A box of this full size centred on the origin.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        b.AddBox(Vector3.Zero, size, Quaternion.Identity);
        return b.Build("Box");
    }

    public static Mesh Box(float size = 1f) => Box(new Vector3(size));

    /// <summary>A flat rectangle on the xz plane facing +y, centred on the origin.</summary>
    public static Mesh Plane(float width = 10f, float depth = 10f)
    {
        var b = new MeshBuilder();
        float x = width * 0.5f, z = depth * 0.5f;
        b.AddQuad(new Vector3(-x, 0, -z), new Vector3(x, 0, -z), new Vector3(x, 0, z), new Vector3(-x, 0, z), Vector3.UnitY);
        return b.Build("Plane");
    }

    /// <summary>
    /// A ramp: full footprint at the bottom, rising from nothing at -z to full height at +z.
    /// Centred on the origin like a box of the same size. On the slope u runs up it, along +z, so
    /// a texture drawn along u (a speed pad's arrows) points the way the ramp is run.
    /// </summary>
    public static Mesh Ramp(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size * 0.5f;
        var bl = new Vector3(-h.X, -h.Y, -h.Z);
        var br = new Vector3(h.X, -h.Y, -h.Z);
        var bl2 = new Vector3(-h.X, -h.Y, h.Z);
        var br2 = new Vector3(h.X, -h.Y, h.Z);
        var tl = new Vector3(-h.X, h.Y, h.Z);
        var tr = new Vector3(h.X, h.Y, h.Z);
        var slope = Vector3.Normalize(new Vector3(0, size.Z, -size.Y));
        b.AddQuad(br, tr, tl, bl, slope);
        b.AddQuad(br2, bl2, tl, tr, Vector3.UnitZ);
        b.AddQuad(bl2, br2, br, bl, -Vector3.UnitY);
        b.AddFlatTriangle(bl2, bl, tl, -Vector3.UnitX);
        b.AddFlatTriangle(br, br2, tr, Vector3.UnitX);
        return b.Build("Ramp");
    }

    /// <summary>
    /// A capsule along y: <paramref name="height"/> is the full length, caps included (never less
    /// than the diameter), centred on the origin.
    /// </summary>
    public static Mesh Capsule(float radius = 0.5f, float height = 2f, int segments = 16)
    {
        segments = Math.Max(4, segments);
        int rings = Math.Max(2, segments / 4);
        height = Math.Max(height, radius * 2f);
        float half = height * 0.5f - radius;
        var b = new MeshBuilder();
        // Rows from the bottom pole to the top pole; the equator is doubled so the caps can part.
        var rows = new List<(float y, float ringRadius, float ny, float nr)>();
        for (int i = 0; i <= rings; i++)
        {
            float a = -MathF.PI / 2 + MathF.PI / 2 * i / rings;
            rows.Add((MathF.Sin(a) * radius - half, MathF.Cos(a) * radius, MathF.Sin(a), MathF.Cos(a)));
        }
        for (int i = 0; i <= rings; i++)
        {
            float a = MathF.PI / 2 * i / rings;
            rows.Add((MathF.Sin(a) * radius + half, MathF.Cos(a) * radius, MathF.Sin(a), MathF.Cos(a)));
        }
        int cols = segments + 1;
        for (int r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            for (int s = 0; s <= segments; s++)
            {
                float t = MathF.Tau * s / segments;
                var dir = new Vector3(MathF.Cos(t), 0, MathF.Sin(t));
                var normal = Vector3.Normalize(dir * row.nr + new Vector3(0, row.ny, 0));
                b.AddVertex(dir * row.ringRadius + new Vector3(0, row.y, 0), normal,
                    new Vector2((float)s / segments, (row.y + height * 0.5f) / height));
            }
        }
        for (int r = 0; r < rows.Count - 1; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * cols + s, c = a + cols;
                // Rings of zero radius at the poles would give degenerate halves; skip those.
                if (rows[r].ringRadius > 1e-5f)
                    b.AddTriangle(a, a + 1, c + 1);
                if (rows[r + 1].ringRadius > 1e-5f)
                    b.AddTriangle(a, c + 1, c);
            }
        }
        return b.Build("Capsule");
    }

    /// <summary>One mesh made of several boxes, e.g. a glyph or a gate frame.</summary>
    public static Mesh FromBoxes(IEnumerable<BoxPart> parts, string name = "Boxes")
    {
        var b = new MeshBuilder();
        foreach (var p in parts)
            b.AddBox(p.center, p.size, p.rotation);
        return b.Build(name);
    }
}
