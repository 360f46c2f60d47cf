namespace Tally.Game.Kits;

/// <summary>Clears a node away after a while, so fracture debris does not pile up.</summary>
public sealed class Expire : Component
{
    public float seconds = 6f;

    /// <summary>Where the node goes when its time is up instead of being destroyed, to be used again.</summary>
    public DebrisPool? pool;

    // Made with the component, which for stocked debris is while the scene is built, not at the fracture.
    private readonly Action _vanish;

    public Expire() => _vanish = Vanish;

    protected override void Start() => Invoke(_vanish, seconds);

    private void Vanish()
    {
        if (pool is not null)
            pool.Return(node);
        else
            engine.Destroy(node);
    }
}
