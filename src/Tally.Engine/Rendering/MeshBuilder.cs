using System.Numerics;

namespace Tally;

/// <summary>
/// Collects vertices and triangles for the mesh factories. Winding is fixed from the normals:
/// a front face is clockwise seen from outside (left-handed space), so cross(b - a, c - a)
/// points along the face's outward normal whatever order the caller listed the corners in.
/// </summary>
internal sealed class MeshBuilder
{
    private readonly List<Vector3> _vertices = new();
    private readonly List<Vector3> _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<int> _indices = new();

    public int vertexCount => _vertices.Count;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        _vertices.Add(position);
        _normals.Add(normal);
        _uvs.Add(uv);
        return _vertices.Count - 1;
    }

    /// <summary>A triangle of existing vertices, turned to face along their averaged normal.</summary>
    public void AddTriangle(int a, int b, int c)
    {
        var n = _normals[a] + _normals[b] + _normals[c];
        var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
        if (Vector3.Dot(face, n) < 0)
            (b, c) = (c, b);
        _indices.Add(a);
        _indices.Add(b);
        _indices.Add(c);
    }

    /// <summary>A flat quad of corners listed around its edge, with uvs (0,0) (1,0) (1,1) (0,1).</summary>
    public void AddQuad(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(1, 1));
        int d = AddVertex(p3, normal, new Vector2(0, 1));
        AddTriangle(a, b, c);
        AddTriangle(a, c, d);
    }

    public void AddFlatTriangle(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 normal)
    {
        int a = AddVertex(p0, normal, new Vector2(0, 0));
        int b = AddVertex(p1, normal, new Vector2(1, 0));
        int c = AddVertex(p2, normal, new Vector2(0.5f, 1));
        AddTriangle(a, b, c);
    }

    /// <summary>A box of this size and pose; each face maps the whole texture.</summary>
    public void AddBox(Vector3 center, Vector3 size, Quaternion rotation)
    {
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), rotation);
        Vector3 N(Vector3 n) => Vector3.Transform(n, rotation);
        // Corners run left to right, bottom to top, as seen from outside each face.
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, 1, -1), P(-1, 1, -1), N(-Vector3.UnitZ));
        AddQuad(P(1, -1, 1), P(-1, -1, 1), P(-1, 1, 1), P(1, 1, 1), N(Vector3.UnitZ));
        AddQuad(P(-1, -1, 1), P(-1, -1, -1), P(-1, 1, -1), P(-1, 1, 1), N(-Vector3.UnitX));
        AddQuad(P(1, -1, -1), P(1, -1, 1), P(1, 1, 1), P(1, 1, -1), N(Vector3.UnitX));
        AddQuad(P(-1, 1, -1), P(1, 1, -1), P(1, 1, 1), P(-1, 1, 1), N(Vector3.UnitY));
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, -1, -1), P(-1, -1, -1), N(-Vector3.UnitY));
    }

    /// <summary>A copy of another mesh's geometry, moved by <paramref name="offset"/>.</summary>
    public void AddMesh(Mesh mesh, Vector3 offset)
    {
        int first = _vertices.Count;
        var v = mesh.vertices;
        for (int i = 0; i < v.Length; i++)
            AddVertex(v[i] + offset, mesh.normals[i], mesh.uvs[i]);
        foreach (int i in mesh.indices)
            _indices.Add(first + i);
    }

    public Mesh Build(string name)
    {
        var mesh = new Mesh { name = name };
        mesh.SetData(_vertices.ToArray(), _normals.ToArray(), _uvs.ToArray(), _indices.ToArray());
        return mesh;
    }
}
