using System.Numerics;

namespace Tally.Game.Kits;

/// <summary>
/// The fracture kit: replaces its node's mesh by box fragments that fall and scatter under physics,
/// and leaves the node itself inactive.
/// </summary>
public sealed class MeshFracture : Component
{
    public const int DebrisLayer = 9;

    /// <summary>Fragments along each axis of the mesh's bounds.</summary>
    public Vector3 cuts = new(3, 3, 2);

    /// <summary>Speed the fragments fly out at, in world units per second.</summary>
    public float scatterSpeed = 6f;

    /// <summary>Seconds before the fragments are cleared away.</summary>
    public float fragmentLifetime = 6f;

    /// <summary>When set, each box becomes one fragment (glyphs break along their strokes).</summary>
    public IReadOnlyList<BoxPart>? parts;

    /// <summary>The piece's box when its drawn mesh is not it (the avatar's smooth digits); else the mesh's bounds.</summary>
    public Bounds? pieceBounds;

    /// <summary>The fragments of the last fracture, for callers that push them further.</summary>
    public List<Rigidbody> fragments { get; } = new();

    // A cut piece's list is sized as it comes on (a block of the finish path breaks in play); a glyph's
    // parts come with its shape, and its break ends the run anyway.
    protected override void OnEnable()
    {
        if (parts is not null)
            return;
        fragments.EnsureCapacity(Math.Max(1, (int)cuts.X) * Math.Max(1, (int)cuts.Y) * Math.Max(1, (int)cuts.Z));
        NameFragments();
    }

    public void CauseFracture()
    {
        if (!IsAlive || !node.activeInHierarchy)
            return;
        var renderer = node.GetComponent<MeshRenderer>();
        var bounds = pieceBounds ?? renderer?.mesh?.bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        var material = renderer?.sharedMaterial;
        var world = transform.localToWorldMatrix;
        var scale = transform.lossyScale;
        var rotation = transform.rotation;
        var centre = transform.TransformPoint(bounds.center);
        // Fragments keep the motion the piece had: a character pushed back flies on backwards.
        _inherited = node.GetComponent<Rigidbody>() is { isKinematic: false } own ? own.velocity : Vector3.Zero;

        fragments.Clear();
        if (parts is { Count: > 0 })
        {
            foreach (var p in parts)
                Spawn(Vector3.Transform(p.center, world), rotation * p.rotation, Vector3.Abs(p.size * scale), material, centre);
            node.SetActive(false);
            return;
        }
        int nx = Math.Max(1, (int)cuts.X), ny = Math.Max(1, (int)cuts.Y), nz = Math.Max(1, (int)cuts.Z);
        var piece = bounds.size / new Vector3(nx, ny, nz);
        var pieceWorld = Vector3.Abs(piece * scale) * 0.92f;
        for (int x = 0; x < nx; x++)
            for (int y = 0; y < ny; y++)
                for (int z = 0; z < nz; z++)
                {
                    var local = bounds.min + piece * new Vector3(x + 0.5f, y + 0.5f, z + 0.5f);
                    Spawn(Vector3.Transform(local, world), rotation, pieceWorld, material, centre);
                }
        node.SetActive(false);
    }

    private void Spawn(Vector3 at, Quaternion rotation, Vector3 size, Material? material, Vector3 centre)
    {
        NameFragments();
        _pool ??= DebrisPool.Of(engine);
        var body = _pool.Take(engine) is { } kept ? Reuse(kept, at, rotation, size, material) : Create(at, rotation, size, material);
        var away = at - centre;
        away = away.LengthSquared() > 1e-6f ? Vector3.Normalize(away) : Vector3.UnitY;
        body.velocity = _inherited + (away + new Vector3(0, 0.6f, 0)) * scatterSpeed * engine.random.Range(0.6f, 1.2f);
        body.angularVelocity = new Vector3(engine.random.Range(-6f, 6f), engine.random.Range(-6f, 6f), engine.random.Range(-6f, 6f));
        fragments.Add(body);
    }

    private Rigidbody Create(Vector3 at, Quaternion rotation, Vector3 size, Material? material)
    {
        var frag = engine.CreateNode(_fragmentName!);
        frag.layer = DebrisLayer;
        Place(frag, at, rotation, size);
        var r = frag.AddComponent<MeshRenderer>();
        r.mesh = UnitBox;
        r.sharedMaterial = material;
        frag.AddComponent<BoxCollider>();
        var body = frag.AddComponent<Rigidbody>();
        body.mass = FragmentMass;
        var expire = frag.AddComponent<Expire>();
        expire.seconds = fragmentLifetime;
        expire.pool = _pool;
        return body;
    }

    /// <summary>
    /// A pooled fragment, set up as <see cref="Create"/> sets up a new one and switched on so that its
    /// body and collider join the physics in the same steps, with the same mass changes, as a new one's.
    /// </summary>
    private Rigidbody Reuse(Node frag, Vector3 at, Quaternion rotation, Vector3 size, Material? material)
    {
        frag.name = _fragmentName!;
        Place(frag, at, rotation, size);
        var r = frag.GetComponent<MeshRenderer>()!;
        r.mesh = UnitBox;
        r.sharedMaterial = material;
        var body = frag.GetComponent<Rigidbody>()!;
        body.mass = 1f;
        var expire = frag.GetComponent<Expire>()!;
        expire.seconds = fragmentLifetime;
        frag.SetActive(true);
        body.mass = FragmentMass;
        return body;
    }

    // Named once per piece, not once per fragment, and for a cut piece as it comes on.
    private void NameFragments()
    {
        if (!ReferenceEquals(_namedAfter, node.name))
            (_namedAfter, _fragmentName) = (node.name, node.name + " fragment");
    }

    private static void Place(Node frag, Vector3 at, Quaternion rotation, Vector3 size)
    {
        frag.transform.position = at;
        frag.transform.rotation = rotation;
        frag.transform.localScale = Vector3.Max(size * 0.94f, new Vector3(0.02f));
    }

    private const float FragmentMass = 0.2f;
    private DebrisPool? _pool;

    private Vector3 _inherited;
    private string? _namedAfter, _fragmentName;

    private static readonly Mesh UnitBox = Mesh.Box(1f);

    /// <summary>The mesh every fragment is drawn with.</summary>
    public static Mesh fragmentMesh => UnitBox;
}
