namespace Tally.Game.Kits;

/// <summary>Clears a node away after a while, so fracture debris does not pile up.</summary>
public sealed class Expire : Component
{
    public float seconds = 6f;

    protected override void Start() => Invoke(Vanish, seconds);

    private void Vanish() => engine.Destroy(node);
}
