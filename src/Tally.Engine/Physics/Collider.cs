namespace Tally;

/// <summary>Base of every collider; a collider without a rigid body is static.</summary>
public abstract class Collider : Component
{
    public bool isTrigger { get; set; }
}
