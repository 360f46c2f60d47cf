using System.Numerics;

namespace Tally;

/// <summary>
/// Position, rotation and scale of a node relative to its parent. Left-handed, y up, +z forward,
/// +x right; rotations compose like the engine the game was designed on (z, then x, then y).
/// </summary>
public sealed class Transform
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    // World-space values, worked out once per change: colliders, the camera and the game read them
    // many times a step, and each read would otherwise walk every parent. Touch clears them here and below.
    private Cached _cached;
    private Matrix4x4 _localToWorld;
    private Matrix4x4 _worldToLocal;
    private Vector3 _position;
    private Quaternion _rotation;
    private Vector3 _lossyScale;

    [Flags]
    private enum Cached : byte
    {
        None = 0,
        LocalToWorld = 1,
        WorldToLocal = 2,
        Position = 4,
        Rotation = 8,
        LossyScale = 16,
    }

    internal Transform(Node node) => this.node = node;

    public Node node { get; }
    public Transform? parent { get; private set; }
    public int childCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    public IReadOnlyList<Transform> children => _children;
    internal List<Transform> childList => _children;

    /// <summary>Set while the sweep has this transform's children to compact.</summary>
    internal bool sweepQueued;

    /// <summary>Bumped on every change here or above; lets colliders and renderers skip unchanged nodes.</summary>
    public int version { get; private set; }

    // Setting what is already there is no change: game code that pins a pose every step
    // (the avatar's upright rotation) does not make colliders and renderers below it resync.
    public Vector3 localPosition
    {
        get => _localPosition;
        set
        {
            if (Same(value, _localPosition))
                return;
            _localPosition = value;
            Touch();
        }
    }

    public Quaternion localRotation
    {
        get => _localRotation;
        set
        {
            var q = Quaternion.Normalize(value);
            if (Same(q, _localRotation))
                return;
            _localRotation = q;
            Touch();
        }
    }

    public Vector3 localScale
    {
        get => _localScale;
        set
        {
            if (Same(value, _localScale))
                return;
            _localScale = value;
            Touch();
        }
    }

    public Vector3 localEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => localRotation = EulerMath.FromEuler(value);
    }

    public Vector3 eulerAngles
    {
        get => EulerMath.ToEuler(rotation);
        set => rotation = EulerMath.FromEuler(value);
    }

    public Matrix4x4 localMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(_localPosition);

    /// <summary>Row-vector convention (System.Numerics): world = local * localToWorldMatrix.</summary>
    public Matrix4x4 localToWorldMatrix
    {
        get
        {
            if ((_cached & Cached.LocalToWorld) == 0)
            {
                _localToWorld = parent is null ? localMatrix : localMatrix * parent.localToWorldMatrix;
                _cached |= Cached.LocalToWorld;
            }
            return _localToWorld;
        }
    }

    public Matrix4x4 worldToLocalMatrix
    {
        get
        {
            if ((_cached & Cached.WorldToLocal) == 0)
            {
                _worldToLocal = Matrix4x4.Invert(localToWorldMatrix, out var inv) ? inv : Matrix4x4.Identity;
                _cached |= Cached.WorldToLocal;
            }
            return _worldToLocal;
        }
    }

    public Vector3 position
    {
        get
        {
            if (parent is null)
                return _localPosition;
            if ((_cached & Cached.Position) == 0)
            {
                _position = Vector3.Transform(_localPosition, parent.localToWorldMatrix);
                _cached |= Cached.Position;
            }
            return _position;
        }
        set => localPosition = parent is null ? value : Vector3.Transform(value, parent.worldToLocalMatrix);
    }

    public Quaternion rotation
    {
        get
        {
            if (parent is null)
                return _localRotation;
            if ((_cached & Cached.Rotation) == 0)
            {
                _rotation = Quaternion.Normalize(parent.rotation * _localRotation);
                _cached |= Cached.Rotation;
            }
            return _rotation;
        }
        set => localRotation = parent is null ? value : Quaternion.Inverse(parent.rotation) * value;
    }

    /// <summary>Scale as seen from the world, ignoring any skew from rotated parents.</summary>
    public Vector3 lossyScale
    {
        get
        {
            if (parent is null)
                return _localScale;
            if ((_cached & Cached.LossyScale) == 0)
            {
                _lossyScale = _localScale * parent.lossyScale;
                _cached |= Cached.LossyScale;
            }
            return _lossyScale;
        }
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, localToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 world) => Vector3.Transform(world, worldToLocalMatrix);
    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, rotation);

    public void Translate(Vector3 delta) => position += delta;

    public Transform? Find(string name)
    {
        foreach (var c in _children)
            if (!c.node.isDestroyed && c.node.name == name)
                return c;
        return null;
    }

    public int GetSiblingIndex() => parent is null ? 0 : parent._children.IndexOf(this);

    /// <summary>Reparents; with <paramref name="worldPositionStays"/> the node keeps its world pose and its local pose changes to match.</summary>
    /// <summary>Moves this transform to the end of its parent's children, where a child just added goes.</summary>
    public void SetAsLastSibling()
    {
        if (parent is not { } p || p._children[^1] == this)
            return;
        p._children.Remove(this);
        p._children.Add(this);
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == parent || node.isDestroyed)
            return;
        for (var p = newParent; p is not null; p = p.parent)
            if (p == this)
                throw new InvalidOperationException($"'{node.name}' cannot become a child of its own descendant.");

        Vector3 worldPos = position;
        Quaternion worldRot = rotation;
        Vector3 worldScale = lossyScale;
        bool wasActive = node.activeInHierarchy;

        node.DetachFromRootList();
        parent?._children.Remove(this);
        parent = newParent;
        newParent?._children.Add(this);

        if (worldPositionStays)
        {
            _localPosition = newParent is null ? worldPos : Vector3.Transform(worldPos, newParent.worldToLocalMatrix);
            _localRotation = newParent is null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(newParent.rotation) * worldRot);
            var ps = newParent?.lossyScale ?? Vector3.One;
            _localScale = new Vector3(Div(worldScale.X, ps.X), Div(worldScale.Y, ps.Y), Div(worldScale.Z, ps.Z));
        }
        Touch();
        node.OnReparented(wasActive);
    }

    // Bit for bit, so a -0 or a different NaN still counts as a change, as it always did.
    private static bool Same(Vector3 a, Vector3 b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z);

    private static bool Same(Quaternion a, Quaternion b) => Bits(a.X) == Bits(b.X) && Bits(a.Y) == Bits(b.Y) && Bits(a.Z) == Bits(b.Z) && Bits(a.W) == Bits(b.W);

    private static int Bits(float f) => BitConverter.SingleToInt32Bits(f);

    private static float Div(float a, float b) => b == 0 ? a : a / b;

    /// <summary>Told of every change here or above; physics listens on static colliders instead of polling thousands.</summary>
    internal Action<Transform>? changed;

    private void Touch()
    {
        version++;
        _cached = Cached.None;
        changed?.Invoke(this);
        for (int i = 0; i < _children.Count; i++)
            _children[i].Touch();
    }
}
