using System.Numerics;
using Jitter2.Dynamics;
using static Tally.JitterMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

/// <summary>
/// Puts its node under the physics: the colliders on it and on its children become one body. A dynamic
/// body writes its pose back to the node after each step; moving the node from game code teleports the
/// body there before the next one. A kinematic body follows its node and neither pushes nor is pushed.
/// </summary>
public sealed class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private RigidbodyConstraints _constraints;
    private float _drag;
    private float _angularDrag;
    private bool _detectCollisions = true;
    private CollisionDetectionMode _collisionDetectionMode;
    private Vector3 _velocity;
    private Vector3 _angularVelocity;

    // Kept by PhysicsWorld while the body is in the world.
    internal JBody? jbody;
    // Room for one made with the body, so its first collider grows nothing in play (a stocked fragment's).
    internal readonly List<Collider> colliders = new(1);
    internal Vector3 pendingForce;
    internal Vector3 pendingAcceleration;
    internal int syncedVersion;
    internal Vector3 nodePosition;
    internal Quaternion nodeRotation = Quaternion.Identity;
    internal Vector3 bodyPosition;
    internal Quaternion bodyRotation = Quaternion.Identity;
    internal Vector3 sweepPosition;
    internal Quaternion sweepRotation = Quaternion.Identity;
    internal bool hasMoveTarget;
    internal Vector3 moveTarget;
    internal bool hasRotateTarget;
    internal Quaternion rotateTarget;
    internal bool lostPose;

    public float mass
    {
        get => _mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                Warn($"mass {value} ignored: it must be a positive number.");
                return;
            }
            _mass = value;
            world?.MassChanged(this);
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            if (_isKinematic == value)
                return;
            _isKinematic = value;
            world?.MotionChanged(this);
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            if (jbody is { } b)
                b.AffectedByGravity = value;
        }
    }

    public RigidbodyConstraints constraints
    {
        get => _constraints;
        set
        {
            _constraints = value & RigidbodyConstraints.FreezeAll;
            if (jbody is { } b)
                b.AllowedMotion = allowedMotion;
        }
    }

    /// <summary>Freezes (or frees) all three rotation axes, leaving position constraints alone.</summary>
    public bool freezeRotation
    {
        get => (_constraints & RigidbodyConstraints.FreezeRotation) == RigidbodyConstraints.FreezeRotation;
        set => constraints = value ? _constraints | RigidbodyConstraints.FreezeRotation : _constraints & ~RigidbodyConstraints.FreezeRotation;
    }

    /// <summary>Linear drag per second; 0 (the default) keeps every bit of velocity.</summary>
    public float drag
    {
        get => _drag;
        set => _drag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    public float angularDrag
    {
        get => _angularDrag;
        set => _angularDrag = float.IsFinite(value) ? MathF.Max(0f, value) : 0f;
    }

    /// <summary>Off: the body's colliders touch nothing, report no triggers and are not hit by rays.</summary>
    public bool detectCollisions
    {
        get => _detectCollisions;
        set
        {
            if (_detectCollisions == value)
                return;
            _detectCollisions = value;
            world?.FilterChanged(this);
        }
    }

    public CollisionDetectionMode collisionDetectionMode
    {
        get => _collisionDetectionMode;
        set
        {
            _collisionDetectionMode = value;
            if (jbody is { } b)
                b.EnableCcd = value != CollisionDetectionMode.Discrete;
        }
    }

    public Vector3 velocity
    {
        get => jbody is { } b ? N(b.Velocity) : _velocity;
        set
        {
            if (!IsFinite(value))
            {
                Warn($"velocity {value} ignored.");
                return;
            }
            _velocity = value;
            if (jbody is { } b && !_isKinematic)
            {
                b.Velocity = J(value);
                if (!b.IsActive && value != Vector3.Zero)
                    b.SetActivationState(true);
            }
        }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 angularVelocity
    {
        get => jbody is { } b ? N(b.AngularVelocity) : _angularVelocity;
        set
        {
            if (!IsFinite(value))
            {
                Warn($"angularVelocity {value} ignored.");
                return;
            }
            _angularVelocity = value;
            if (jbody is { } b && !_isKinematic)
            {
                b.AngularVelocity = J(value);
                if (!b.IsActive && value != Vector3.Zero)
                    b.SetActivationState(true);
            }
        }
    }

    /// <summary>The body's position; setting it teleports body and node at once.</summary>
    public Vector3 position
    {
        get => jbody is { } b ? N(b.Position) : IsAlive ? transform.position : default;
        set
        {
            if (!IsAlive || !IsFinite(value))
                return;
            transform.position = value;
            world?.TeleportToNode(this, resetSweep: true);
        }
    }

    public Quaternion rotation
    {
        get => jbody is { } b ? N(b.Orientation) : IsAlive ? transform.rotation : Quaternion.Identity;
        set
        {
            if (!IsAlive || !IsFinite(value))
                return;
            transform.rotation = value;
            world?.TeleportToNode(this, resetSweep: true);
        }
    }

    /// <summary>The middle of the body's colliders (its position when it has none).</summary>
    public Vector3 worldCenterOfMass
    {
        get
        {
            if (colliders.Count == 0)
                return position;
            var b = colliders[0].bounds;
            for (int i = 1; i < colliders.Count; i++)
                b = b.Encapsulate(colliders[i].bounds);
            return b.center;
        }
    }

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (!IsAlive || _isKinematic || !IsFinite(force))
            return;
        switch (mode)
        {
            case ForceMode.Force:
                pendingForce += force;
                break;
            case ForceMode.Acceleration:
                pendingAcceleration += force;
                break;
            case ForceMode.Impulse:
                ChangeVelocity(force / _mass);
                break;
            case ForceMode.VelocityChange:
                ChangeVelocity(force);
                break;
        }
    }

    public void AddForce(float x, float y, float z, ForceMode mode = ForceMode.Force) => AddForce(new Vector3(x, y, z), mode);

    /// <summary>
    /// A push away from <paramref name="explosionPosition"/>: full at the centre, fading linearly to nothing
    /// at <paramref name="explosionRadius"/> (measured to the nearest point of the body's colliders; a
    /// radius of 0 never fades). It points from the centre, lowered by <paramref name="upwardsModifier"/>,
    /// to the middle of the body.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        if (!IsAlive || _isKinematic || !float.IsFinite(explosionForce) || !float.IsFinite(explosionRadius) ||
            !float.IsFinite(upwardsModifier) || !IsFinite(explosionPosition))
            return;
        Vector3 middle, nearest;
        if (colliders.Count == 0)
        {
            middle = nearest = position;
        }
        else
        {
            var b = colliders[0].bounds;
            for (int i = 1; i < colliders.Count; i++)
                b = b.Encapsulate(colliders[i].bounds);
            middle = b.center;
            nearest = Vector3.Clamp(explosionPosition, b.min, b.max);
        }
        float distance = Vector3.Distance(explosionPosition, nearest);
        if (explosionRadius > 0f && distance >= explosionRadius)
            return;
        float falloff = explosionRadius > 0f ? 1f - distance / explosionRadius : 1f;
        var away = middle - (explosionPosition - new Vector3(0f, upwardsModifier, 0f));
        away = away.LengthSquared() > 1e-12f ? Vector3.Normalize(away) : Vector3.UnitY;
        AddForce(away * (explosionForce * falloff), mode);
    }

    /// <summary>Moves the body to <paramref name="target"/> in the next step, as motion (triggers on the way are swept).</summary>
    public void MovePosition(Vector3 target)
    {
        if (!IsAlive || !IsFinite(target))
            return;
        hasMoveTarget = true;
        moveTarget = target;
    }

    public void MoveRotation(Quaternion target)
    {
        if (!IsAlive || !IsFinite(target))
            return;
        hasRotateTarget = true;
        rotateTarget = Quaternion.Normalize(target);
    }

    public void Sleep() => jbody?.SetActivationState(false);

    public void WakeUp() => jbody?.SetActivationState(true);

    public bool IsSleeping() => jbody is { IsActive: false };

    internal Vector3 shadowVelocity => _velocity;
    internal Vector3 shadowAngularVelocity => _angularVelocity;

    internal MotionAxes allowedMotion
    {
        get
        {
            var m = MotionAxes.All;
            if ((_constraints & RigidbodyConstraints.FreezePositionX) != 0) m &= ~MotionAxes.LinearX;
            if ((_constraints & RigidbodyConstraints.FreezePositionY) != 0) m &= ~MotionAxes.LinearY;
            if ((_constraints & RigidbodyConstraints.FreezePositionZ) != 0) m &= ~MotionAxes.LinearZ;
            if ((_constraints & RigidbodyConstraints.FreezeRotationX) != 0) m &= ~MotionAxes.AngularX;
            if ((_constraints & RigidbodyConstraints.FreezeRotationY) != 0) m &= ~MotionAxes.AngularY;
            if ((_constraints & RigidbodyConstraints.FreezeRotationZ) != 0) m &= ~MotionAxes.AngularZ;
            return m;
        }
    }

    /// <summary>Keeps the last velocities when the body leaves the world, so switching it back on resumes them.</summary>
    internal void StoreVelocities(Vector3 v, Vector3 w)
    {
        _velocity = v;
        _angularVelocity = w;
    }

    private void ChangeVelocity(Vector3 dv)
    {
        if (jbody is { } b)
        {
            b.Velocity += J(dv);
            if (!b.IsActive)
                b.SetActivationState(true);
        }
        else
        {
            _velocity += dv;
        }
    }

    private PhysicsWorld? world => IsAlive ? engine.physics : null;

    private void Warn(string message)
    {
        if (IsAlive)
            log.Warning($"Rigidbody '{name}': {message}");
    }

    // The velocities kept on leaving the world would carry over into the body's next life.
    internal override void Renew()
    {
        _velocity = _angularVelocity = Vector3.Zero;
        pendingForce = pendingAcceleration = Vector3.Zero;
        hasMoveTarget = hasRotateTarget = false;
        lostPose = false;
    }

    protected internal override void OnEnable() => engine.physics.AddBody(this);

    protected internal override void OnDisable() => engine.physics.RemoveBody(this);
}
