using BenchmarkDotNet.Attributes;
using Tally;

namespace Tally.Bench;

/// <summary>
/// Destroying a subtree: one root with 10 000 children, each with a renderer and a static box
/// collider, destroyed and swept as a scene unload does. Linear work keeps it within a few ms, and
/// with nothing else in the physics the emptied world is dropped rather than taken apart body by
/// body, so it beats <see cref="TeardownBareJitterBench"/>. Run both together: --filter *Teardown*.
/// </summary>
[MemoryDiagnoser]
public class TeardownBench
{
    private Engine _engine = null!;
    private Node _root = null!;

    [Params(10_000)]
    public int nodes;

    /// <summary>What each node carries: nothing (the engine's own bookkeeping), or a box of track.</summary>
    [Params("bare", "renderer", "collider", "track box")]
    public string parts = "track box";

    [IterationSetup]
    public void Build()
    {
        _engine = new Engine();
        _root = _engine.CreateNode("Track");
        var mesh = Mesh.Box(System.Numerics.Vector3.One);
        var material = new Material();
        for (int i = 0; i < nodes; i++)
        {
            var n = _engine.CreateNode("Box", _root);
            n.transform.localPosition = new System.Numerics.Vector3(0, 0, i * 2);
            if (parts is "renderer" or "track box")
            {
                var r = n.AddComponent<MeshRenderer>();
                r.mesh = mesh;
                r.sharedMaterial = material;
            }
            if (parts is "collider" or "track box")
                n.AddComponent<BoxCollider>();
        }
        _engine.Tick(Engine.HeadlessFrame);
    }

    [Benchmark]
    public void DestroyAndSweep()
    {
        _engine.Destroy(_root);
        _engine.lifecycle.Sweep();
    }
}

/// <summary>The same boxes in a bare Jitter2 world, removed one by one: the library's own share.</summary>
[MemoryDiagnoser]
public class TeardownBareJitterBench
{
    private Jitter2.World _world = null!;
    private List<Jitter2.Dynamics.RigidBody> _bodies = null!;

    [IterationSetup]
    public void Build()
    {
        _world = new Jitter2.World();
        _bodies = new List<Jitter2.Dynamics.RigidBody>(10_000);
        for (int i = 0; i < 10_000; i++)
        {
            var b = _world.CreateRigidBody();
            b.AddShape(new Jitter2.Collision.Shapes.BoxShape(1, 1, 1));
            b.Position = new Jitter2.LinearMath.JVector(0, 0, i * 2);
            b.MotionType = Jitter2.Dynamics.MotionType.Static;
            _bodies.Add(b);
        }
        _world.Step(0.02f, false);
    }

    [Benchmark]
    public void RemoveEach()
    {
        for (int i = _bodies.Count - 1; i >= 0; i--)
            _world.Remove(_bodies[i]);
    }
}
