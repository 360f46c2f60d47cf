namespace Tally.Game.Kits;

/// <summary>
/// Fragments made switched off with the scene, handed to the <see cref="DebrisPool"/> as the scene
/// wakes: the blocks of a finish path break within a few seconds, before any debris has expired,
/// so without them every fragment of the finish run would be new.
/// </summary>
public sealed class DebrisStock : Component
{
    public readonly List<Node> fragments = new();

    /// <summary>A root holding <paramref name="count"/> fragments, each built as <see cref="MeshFracture"/> builds one.</summary>
    public static DebrisStock Build(Scene scene, int count)
    {
        var stock = scene.CreateRoot("Debris Stock").AddComponent<DebrisStock>();
        for (int i = 0; i < count; i++)
        {
            // Roots, as the fragments a fracture makes are, and off before anything is added.
            var frag = scene.CreateRoot("Fragment");
            frag.SetActive(false);
            frag.layer = MeshFracture.DebrisLayer;
            // With its mesh from the start, so the scene's upload takes it and no fracture makes it.
            frag.AddComponent<MeshRenderer>().mesh = MeshFracture.fragmentMesh;
            frag.AddComponent<BoxCollider>();
            frag.AddComponent<Rigidbody>();
            frag.AddComponent<Expire>();
            stock.fragments.Add(frag);
        }
        return stock;
    }

    protected override void Awake()
    {
        var pool = DebrisPool.Of(engine);
        pool.Clear();
        foreach (var frag in fragments)
        {
            frag.GetComponent<Expire>()!.pool = pool;
            pool.Add(frag);
        }
        // Each fragment times itself out with a delayed call, and has a Jitter body; one more is for
        // the static body its collider has for a moment as it comes and goes.
        engine.scheduler.Reserve(fragments.Count);
        engine.physics.ReserveBodies(fragments.Count + 1);
        engine.render.renderers.Reserve(fragments.Count);
        fragments.Clear();
    }
}
