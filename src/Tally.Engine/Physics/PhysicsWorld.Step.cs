/*
 * Runs one fixed step in a set order: node changes and queued forces go into the Jitter bodies,
 * the world steps, dynamic bodies write their poses to their nodes, kinematic bodies follow nodes
 * moved by that, and triggers come last. A transform's version against syncedVersion tells whether
 * its node needs a look. The nodePosition and bodyPosition pairs hold the pose last seen on each
 * side, so a written-back pose is not taken for a move by game code. FollowNode is the one path
 * from node to body, shared with teleports.
 */
using System.Numerics;
using Jitter2.LinearMath;
using static Tally.JitterMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

// The fixed step: syncing bodies with their nodes, stepping Jitter, writing poses back.
public sealed partial class PhysicsWorld
{
    /// <summary>One fixed step: catch up with the nodes, step the world, write back, deliver triggers.</summary>
    internal void Step(float dt)
    {
        if (_world is null)
        {
            // A collider that had no shape yet (a mesh collider waiting for its mesh) may bring the world in.
            ProcessDirty();
            if (_world is null)
                return;
        }
        SyncBeforeStep(dt);
        try
        {
            _world.Step(dt, multiThread: false);
        }
        catch (Exception e)
        {
            // Logged but not rethrown, so write-back and triggers still run with whatever poses
            // the bodies now have.
            _engine.log.Error($"Physics step failed: {e.GetType().Name}: {e.Message}");
        }
        if (_waking.Count > 0)
            WakeParked();
        if (_sleepAfterStep)
            SleepParked();
        WriteBack();
        FollowKinematicNodes();
        var probe = _engine.backend.probe;
        probe?.Mark(ProbePoint.Physics);
        // Runs last because its hooks call game code, which should find nodes and bodies already
        // in agreement.
        _triggers.Update(_world);
        probe?.Mark(ProbePoint.Triggers);
    }

