/*
 * Binds each collider to the Jitter world, either as a static body of its own or as a shape on the
 * nearest Rigidbody at or above its node. Changes of place, size or parent go through Refresh to
 * Rebuild, which compares the body wanted now with the one bound, then updates in place or unbinds
 * and binds again. MarkDirty only queues a collider for later. A null shape means unbound; a set
 * shape with a null body means a static collider, and Unbind undoes either binding.
 */
using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Tally.JitterMath;

namespace Tally;

// Colliders as Jitter shapes: static bodies of their own, or shapes on the nearest body above.
public sealed partial class PhysicsWorld
{
    internal void AddCollider(Collider c)
    {
        // The inWorld flag makes a second call do nothing. The id is given once, so a collider
        // that leaves and comes back keeps it.
        if (c.inWorld)
            return;
        c.inWorld = true;
        c.owner = c.node;
        if (c.id == 0)
            c.id = ++_nextId;
        // A body switched on with its node after this collider takes it over at once: a static body
        // for the moment between would be made and dropped before any step sees it.
        if (BodyComingOn(c))
        {
            MarkDirty(c);
            return;
        }
        Refresh(c);
    }

    /// <summary>
    /// The search includes bodies not yet in the world, so it can find one that is enabled on an
    /// active node but still lacks its Jitter body and its enable call.
    /// </summary>
    private static bool BodyComingOn(Collider c) =>
        FindBody(c, requireInWorld: false) is { jbody: null, enabled: true, enableCalled: false } rb && rb.node.activeInHierarchy;

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld)
            return;
        // With inWorld off, Refresh and MarkDirty both return at once, so neither can bind the
        // collider again before the next AddCollider.
        c.inWorld = false;
        Unbind(c);
        _triggers.Forget(c);
    }

    internal void ForgetCollider(Collider c)
    {
        if (c.ignored is not { } list)
            return;
        // IgnoreCollision writes both lists, so the collider must come out of each partner's list
        // too, or they would go on holding it.
        foreach (var other in list)
            other.ignored?.Remove(c);
        c.ignored = null;
    }

    internal void MarkDirty(Collider c)
    {
        // The queuedDirty flag keeps a collider from entering the list twice, however many changes
        // arrive before the list is worked through.
        if (!c.inWorld || c.queuedDirty)
            return;
        c.queuedDirty = true;
        _dirty.Add(c);
    }

    internal void FilterChanged(Collider c)
    {
        // An unbound collider needs nothing here, as binding it counts its trigger state. For a
        // bound one the contacts of the whole Jitter body go, including those of other colliders
        // on it.
        if (c.shape is null)
            return;
        CountTrigger(c);
        DropContacts(c.jbody!);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.shape is null)
            return;
        // Colliders on a Rigidbody share one Jitter body, so UpdateMaterial settles the values for
        // that body. A static body belongs to this collider alone and takes its values directly.
        if (c.body is { } rb)
        {
            UpdateMaterial(rb);
        }
        else
        {
            c.jbody!.Friction = c.friction;
            c.jbody.Restitution = c.bounciness;
        }
        DropContacts(c.jbody!);
    }

    /// <summary>Brings one collider in line with its node and its properties, moving it between bodies if it must.</summary>
    private void Refresh(Collider c)
    {
        if (!c.inWorld || c.isDestroyed)
            return;
        try
        {
            Rebuild(c);
        }
        catch (Exception e)
        {
            // Jitter refuses some shapes (one too large for its tree, say): that collider sits out, the game goes on.
            _engine.log.Warning($"Collider '{c.name}' left out of the physics: {e.Message}");
            // Unbinding may throw as well. Clearing the three fields by hand still marks the
            // collider unbound, so a later Rebuild takes the binding path and not the update path.
            try
            {
                Unbind(c);
            }
            catch (Exception)
            {
                c.shape = null;
                c.jbody = null;
                c.body = null;
            }
        }
    }

    private void Rebuild(Collider c)
    {
        if (!c.TryGetGeometry(out var geometry))
        {
            // A mesh collider with no mesh is unbound without a warning; other unusable geometry
            // is logged.
            if (c is not MeshCollider { sharedMesh: null })
                _engine.log.Warning($"Collider '{c.name}': its size or centre is not a finite number up to {ShapeGeometry.MaxSize}; it collides with nothing.");
            Unbind(c);
            return;
        }
        var want = FindBody(c, requireInWorld: true);
        // A static collider has both want and c.body null and is updated in place. Once a
        // Rigidbody above it enters the world, want is no longer null, so the collider gives up
        // its static body and is attached.
        if (c.shape is null || want != c.body)
        {
            Unbind(c);
            if (want is null)
                BindStatic(c, geometry);
            else
                Attach(c, want, geometry);
            return;
        }
        if (want is null)
            UpdateStatic(c, geometry);
        else
            UpdateAttached(c, want, geometry);
    }

    private void BindStatic(Collider c, in ShapeGeometry geometry)
    {
        var w = EnsureWorld();
        var t = c.transform;
        var (p, q) = StaticPose(t, geometry);
        // Checked before a Jitter body is taken, so a bad pose leaves the collider unbound with
        // nothing to give back.
        if (!IsFinite(p) || !IsFinite(q))
            return;
        var jb = TakeJitterBody(w);
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = J(p);
        jb.Orientation = J(q);
        jb.Friction = c.friction;
        jb.Restitution = c.bounciness;
        var shape = PlainShape(c, geometry);
        // The collider's fields are not set yet, so Unbind could not find this body if Jitter
        // refuses the shape. It has to be removed here before the exception goes on to Refresh.
        try
        {
            jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        }
        catch (Exception)
        {
            w.Remove(jb);
            throw;
        }
        c.jbody = jb;
        c.shape = shape;
        c.body = null;
        c.geometry = geometry;
        c.syncedVersion = t.version;
        // Told when a tween or the game moves the node (or a parent); thousands of static colliders are not polled.
        t.changed += _onStaticMoved;
        CountTrigger(c);
    }

    private void UpdateStatic(Collider c, in ShapeGeometry geometry)
    {
        var jb = c.jbody!;
        var t = c.transform;
        c.syncedVersion = t.version;
        var (p, q) = StaticPose(t, geometry);
        // With a pose that is not finite the shape keeps its last place and size.
        if (!IsFinite(p) || !IsFinite(q))
            return;
        bool resized = geometry.size != c.geometry.size;
        if (resized)
            Resize(c.shape!, geometry);
        // Moving a static body wakes what rests on it; resizing does not, so that is done by hand.
        if (p != N(jb.Position))
            jb.Position = J(p);
        // Position and orientation are assigned only when they differ, so a refresh that changes
        // nothing wakes nothing.
        if (q != N(jb.Orientation))
            jb.Orientation = J(q);
        if (resized)
        {
            _world!.DynamicTree.Update(c.shape!);
            WakeContacts(jb);
        }
        c.geometry = geometry;
    }

    private void Attach(Collider c, Rigidbody rb, in ShapeGeometry geometry)
    {
        var (p, q) = RelativePose(c, rb, geometry);
        if (!IsFinite(p) || !IsFinite(q))
            return;
        // At the body's origin and unturned, the shape can go on as it is; anywhere else it is
        // wrapped in an offset shape.
        var shape = IsIdentity(p, q) ? PlainShape(c, geometry) : OffsetShape(c, geometry, p, q);
        var jb = rb.jbody!;
        // Preserve leaves the mass alone here. ShapesChanged sets it through UpdateMass once the
        // collider is on the body's list.
        jb.AddShape(shape, MassInertiaUpdateMode.Preserve);
        c.jbody = jb;
        c.body = rb;
        c.shape = shape;
        c.geometry = geometry;
        c.relPosition = p;
        c.relRotation = q;
        c.syncedVersion = c.transform.version;
        c.syncedScale = c.transform.lossyScale;
        rb.colliders.Add(c);
        ShapesChanged(rb);
        CountTrigger(c);
    }

    private void UpdateAttached(Collider c, Rigidbody rb, in ShapeGeometry geometry)
    {
        c.syncedVersion = c.transform.version;
        c.syncedScale = c.transform.lossyScale;
        var (p, q) = RelativePose(c, rb, geometry);
        if (!IsFinite(p) || !IsFinite(q))
            return;
        bool offset = c.shape is ColliderOffsetShape;
        // Equal values mean the wrong kind of shape is bound: an offset one whose pose is now
        // identity (true and true), or a plain one that has moved away from the origin (false and
        // false).
        if (offset == IsIdentity(p, q))
        {
            // From plain to offset or back: a new shape is simplest.
            Unbind(c);
            Attach(c, rb, geometry);
            return;
        }
        bool changed = false;
        if (geometry.size != c.geometry.size)
        {
            Resize(c.shape!, geometry);
            changed = true;
        }
        if (offset && (p != c.relPosition || q != c.relRotation))
        {
            var o = (ColliderOffsetShape)c.shape!;
            o.Translation = J(p);
            o.Transformation = JMatrix.CreateFromQuaternion(J(q));
            changed = true;
        }
        c.geometry = geometry;
        c.relPosition = p;
        c.relRotation = q;
        // ShapesChanged wakes the body, so an update that altered neither size nor pose leaves a
        // sleeping one asleep.
        if (changed)
        {
            _world!.DynamicTree.Update(c.shape!);
            ShapesChanged(rb);
        }
    }

    private void Unbind(Collider c)
    {
        if (c.shape is not { } shape)
            return;
        var jb = c.jbody!;
        if (c.countedTrigger)
        {
            c.countedTrigger = false;
            triggerCount--;
        }
        if (c.body is { } rb)
        {
            // Contacts are woken before the shape is removed, while the body still lists those
            // made through it.
            WakeContacts(jb);
            jb.RemoveShape(shape, MassInertiaUpdateMode.Preserve);
            // Children go last-first, so looking from the end keeps a big compound's teardown linear.
            int at = rb.colliders.LastIndexOf(c);
            if (at >= 0)
                rb.colliders.RemoveAt(at);
            ShapesChanged(rb);
        }
        else
        {
            c.owner!.transform.changed -= _onStaticMoved;
            // During a batch the body only leaves at the end, so its shape can stay in the tree
            // while c.shape is already null. Ray casts and overlap tests check for that.
            ParkJitterBody(jb);
        }
        c.shape = null;
        c.jbody = null;
        c.body = null;
    }

    private void StaticMoved(Transform t)
    {
        var comps = t.node.components;
        // Each static collider on a node hooks the event for itself, so two of them bring two
        // calls per move. The queuedDirty flag makes the second call add nothing.
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Collider { shape: not null, body: null } c)
                MarkDirty(c);
    }

    private void ShapesChanged(Rigidbody rb)
    {
        UpdateMass(rb);
        UpdateMaterial(rb);
        rb.jbody!.SetActivationState(true);
    }

    private void CountTrigger(Collider c)
    {
        // The countedTrigger flag remembers whether this collider is in triggerCount, so repeated
        // calls cannot count it twice. Turning isTrigger on for a bound collider adds 1; calling
        // again finds both values true and returns.
        bool counts = c.isTrigger && c.shape is not null;
        if (counts == c.countedTrigger)
            return;
        c.countedTrigger = counts;
        triggerCount += counts ? 1 : -1;
    }

    /// <summary>The nearest body on the collider's node or above; with <paramref name="requireInWorld"/>, only bodies that are switched on.</summary>
    internal static Rigidbody? FindBody(Collider c, bool requireInWorld)
    {
        if (!c.IsAlive)
            return null;
        // The walk starts at the collider's own node, and the first match wins. With
        // requireInWorld, a body without a Jitter body is passed over and one higher up can be
        // found instead.
        for (var t = c.transform; t is not null; t = t.parent)
        {
            var comps = t.node.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody { isDestroyed: false } rb && (!requireInWorld || rb.jbody is not null))
                    return rb;
        }
        return null;
    }

    private static (Vector3, Quaternion) StaticPose(Transform t, in ShapeGeometry geometry) =>
        (t.TransformPoint(geometry.localCenter), Quaternion.Normalize(t.rotation * geometry.axis));

    /// <summary>Where the collider sits in its body's frame (bodies carry no scale: sizes are already scaled).</summary>
    private static (Vector3, Quaternion) RelativePose(Collider c, Rigidbody rb, in ShapeGeometry geometry)
    {
        var ct = c.transform;
        // On the body's own node the two frames differ only by scale: a centre of (0, 1, 0) under
        // a scale of 2 lands at (0, 2, 0).
        if (c.owner == rb.node)
            return (geometry.localCenter * ct.lossyScale, geometry.axis);
        var bt = rb.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        // The world centre is taken relative to the body and turned back by its rotation. With an
        // unturned body at (10, 0, 0), a centre at (10, 3, 0) becomes (0, 3, 0).
        var p = Vector3.Transform(ct.TransformPoint(geometry.localCenter) - bt.position, inv);
        return (p, Quaternion.Normalize(inv * ct.rotation * geometry.axis));
    }

    /// <summary>
    /// The squared length limit allows an offset of up to about 1e-6. The absolute value of W is
    /// used because q and -q are the same rotation.
    /// </summary>
    private static bool IsIdentity(Vector3 p, Quaternion q) => p.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 1f - 1e-7f;

    private static RigidBodyShape PlainShape(Collider c, in ShapeGeometry geometry) => geometry.kind == ShapeKind.Box
        ? new ColliderBoxShape(c, J(geometry.size))
        : new ColliderCapsuleShape(c, geometry.radius, geometry.straightLength);

    private static RigidBodyShape OffsetShape(Collider c, in ShapeGeometry geometry, Vector3 p, Quaternion q)
    {
        // Only the outer offset shape is given the collider; the inner one is a bare Jitter shape.
        RigidBodyShape inner = geometry.kind == ShapeKind.Box
            ? new BoxShape(J(geometry.size))
            : new CapsuleShape(geometry.radius, geometry.straightLength);
        return new ColliderOffsetShape(c, inner, J(p), JMatrix.CreateFromQuaternion(J(q)));
    }

    private static void Resize(RigidBodyShape shape, in ShapeGeometry geometry)
    {
        // Sizes are set on the shape inside an offset shape, whose offset stays as it is. The tree
        // is not told here, so a caller must update it afterwards.
        var inner = shape is ColliderOffsetShape o ? o.OriginalShape : shape;
        switch (inner)
        {
            case BoxShape box:
                box.Size = J(geometry.size);
                break;
            case CapsuleShape cap:
                cap.Radius = geometry.radius;
                cap.Length = geometry.straightLength;
                break;
        }
    }
}
