using System.Numerics;
using Jitter2.Collision.Shapes;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

/// <summary>
/// Base of every collider. A collider joins the nearest <see cref="Rigidbody"/> on its node or a parent
/// (child colliders make one compound body); without one it is static. It follows its node's position,
/// rotation and scale, and a trigger reports overlaps instead of colliding.
/// </summary>
public abstract class Collider : Component
{
    private bool _isTrigger;
    private float _friction;
    private float _bounciness;

    // Set by PhysicsWorld while the collider is in the world.
    internal int id;
    internal bool inWorld;
    internal Node? owner;
    internal Rigidbody? body;
    internal JBody? jbody;
    internal RigidBodyShape? shape;
    internal ShapeGeometry geometry;
    internal Vector3 relPosition;
    internal Quaternion relRotation = Quaternion.Identity;
    internal bool countedTrigger;
    internal int syncedVersion;
    internal Vector3 syncedScale;
    internal bool queuedDirty;
    internal List<Collider>? ignored;

    public bool isTrigger
    {
        get => _isTrigger;
        set
        {
            if (_isTrigger == value)
                return;
            _isTrigger = value;
            world?.FilterChanged(this);
        }
    }

    /// <summary>Friction of the surface, averaged with what it touches; 0 by default so assigned velocities are not eaten.</summary>
    public float friction
    {
        get => _friction;
        set
        {
            _friction = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>Bounciness in [0, 1], averaged with what it touches.</summary>
    public float bounciness
    {
        get => _bounciness;
        set
        {
            _bounciness = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            world?.MaterialChanged(this);
        }
    }

    /// <summary>The body this collider moves with, or null when it is static.</summary>
    public Rigidbody? attachedRigidbody => shape is not null ? body : PhysicsWorld.FindBody(this, requireInWorld: false);

    /// <summary>The world-space box around the collider as its node stands now.</summary>
    public Bounds bounds
    {
        get
        {
            if (!IsAlive)
                return default;
            var t = transform;
            if (!TryGetGeometry(out var s))
                return new Bounds(t.position, Vector3.Zero);
            return s.Aabb(t.TransformPoint(s.localCenter), t.rotation * s.axis);
        }
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (on its bounds).</summary>
    public Vector3 ClosestPointOnBounds(Vector3 position)
    {
        var b = bounds;
        return Vector3.Clamp(position, b.min, b.max);
    }

    private PhysicsWorld? world => IsAlive ? engine.physics : null;

    /// <summary>The geometry to build, with the node's scale applied; false when there is nothing (sane) to collide with.</summary>
    internal abstract bool TryGetGeometry(out ShapeGeometry geometry);

    /// <summary>Subclasses call this when a size, centre or direction changed; the shape follows before the next step.</summary>
    protected void ShapeChanged() => world?.MarkDirty(this);

    // A new collider's id comes when it first joins the physics: so does a pooled one's again.
    internal override void Renew() => id = 0;

    protected internal sealed override void OnEnable() => engine.physics.AddCollider(this);

    protected internal sealed override void OnDisable() => engine.physics.RemoveCollider(this);

    protected internal sealed override void OnDestroy() => engine.physics.ForgetCollider(this);

    internal static Vector3 AbsScale(Transform t) => Vector3.Abs(t.lossyScale);
}