    private void SyncBeforeStep(float dt)
    {
        ProcessDirty();

        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var t = rb.transform;
            bool asMotion = rb.isKinematic;
            if (rb.hasMoveTarget)
            {
                rb.hasMoveTarget = false;
                t.position = rb.moveTarget;
                asMotion = true;
            }
            if (rb.hasRotateTarget)
            {
                rb.hasRotateTarget = false;
                t.rotation = rb.rotateTarget;
                asMotion = true;
            }
            // A kinematic body or a move target keeps its sweep origin, so triggers on the way are
            // found; a dynamic body's node moved by game code is a teleport and is not swept.
            if (t.version != rb.syncedVersion)
                FollowNode(rb, keepSweep: asMotion);
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
            {
                var c = cols[k];
                var ct = c.transform;
                if (ct.version == c.syncedVersion)
                    continue;
                // A collider on the body's own node keeps its place on the body however the node moves;
                // only a new scale reshapes it (its own settings mark it dirty themselves).
                if (c.owner == rb.node && ct.lossyScale == c.syncedScale)
                    c.syncedVersion = ct.version;
                else
                    _changed.Add(c);
            }
            if (!rb.isKinematic)
                ApplyForces(rb, rb.jbody!, dt);
        }
        RefreshChanged();
    }

    private void ProcessDirty()
    {
        // Count is read anew on each pass, so a collider appended during Refresh is still handled
        // before the list is cleared.
        for (int i = 0; i < _dirty.Count; i++)
        {
            var c = _dirty[i];
            c.queuedDirty = false;
            Refresh(c);
        }
        _dirty.Clear();
    }

    private void RefreshChanged()
    {
        for (int i = 0; i < _changed.Count; i++)
            Refresh(_changed[i]);
        _changed.Clear();
    }

    private static void ApplyForces(Rigidbody rb, JBody jb, float dt)
    {
        // An acceleration until multiplied by dt: force 10 on mass 2 plus acceleration 1 gives 6,
        // which over 0.02 s adds 0.12 to the velocity. Impulses skip this and change the velocity
        // at once.
        var dv = rb.pendingForce / rb.mass + rb.pendingAcceleration;
        rb.pendingForce = Vector3.Zero;
        rb.pendingAcceleration = Vector3.Zero;
        if (dv != Vector3.Zero)
        {
            jb.Velocity += J(dv * dt);
            if (!jb.IsActive)
                jb.SetActivationState(true);
        }
        // The clamp stops a body instead of reversing it: drag 60 at 0.02 s would give a factor of
        // -0.2, so 0 is used.
        if (rb.drag > 0f)
            jb.Velocity *= MathF.Max(0f, 1f - rb.drag * dt);
        if (rb.angularDrag > 0f)
            jb.AngularVelocity *= MathF.Max(0f, 1f - rb.angularDrag * dt);
    }

    private void WriteBack()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic)
                continue;
            var jb = rb.jbody!;
            var p = N(jb.Position);
            var q = N(jb.Orientation);
            // An unmoved body leaves its node untouched. NaN equals nothing, so a broken pose
            // still reaches the check below.
            if (p == rb.bodyPosition && q == rb.bodyRotation)
                continue;
            var t = rb.transform;
            if (!IsFinite(p) || !IsFinite(q))
            {
                // Reported once per loss: the flag stays set until a changed, finite pose is
                // written back.
                if (!rb.lostPose)
                    _engine.log.Error($"Rigidbody '{rb.name}' left the world (non-finite pose); put back at its node.");
                rb.lostPose = true;
                jb.Velocity = JVector.Zero;
                jb.AngularVelocity = JVector.Zero;
                jb.Position = J(rb.nodePosition);
                jb.Orientation = J(rb.nodeRotation);
                rb.bodyPosition = rb.nodePosition;
                rb.bodyRotation = rb.nodeRotation;
                continue;
            }
            rb.lostPose = false;
            if (p != rb.bodyPosition)
                t.position = p;
            if (q != rb.bodyRotation)
                t.rotation = q;
            rb.bodyPosition = p;
            rb.bodyRotation = q;
            // Read back from the transform, not copied from p and q, because FollowNode compares
            // exactly and any rounding there would look like a move.
            rb.nodePosition = t.position;
            rb.nodeRotation = t.rotation;
            rb.syncedVersion = t.version;
            var cols = rb.colliders;
            for (int k = 0; k < cols.Count; k++)
                cols[k].syncedVersion = cols[k].transform.version;
        }
    }

    /// <summary>Kinematic children of a body that just moved follow it before triggers are looked at.</summary>
    private void FollowKinematicNodes()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.isKinematic && rb.transform.version != rb.syncedVersion)
                FollowNode(rb, keepSweep: true);
        }
    }

    /// <summary>Puts the body where its node now is, if the node moved since the last sync.</summary>
    private void FollowNode(Rigidbody rb, bool keepSweep)
    {
        var jb = rb.jbody!;
        var t = rb.transform;
        var p = t.position;
        var q = t.rotation;
        if (p != rb.nodePosition || q != rb.nodeRotation)
        {
            if (!IsFinite(p) || !IsFinite(q))
            {
                _engine.log.Warning($"Rigidbody '{rb.name}': node pose {p} {q} is not finite; the body stays where it was.");
                // Marks the bad pose as seen, so the warning waits for another node change;
                // nodePosition keeps the last finite pose for WriteBack to restore.
                rb.syncedVersion = t.version;
                return;
            }
            if (p != rb.bodyPosition)
                jb.Position = J(p);
            if (q != rb.bodyRotation)
                jb.Orientation = J(q);
            rb.bodyPosition = N(jb.Position);
            rb.bodyRotation = N(jb.Orientation);
            // Compares squares: a jump of 60 gives 3600 > 2500 and restarts the sweep here, while
            // 40 gives 1600 and is swept.
            if (!keepSweep || Vector3.DistanceSquared(rb.bodyPosition, rb.sweepPosition) > TeleportDistance * TeleportDistance)
            {
                rb.sweepPosition = rb.bodyPosition;
                rb.sweepRotation = rb.bodyRotation;
            }
        }
        rb.nodePosition = p;
        rb.nodeRotation = q;
        rb.syncedVersion = t.version;
    }

    /// <summary>
    /// Lets the position and rotation setters move the body at once, without waiting for a step;
    /// does nothing while there is no Jitter body.
    /// </summary>
    internal void TeleportToNode(Rigidbody rb, bool resetSweep)
    {
        if (rb.jbody is not null)
            FollowNode(rb, keepSweep: !resetSweep);
    }
}
