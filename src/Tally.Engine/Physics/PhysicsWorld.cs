using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using static Tally.JitterMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Tally;

/// <summary>
/// The physics of one engine over a single Jitter world, stepped once per fixed step on the main thread
/// in deterministic mode. Before each step bodies and colliders catch up with their nodes; after it
/// dynamic bodies write their poses back and this step's trigger contacts are delivered.
/// </summary>
public sealed class PhysicsWorld
{
    /// <summary>A layer mask that takes every layer.</summary>
    public const int AllLayers = ~0;

    /// <summary>Substeps per fixed step: Jitter is happiest at 1/100 s or less.</summary>
    internal const int Substeps = 2;

    /// <summary>
    /// A kinematic body whose node jumps further than this in one step (2500 m/s) was put somewhere, not
    /// moved there: it is not swept, so a respawn does not brush every trigger between.
    /// </summary>
    internal const float TeleportDistance = 50f;

    private readonly Engine _engine;
    private World? _world;
    private Vector3 _gravity = new(0f, -9.81f, 0f);
    private readonly uint[] _ignoredLayers = new uint[32];
    private int _nextId;

    private readonly List<Collider> _dirty = new();
    private readonly List<Collider> _changed = new();
    private readonly List<Collider> _colliderScratch = new();
    private readonly List<Arbiter> _arbiters = new();
    private readonly List<IDynamicTreeProxy> _candidates = new();
    private readonly TriggerTracker _triggers;
    private readonly PairFilter _filter;
    private readonly Action<Arbiter> _onBeginCollide;
    private readonly Action<Transform> _onStaticMoved;
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private Rigidbody? _rayIgnore;
    private int _rayMask;
    private SphereShape? _querySphere;
    private BoxShape? _queryBox;
    private readonly List<JBody> _leaving = new();
    private int _batchDepth;
    private bool _bodiesStale;

    internal readonly List<Rigidbody> bodies = new();
    internal int triggerCount;

    internal PhysicsWorld(Engine engine)
    {
        _engine = engine;
        _triggers = new TriggerTracker(this, engine);
        _filter = new PairFilter(this);
        _onBeginCollide = MixMaterials;
        _onStaticMoved = StaticMoved;
        _rayPre = RayAccepts;
        _rayPost = static r => r.Lambda > 0f || r.Normal.LengthSquared() > 0f;
    }

    ~PhysicsWorld() => _world?.Dispose();

    /// <summary>
    /// Runs the physics library's code once on a world of its own, so its first use in a scene that
    /// switches in costs no compile time on the main thread. Safe on any thread; touches no engine state.
    /// </summary>
    public static void WarmUp()
    {
        using var w = new World { SubstepCount = Substeps, SolveMode = SolveMode.Deterministic };
        var floor = w.CreateRigidBody();
        floor.AddShape(new BoxShape(10f, 1f, 10f));
        floor.MotionType = MotionType.Static;
        var mover = w.CreateRigidBody();
        mover.AddShape(new CapsuleShape(0.5f, 1f), MassInertiaUpdateMode.Preserve);
        mover.Position = new JVector(0, 1f, 0);
        mover.Damping = (0f, 0f);
        var box = w.CreateRigidBody();
        box.AddShape(new BoxShape(1f));
        box.MotionType = MotionType.Kinematic;
        box.Position = new JVector(2f, 1f, 0);
        box.Velocity = new JVector(0, 0, 1f);
        for (int i = 0; i < 3; i++)
            w.Step(0.02f, multiThread: false);
        var found = new List<IDynamicTreeProxy>();
        w.DynamicTree.Query(found, new JBoundingBox(new JVector(-5), new JVector(5)));
        w.DynamicTree.RayCast(new JVector(0, 5f, 0), new JVector(0, -1f, 0), 10f, null, null, out _, out _, out _);
        w.Remove(box);
    }

    public Vector3 gravity
    {
        get => _gravity;
        set
        {
            if (!IsFinite(value))
                return;
            _gravity = value;
            if (_world is not null)
                _world.Gravity = J(value);
        }
    }

    internal World? jitter => _world;

