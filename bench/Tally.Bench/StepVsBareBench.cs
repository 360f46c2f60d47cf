/*
 * Times one fixed step of the same level in two worlds, so that the difference is what Tally adds
 * to Jitter2. Setup builds the level and avatar in an engine, lets it run two frames, then has
 * Mirror copy the resulting bodies into a bare world. TallyStep and BareStep each drive their own
 * avatar with the same speed, step length and lap count; a change to one must be made in the
 * other, or the ratio stops meaning anything.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Tally;
using Tally.Game;
using Tally.Game.LevelFiles;
using Tally.Game.Scenes;
using Tally.Game.Ui;

namespace Tally.Bench;

/// <summary>
/// One fixed step of a shipped level, side by side: Tally (the hooks of a fixed step, then our physics
/// layer over Jitter2: node sync, write-back, triggers) against a bare Jitter2 world holding a copy of
/// the very same bodies, shapes and settings, stepped with nothing around it. The avatar runs down the
/// track through the level's gates in both. Run with <c>--filter '*StepVsBare*'</c>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class StepVsBareBench
{
    private const float Speed = 25f;
    /// <summary>
    /// At 0.02 s a step and speed 25 the avatar covers 0.5 a step, so a lap of 600 steps is about
    /// 300 units of track before it is put back.
    /// </summary>
    private const int StepsPerLap = 600;

    [Params(12)]
    public int level;

    private Engine _engine = null!;
    private Rigidbody _avatar = null!;
    private Vector3 _start;
    private int _tallySteps;

    private World _bare = null!;
    private RigidBody _bareAvatar = null!;
    private int _bareSteps;

    [GlobalSetup]
    public void Setup()
    {
        // The level parameter counts from one: 12 takes entry 11 of the list, and a shorter list
        // throws here.
        var data = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log())[level - 1];
        _engine = new Engine(new EngineOptions { seed = 1 });
        GameScene.SetUpLayers(_engine.physics);
        var root = _engine.CreateNode("Levels");
        LevelBuilder.Build(_engine, root, data, level - 1, new Looks());
        _start = data.start;
        var avatar = _engine.CreateNode("avatar");
        avatar.transform.position = _start;
        var capsule = avatar.AddComponent<CapsuleCollider>();
        capsule.radius = 1.1f;
        capsule.height = 3.8f;
        _avatar = avatar.AddComponent<Rigidbody>();
        _avatar.freezeRotation = true;
        _avatar.drag = 0;
        _avatar.angularDrag = 0;
        avatar.AddComponent<GateCounter>();
        _engine.RunFrames(2);

        // Must follow the frames above, since it copies the bodies as they stand in the engine's
        // world at this moment. Velocities are not copied; BareStep sets X and Z itself.
        _bare = Mirror(_engine.physics.jitter!, _avatar, out _bareAvatar);
        // Warms both worlds by the same number of steps. Both lap counters then stand at 100, so
        // the first return to the start comes on the 500th call after setup.
        for (int i = 0; i < 100; i++)
        {
            TallyStep();
            BareStep();
        }
    }

    /// <summary>A fresh world with a copy of every body of <paramref name="source"/>.</summary>
    private static World Mirror(World source, Rigidbody avatar, out RigidBody bareAvatar)
    {
        // Solver settings are taken from the source so that both worlds do the same amount of
        // solving in a step.
        var world = new World
        {
            SubstepCount = source.SubstepCount,
            SolveMode = source.SolveMode,
            Gravity = source.Gravity,
            BroadPhaseFilter = new TriggerFilter(),
        };
        world.DynamicTree.EnableAutomaticOptimization = source.DynamicTree.EnableAutomaticOptimization;
        bareAvatar = null!;
        foreach (var b in source.RigidBodies)
        {
            if (b == source.NullBody || b.Shapes.Count == 0)
                continue;
            var copy = world.CreateRigidBody();
            // Reduces the tag to a boxed bool, which is all TriggerFilter looks at; the copy keeps
            // no link to Tally's components.
            bool trigger = b.Tag is Collider { isTrigger: true };
            copy.Tag = trigger;
            // Preserve leaves the mass alone while shapes are attached; it is set from the source
            // body once they are all in.
            foreach (var s in b.Shapes)
                copy.AddShape(Copy(s), MassInertiaUpdateMode.Preserve);
            copy.SetMassInertia(b.Mass);
            copy.MotionType = b.MotionType;
            copy.Position = b.Position;
            copy.Orientation = b.Orientation;
            copy.Friction = b.Friction;
            copy.Restitution = b.Restitution;
            copy.Damping = b.Damping;
            copy.AffectedByGravity = b.AffectedByGravity;
            copy.AllowedMotion = b.AllowedMotion;
            // Bodies asleep in the source start asleep here too, otherwise the bare world would
            // simulate more than Tally does.
            if (!b.IsActive && b.MotionType != MotionType.Static)
                copy.SetActivationState(false);
            // The avatar's body may be tagged with the Rigidbody itself or with a collider
            // attached to it, so both are checked. BareStep depends on one match being found.
            if (ReferenceEquals(b.Tag, avatar) || (b.Tag is Collider c && c.attachedRigidbody == avatar))
                bareAvatar = copy;
        }
        return world;
    }

    /// <summary>
    /// A shape belongs to one body, so each needs its own instance. Transformed shapes are copied
    /// recursively with their inner shape. An unknown kind throws, which stops the benchmark rather
    /// than timing two unequal worlds.
    /// </summary>
    private static RigidBodyShape Copy(RigidBodyShape s) => s switch
    {
        BoxShape box => new BoxShape(box.Size),
        CapsuleShape cap => new CapsuleShape(cap.Radius, cap.Length),
        TransformedShape t when t.OriginalShape is RigidBodyShape inner => new TransformedShape(Copy(inner), t.Translation, t.Transformation),
        _ => throw new NotSupportedException(s.GetType().Name),
    };

    [Benchmark(Baseline = true, Description = "bare Jitter2 step, same bodies")]
    public void BareStep()
    {
        if (++_bareSteps == StepsPerLap)
        {
            _bareSteps = 0;
            _bareAvatar.Position = new JVector(_start.X, _start.Y, _start.Z);
        }
        // Only Y is carried over, leaving falling and ground contact to the solver, while X is
        // held at zero and Z at Speed.
        var v = _bareAvatar.Velocity;
        _bareAvatar.Velocity = new JVector(0, v.Y, Speed);
        _bare.Step(0.02f, multiThread: false);
    }

    [Benchmark(Description = "Tally fixed step (hooks + physics)")]
    public void TallyStep()
    {
        if (++_tallySteps == StepsPerLap)
        {
            _tallySteps = 0;
            _avatar.position = _start;
        }
        _avatar.velocity = new Vector3(0, _avatar.velocity.Y, Speed);
        _engine.time.BeginFixedStep();
        // Hooks run before the physics step, so what they change takes effect in this same step,
        // and both run inside the fixed-step bracket of the clock.
        _engine.lifecycle.FixedUpdate();
        _engine.physics.Step(0.02f);
        _engine.time.EndFixedStep();
    }

    private sealed class TriggerFilter : IBroadPhaseFilter
    {
        /// <summary>
        /// True lets a pair through. Two body shapes pass only if neither is a trigger and at least
        /// one is dynamic: avatar against track passes, avatar against gate and track against track
        /// do not.
        /// </summary>
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b) =>
            a is not RigidBodyShape sa || b is not RigidBodyShape sb
            || (sa.RigidBody.Tag is not true && sb.RigidBody.Tag is not true
                && (sa.RigidBody.MotionType == MotionType.Dynamic || sb.RigidBody.MotionType == MotionType.Dynamic));
    }

    /// <summary>
    /// Gives trigger entries a receiver on the avatar, so the Tally timing includes delivering
    /// them.
    /// </summary>
    private sealed class GateCounter : Component
    {
        public int gates;

        protected internal override void OnTriggerEnter(Collider other) => gates++;
    }
}
