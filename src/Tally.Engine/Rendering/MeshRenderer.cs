using System.Numerics;

namespace Tally;

/// <summary>Draws a mesh with a material at its node.</summary>
public sealed class MeshRenderer : Component
{
    private Material? _instance;
    private Matrix4x4 _matrix;
    private int _matrixVersion = -1;

    public Mesh? mesh { get; set; }

    /// <summary>The material as given; possibly shared with other renderers.</summary>
    public Material? sharedMaterial { get; set; }

    /// <summary>
    /// This renderer's own material: the first read copies the shared one, so changes made through
    /// it touch this renderer only. Assigning sets it as this renderer's own.
    /// </summary>
    public Material material
    {
        get
        {
            if (_instance is null || !ReferenceEquals(_instance, sharedMaterial))
            {
                _instance = sharedMaterial?.Clone() ?? new Material();
                sharedMaterial = _instance;
            }
            return _instance;
        }
        set
        {
            sharedMaterial = value;
            _instance = value;
        }
    }

    /// <summary>Local to world, recomputed only when the node or one of its parents moved.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            var t = transform;
            if (_matrixVersion != t.version)
            {
                _matrix = t.localToWorldMatrix;
                _matrixVersion = t.version;
            }
            return _matrix;
        }
    }

    /// <summary>The transform version the last <see cref="localToWorldMatrix"/> was taken at.</summary>
    public int matrixVersion => _matrixVersion;

    /// <summary>The world-space box around the mesh as placed; empty at the node when there is no mesh.</summary>
    public Bounds bounds
    {
        get
        {
            var m = localToWorldMatrix;
            if (mesh is null)
                return new Bounds(m.Translation, Vector3.Zero);
            var b = mesh.bounds;
            var c = Vector3.Transform(b.center, m);
            var h = b.extents;
            var e = new Vector3(
                MathF.Abs(m.M11) * h.X + MathF.Abs(m.M21) * h.Y + MathF.Abs(m.M31) * h.Z,
                MathF.Abs(m.M12) * h.X + MathF.Abs(m.M22) * h.Y + MathF.Abs(m.M32) * h.Z,
                MathF.Abs(m.M13) * h.X + MathF.Abs(m.M23) * h.Y + MathF.Abs(m.M33) * h.Z);
            return new Bounds(c, e * 2f);
        }
    }

    protected internal override void OnEnable() => engine.render.renderers.Add(this);

    protected internal override void OnDisable() => engine.render.renderers.Remove(this);
}