    private World EnsureWorld()
    {
        if (_world is not null)
            return _world;
        // Created on first use: a Jitter world holds a few megabytes, and many engines never collide.
        _world = new World
        {
            SubstepCount = Substeps,
            SolveMode = SolveMode.Deterministic,
            Gravity = J(_gravity),
            BroadPhaseFilter = _filter,
        };
        // Our trees are small and mostly static; reshuffling leaves every step costs more than it saves.
        _world.DynamicTree.EnableAutomaticOptimization = false;
        // Two static bodies never collide, yet the tree would keep every overlapping pair of them
        // and visit it each step: a pile of track boxes or gates would cost its square.
        _world.DynamicTree.Filter = TreePairAllowed;
        return _world;
    }

    // ----- batches -----

    /// <summary>
    /// While a subtree or a scene is destroyed, the Jitter bodies it frees leave the world together at
    /// <see cref="EndBatch"/>. Bookkeeping and waking neighbours still happen as each collider goes.
    /// </summary>
    internal void BeginBatch() => _batchDepth++;

    internal void EndBatch()
    {
        if (--_batchDepth > 0)
            return;
        if (_bodiesStale)
        {
            _bodiesStale = false;
            bodies.RemoveAll(static rb => rb.jbody is null);
        }
        if (_leaving.Count == 0)
            return;
        var w = _world!;
        // Everything in the world is going (a reload): a new world on next use is far cheaper
        // than taking thousands of bodies out one by one. Only the world's own null body stays behind.
        if (_leaving.Count == w.RigidBodies.Count - 1)
        {
            w.Dispose();
            _world = null;
        }
        else
        {
            foreach (var jb in _leaving)
            {
                WakeContacts(jb);
                w.Remove(jb);
            }
        }
        _leaving.Clear();
    }

    /// <summary>Wakes what touches a body and takes it out of the world, now or at the end of the batch under way.</summary>
    private void RemoveJitterBody(JBody jb)
    {
        if (_batchDepth > 0)
        {
            _leaving.Add(jb);
            return;
        }
        WakeContacts(jb);
        _world!.Remove(jb);
    }

