namespace Tally.Game.Track;

/// <summary>A multiply gate; its number is shown by the gate's own graphics.</summary>
public sealed class MultiplyObstacle : Component
{
    public int text_number;

    public void DestroyObstacle() => node.SetActive(false);
}
