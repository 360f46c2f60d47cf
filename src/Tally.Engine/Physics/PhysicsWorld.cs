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
public sealed partial class PhysicsWorld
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
        MakeDeepContactScratch();
        return _world;
    }

    /// <summary>
    /// Jitter keeps the scratch of its deep-contact solver per thread (some 35 KB), made the first time a
    /// contact on that thread goes deep: it is made here, on the thread that steps the world, as the world
    /// is made with the scene, instead of in the middle of a run. Two shapes of no body; no world is touched.
    /// </summary>
    private static void MakeDeepContactScratch()
    {
        var a = new BoxShape(1f);
        var b = new BoxShape(1f);
        NarrowPhase.Collision(a, b, JQuaternion.Identity, new JVector(0.1f, 0.2f, 0.3f), out _, out _, out _, out _);
    }
}
