namespace Tally.Game.Kits;

/// <summary>
/// Fragments cleared away, kept switched off for the next fracture, so a run of breaking blocks
/// makes no nodes and components of its own. One per engine; a reload destroys what it held, and
/// those are passed over.
/// </summary>
public sealed class DebrisPool
{
    private readonly Stack<Node> _idle = new();

    public static DebrisPool Of(Engine engine)
    {
        if (engine.services.Get<DebrisPool>() is { } pool)
            return pool;
        pool = new DebrisPool();
        engine.services.Set(pool);
        return pool;
    }

    /// <summary>A switched-off fragment of the active scene, or null when none is waiting.</summary>
    public Node? Take(Engine engine)
    {
        while (_idle.TryPop(out var n))
            if (n.IsAlive && n.scene == engine.scenes.activeScene)
                return n;
        return null;
    }

    /// <summary>Lets go of every fragment held: a new scene's stock replaces the last one's, which held on would keep that scene alive.</summary>
    public void Clear() => _idle.Clear();

    /// <summary>Keeps a switched-off fragment made with the scene (<see cref="DebrisStock"/>).</summary>
    public void Add(Node n) => _idle.Push(n);

    /// <summary>Takes a fragment out of play; the physics comes out as if it were destroyed.</summary>
    public void Return(Node n)
    {
        if (!n.IsAlive)
            return;
        n.engine.Retire(n);
        _idle.Push(n);
    }

    public int idle => _idle.Count;
}
