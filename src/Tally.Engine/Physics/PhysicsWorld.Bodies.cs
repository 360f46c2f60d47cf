using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Tally.JitterMath;

namespace Tally;

// Rigidbodies in the Jitter world: adding, removing, motion, mass and materials.
public sealed partial class PhysicsWorld
{
    internal void AddBody(Rigidbody rb)
    {
        if (rb.jbody is not null)
            return;
        var w = EnsureWorld();
        var t = rb.transform;
        var jb = TakeJitterBody(w);
        jb.Tag = rb;
        jb.Damping = (0f, 0f);
        jb.Friction = 0f;
        jb.Restitution = 0f;
        jb.BeginCollide += _onBeginCollide;
        jb.MotionType = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        jb.AffectedByGravity = rb.useGravity;
        jb.AllowedMotion = rb.allowedMotion;
        jb.EnableCcd = rb.collisionDetectionMode != CollisionDetectionMode.Discrete;
        var p = t.position;
        var q = t.rotation;
        if (IsFinite(p) && IsFinite(q))
        {
            jb.Position = J(p);
            jb.Orientation = J(q);
        }
        rb.jbody = jb;
        bodies.Add(rb);
        rb.bodyPosition = rb.nodePosition = rb.sweepPosition = N(jb.Position);
        rb.bodyRotation = rb.nodeRotation = rb.sweepRotation = N(jb.Orientation);
        rb.nodePosition = p;
        rb.nodeRotation = q;
        rb.syncedVersion = t.version;
        UpdateMass(rb);
        if (!rb.isKinematic)
        {
            jb.Velocity = J(rb.shadowVelocity);
            jb.AngularVelocity = J(rb.shadowAngularVelocity);
        }

        // Take over the colliders that now belong to this body rather than to a parent or to nobody.
        _colliderScratch.Clear();
        rb.node.CollectInChildren(_colliderScratch, includeInactive: false);
        for (int i = 0; i < _colliderScratch.Count; i++)
        {
            var c = _colliderScratch[i];
            if (c.inWorld && c.body != rb && FindBody(c, requireInWorld: true) == rb)
                Refresh(c);
        }
        _colliderScratch.Clear();
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.jbody is not { } jb)
            return;
        rb.StoreVelocities(N(jb.Velocity), N(jb.AngularVelocity));
        // A kept list, unless a refresh below removes another body meanwhile.
        var orphans = _orphans.Count == 0 ? _orphans : new List<Collider>();
        orphans.AddRange(rb.colliders);
        foreach (var c in orphans)
            Unbind(c);
        jb.BeginCollide -= _onBeginCollide;
        rb.jbody = null;
        ParkJitterBody(jb);
        if (_batchDepth > 0)
            _bodiesStale = true;
        else
            bodies.Remove(rb);
        // Colliders that stay on go to the next body up, or become static; in a batch, once it ends, as
        // most of them go with their body in a destroy.
        try
        {
            foreach (var c in orphans)
                if (_batchDepth > 0)
                    _rebind.Add(c);
                else if (c.inWorld && c.owner is { activeInHierarchy: true })
                    Refresh(c);
        }
        finally
        {
            orphans.Clear();
        }
    }

    private readonly List<Collider> _orphans = new();
    private readonly List<Collider> _rebind = new();

    internal void MassChanged(Rigidbody rb)
    {
        if (rb.jbody is not null)
            UpdateMass(rb);
    }

    internal void MotionChanged(Rigidbody rb)
    {
        if (rb.jbody is not { } jb)
            return;
        if (rb.isKinematic)
        {
            jb.MotionType = MotionType.Kinematic;
            jb.Velocity = JVector.Zero;
            jb.AngularVelocity = JVector.Zero;
            rb.pendingForce = rb.pendingAcceleration = Vector3.Zero;
            // A dynamic body may have been pushed off its node; the node is the truth again.
            rb.nodePosition = new Vector3(float.NaN);
            FollowNode(rb, keepSweep: true);
        }
        else
        {
            jb.MotionType = MotionType.Dynamic;
            jb.AffectedByGravity = rb.useGravity;
            UpdateMass(rb);
            jb.SetActivationState(true);
        }
        WakeContacts(jb);
    }

    internal void FilterChanged(Rigidbody rb)
    {
        if (rb.jbody is { } jb)
            DropContacts(jb);
    }

    private void UpdateMass(Rigidbody rb)
    {
        try
        {
            rb.jbody!.SetMassInertia(rb.mass);
        }
        catch (Exception e)
        {
            _engine.log.Warning($"Rigidbody '{rb.name}': mass not applied ({e.Message}).");
        }
    }

    private static void UpdateMaterial(Rigidbody rb)
    {
        float friction = 0f, bounce = 0f;
        foreach (var c in rb.colliders)
        {
            friction = MathF.Max(friction, c.friction);
            bounce = MathF.Max(bounce, c.bounciness);
        }
        rb.jbody!.Friction = friction;
        rb.jbody.Restitution = bounce;
    }

    /// <summary>Jitter takes the larger of two frictions; we average them, so a frictionless avatar slides on any floor's half.</summary>
    private static void MixMaterials(Arbiter a)
    {
        ref var d = ref a.Handle.Data;
        d.Friction = 0.5f * (a.Body1.Friction + a.Body2.Friction);
        d.Restitution = 0.5f * (a.Body1.Restitution + a.Body2.Restitution);
    }
}
