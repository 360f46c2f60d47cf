namespace Tally.Game.Track;

/// <summary>A divide gate; its number is shown by the gate's own graphics.</summary>
public sealed class DivideObstacle : Component
{
    public int text_number;

    public void DestroyObstacle() => node.SetActive(false);
}