    // ----- the step -----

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
            _engine.log.Error($"Physics step failed: {e.GetType().Name}: {e.Message}");
        }
        WriteBack();
        FollowKinematicNodes();
        _engine.sections?.Lap(TickPart.Physics);
        _triggers.Update(_world);
        _engine.sections?.Lap(TickPart.Triggers);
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
        var dv = rb.pendingForce / rb.mass + rb.pendingAcceleration;
        rb.pendingForce = Vector3.Zero;
        rb.pendingAcceleration = Vector3.Zero;
        if (dv != Vector3.Zero)
        {
            jb.Velocity += J(dv * dt);
            if (!jb.IsActive)
                jb.SetActivationState(true);
        }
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
            if (p == rb.bodyPosition && q == rb.bodyRotation)
                continue;
            var t = rb.transform;
            if (!IsFinite(p) || !IsFinite(q))
            {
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
                rb.syncedVersion = t.version;
                return;
            }
            if (p != rb.bodyPosition)
                jb.Position = J(p);
            if (q != rb.bodyRotation)
                jb.Orientation = J(q);
            rb.bodyPosition = N(jb.Position);
            rb.bodyRotation = N(jb.Orientation);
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

    internal void TeleportToNode(Rigidbody rb, bool resetSweep)
    {
        if (rb.jbody is not null)
            FollowNode(rb, keepSweep: !resetSweep);
    }

    // ----- bodies -----

    internal void AddBody(Rigidbody rb)
    {
        if (rb.jbody is not null)
            return;
        var w = EnsureWorld();
        var t = rb.transform;
        var jb = w.CreateRigidBody();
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
        var orphans = rb.colliders.ToArray();
        foreach (var c in orphans)
            Unbind(c);
        jb.BeginCollide -= _onBeginCollide;
        rb.jbody = null;
        RemoveJitterBody(jb);
        if (_batchDepth > 0)
            _bodiesStale = true;
        else
            bodies.Remove(rb);
        // Colliders that stay on go to the next body up, or become static.
        foreach (var c in orphans)
            if (c.inWorld && c.owner is { activeInHierarchy: true })
                Refresh(c);
    }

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

    // ----- colliders -----

    internal void AddCollider(Collider c)
    {
        if (c.inWorld)
            return;
        c.inWorld = true;
        c.owner = c.node;
        if (c.id == 0)
            c.id = ++_nextId;
        Refresh(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.inWorld)
            return;
        c.inWorld = false;
        Unbind(c);
        _triggers.Forget(c);
    }

    internal void ForgetCollider(Collider c)
    {
        if (c.ignored is not { } list)
            return;
        foreach (var other in list)
            other.ignored?.Remove(c);
        c.ignored = null;
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.inWorld || c.queuedDirty)
            return;
        c.queuedDirty = true;
        _dirty.Add(c);
    }

    internal void FilterChanged(Collider c)
    {
        if (c.shape is null)
            return;
        CountTrigger(c);
        DropContacts(c.jbody!);
    }

    internal void MaterialChanged(Collider c)
    {
        if (c.shape is null)
            return;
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
            if (c is not MeshCollider { sharedMesh: null })
                _engine.log.Warning($"Collider '{c.name}': its size or centre is not a finite number up to {ShapeGeometry.MaxSize}; it collides with nothing.");
            Unbind(c);
            return;
        }
        var want = FindBody(c, requireInWorld: true);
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
        if (!IsFinite(p) || !IsFinite(q))
            return;
        var jb = w.CreateRigidBody();
        jb.Tag = c;
        jb.MotionType = MotionType.Static;
        jb.Position = J(p);
        jb.Orientation = J(q);
        jb.Friction = c.friction;
        jb.Restitution = c.bounciness;
        var shape = PlainShape(c, geometry);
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
        if (!IsFinite(p) || !IsFinite(q))
            return;
        bool resized = geometry.size != c.geometry.size;
        if (resized)
            Resize(c.shape!, geometry);
        // Moving a static body wakes what rests on it; resizing does not, so that is done by hand.
        if (p != N(jb.Position))
            jb.Position = J(p);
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
        var shape = IsIdentity(p, q) ? PlainShape(c, geometry) : OffsetShape(c, geometry, p, q);
        var jb = rb.jbody!;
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
            RemoveJitterBody(jb);
        }
        c.shape = null;
        c.jbody = null;
        c.body = null;
    }

    private void StaticMoved(Transform t)
    {
        var comps = t.node.components;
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
        if (c.owner == rb.node)
            return (geometry.localCenter * ct.lossyScale, geometry.axis);
        var bt = rb.transform;
        var inv = Quaternion.Inverse(bt.rotation);
        var p = Vector3.Transform(ct.TransformPoint(geometry.localCenter) - bt.position, inv);
        return (p, Quaternion.Normalize(inv * ct.rotation * geometry.axis));
    }

    private static bool IsIdentity(Vector3 p, Quaternion q) => p.LengthSquared() < 1e-12f && MathF.Abs(q.W) > 1f - 1e-7f;

    private static RigidBodyShape PlainShape(Collider c, in ShapeGeometry geometry) => geometry.kind == ShapeKind.Box
        ? new ColliderBoxShape(c, J(geometry.size))
        : new ColliderCapsuleShape(c, geometry.radius, geometry.straightLength);

    private static RigidBodyShape OffsetShape(Collider c, in ShapeGeometry geometry, Vector3 p, Quaternion q)
    {
        RigidBodyShape inner = geometry.kind == ShapeKind.Box
            ? new BoxShape(J(geometry.size))
            : new CapsuleShape(geometry.radius, geometry.straightLength);
        return new ColliderOffsetShape(c, inner, J(p), JMatrix.CreateFromQuaternion(J(q)));
    }

    private static void Resize(RigidBodyShape shape, in ShapeGeometry geometry)
    {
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

    // ----- contacts -----

    /// <summary>Wakes every body touching <paramref name="jb"/> so nothing sleeps on a floor that changed.</summary>
    private void WakeContacts(JBody jb)
    {
        CollectContacts(jb);
        WakeCollected(jb);
        _arbiters.Clear();
    }

    /// <summary>
    /// The pair filter only stops new contacts, so after a change that it would decide differently the
    /// old contacts go; those still wanted come back next step.
    /// </summary>
    private void DropContacts(JBody jb)
    {
        CollectContacts(jb);
        WakeCollected(jb);
        foreach (var a in _arbiters)
            _world!.Remove(a);
        _arbiters.Clear();
    }

    private void CollectContacts(JBody jb)
    {
        _arbiters.Clear();
        foreach (var a in jb.Contacts)
            _arbiters.Add(a);
        // The set's order depends on object hashes; what we do with it must not, or runs would differ.
        if (_arbiters.Count > 1)
            _arbiters.Sort(ArbiterOrder.Instance);
    }

    private void WakeCollected(JBody jb)
    {
        foreach (var a in _arbiters)
        {
            var other = a.Body1 == jb ? a.Body2 : a.Body1;
            if (other.MotionType != MotionType.Static)
                other.SetActivationState(true);
        }
        if (jb.MotionType != MotionType.Static)
            jb.SetActivationState(true);
    }

    // ----- layers and pairs -----

    public void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true)
    {
        if ((uint)layer1 >= 32 || (uint)layer2 >= 32)
        {
            _engine.log.Warning($"IgnoreLayerCollision: layers {layer1} and {layer2} must be 0 to 31.");
            return;
        }
        if (ignore)
        {
            _ignoredLayers[layer1] |= 1u << layer2;
            _ignoredLayers[layer2] |= 1u << layer1;
        }
        else
        {
            _ignoredLayers[layer1] &= ~(1u << layer2);
            _ignoredLayers[layer2] &= ~(1u << layer1);
        }
        if (ignore)
            DropContactsOfLayers(layer1, layer2);
    }

    public bool GetIgnoreLayerCollision(int layer1, int layer2) =>
        (uint)layer1 < 32 && (uint)layer2 < 32 && (_ignoredLayers[layer1] & (1u << layer2)) != 0;

    /// <summary>Makes two colliders pass through each other (and report no trigger contact), or touch again.</summary>
    public void IgnoreCollision(Collider collider1, Collider collider2, bool ignore = true)
    {
        if (collider1 is null || collider2 is null || collider1 == collider2 || !collider1.IsAlive || !collider2.IsAlive)
            return;
        if (ignore)
        {
            if (collider1.ignored?.Contains(collider2) == true)
                return;
            (collider1.ignored ??= new()).Add(collider2);
            (collider2.ignored ??= new()).Add(collider1);
            if (collider1.jbody is { } j1)
                DropContacts(j1);
            if (collider2.jbody is { } j2)
                DropContacts(j2);
        }
        else
        {
            collider1.ignored?.Remove(collider2);
            collider2.ignored?.Remove(collider1);
        }
    }

    public bool GetIgnoreCollision(Collider collider1, Collider collider2) =>
        collider1?.ignored?.Contains(collider2) == true;

    private void DropContactsOfLayers(int layer1, int layer2)
    {
        foreach (var rb in bodies)
        {
            if (rb.jbody is null)
                continue;
            foreach (var c in rb.colliders)
            {
                int l = Layer(c);
                if (l == layer1 || l == layer2)
                {
                    DropContacts(rb.jbody!);
                    break;
                }
            }
        }
    }

    private static int Layer(Collider c)
    {
        int l = c.owner!.layer;
        return (uint)l < 32 ? l : 0;
    }

    /// <summary>Layers and ignore lists; both contacts and trigger reports obey this.</summary>
    internal bool PairAllowed(Collider a, Collider b)
    {
        if ((_ignoredLayers[Layer(a)] & (1u << Layer(b))) != 0)
            return false;
        return a.ignored is not { } list || !list.Contains(b);
    }

    private static bool TreePairAllowed(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
        World.DefaultDynamicTreeFilter(a, b)
        && !(a is RigidBodyShape { RigidBody.MotionType: MotionType.Static } && b is RigidBodyShape { RigidBody.MotionType: MotionType.Static });

    private sealed class PairFilter(PhysicsWorld physics) : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not IColliderShape sa || proxyB is not IColliderShape sb)
                return true;
            var a = sa.collider;
            var b = sb.collider;
            // Triggers never touch anything: their overlaps are found after the step.
            if (a.isTrigger || b.isTrigger)
                return false;
            var ra = a.body;
            var rb = b.body;
            bool aMoves = ra is { isKinematic: false };
            bool bMoves = rb is { isKinematic: false };
            if (!aMoves && !bMoves)
                return false;
            if (ra is { detectCollisions: false } || rb is { detectCollisions: false })
                return false;
            return physics.PairAllowed(a, b);
        }
    }

    private sealed class ArbiterOrder : IComparer<Arbiter>
    {
        public static readonly ArbiterOrder Instance = new();

        public int Compare(Arbiter? x, Arbiter? y)
        {
            var kx = x!.Handle.Data.Key;
            var ky = y!.Handle.Data.Key;
            int c = kx.Key1.CompareTo(ky.Key1);
            return c != 0 ? c : kx.Key2.CompareTo(ky.Key2);
        }
    }

    // ----- queries -----

    /// <summary>
    /// The nearest solid collider along the ray within <paramref name="maxDistance"/>. Triggers, the
    /// <paramref name="ignore"/> body (the caster) and colliders the ray starts inside are passed through.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null, int layerMask = AllLayers)
    {
        hit = default;
        if (!IsFinite(origin) || !IsFinite(direction) || !(maxDistance > 0f))
            return false;
        float len = direction.Length();
        if (len < 1e-12f)
            return false;
        var dir = direction / len;
        ProcessDirty();
        if (_world is null)
            return false;
        _rayIgnore = ignore;
        _rayMask = layerMask;
        bool found = _world.DynamicTree.RayCast(J(origin), J(dir), maxDistance, _rayPre, _rayPost, out var proxy, out var normal, out float lambda);
        _rayIgnore = null;
        if (!found || proxy is not IColliderShape s)
            return false;
        hit = new RaycastHit(origin + dir * lambda, N(normal), lambda, s.collider);
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, Rigidbody? ignore = null, int layerMask = AllLayers) =>
        Raycast(origin, direction, out _, maxDistance, ignore, layerMask);

    private bool RayAccepts(IDynamicTreeProxy proxy)
    {
        // A shape its collider no longer owns is waiting to leave with its batch.
        if (proxy is not IColliderShape s || !ReferenceEquals(s.collider.shape, proxy))
            return false;
        var c = s.collider;
        if (c.isTrigger || (_rayMask & (1 << Layer(c))) == 0)
            return false;
        var rb = c.body;
        return rb is null || (rb != _rayIgnore && rb.detectCollisions);
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the sphere; returns how many.</summary>
    public int OverlapSphere(Vector3 center, float radius, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        ProcessDirty();
        if (_world is null || !IsFinite(center) || !(radius > 0f) || !float.IsFinite(radius))
            return 0;
        var sphere = _querySphere ??= new SphereShape(1f);
        sphere.Radius = radius;
        return Overlap(sphere, center, Quaternion.Identity, results, layerMask, includeTriggers);
    }

    public Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, list, layerMask);
        return list.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> with the colliders touching the box; returns how many.</summary>
    public int OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, List<Collider> results, int layerMask = AllLayers, bool includeTriggers = true)
    {
        results.Clear();
        ProcessDirty();
        if (_world is null || !IsFinite(center) || !IsFinite(halfExtents) || !IsFinite(orientation))
            return 0;
        var box = _queryBox ??= new BoxShape(1f);
        box.Size = J(Vector3.Max(Vector3.Abs(halfExtents) * 2f, new Vector3(ShapeGeometry.MinSize)));
        return Overlap(box, center, Quaternion.Normalize(orientation), results, layerMask, includeTriggers);
    }

    public Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, int layerMask = AllLayers)
    {
        var list = new List<Collider>();
        OverlapBox(center, halfExtents, orientation, list, layerMask);
        return list.ToArray();
    }

    private int Overlap(RigidBodyShape probe, Vector3 center, Quaternion rotation, List<Collider> results, int layerMask, bool includeTriggers)
    {
        var pos = J(center);
        var ori = J(rotation);
        probe.CalculateBoundingBox(in ori, in pos, out var box);
        _candidates.Clear();
        _world!.DynamicTree.Query(_candidates, in box);
        foreach (var p in _candidates)
        {
            if (p is not IColliderShape s || p is not RigidBodyShape shape || s.collider.shape != shape)
                continue;
            var c = s.collider;
            if ((c.isTrigger && !includeTriggers) || (layerMask & (1 << Layer(c))) == 0 || c.body is { detectCollisions: false })
                continue;
            var jb = c.jbody!;
            var bp = jb.Position;
            var bo = jb.Orientation;
            if (NarrowPhase.Overlap(in probe, in shape, in ori, in bo, in pos, in bp))
                results.Add(c);
        }
        _candidates.Clear();
        return results.Count;
    }
}
