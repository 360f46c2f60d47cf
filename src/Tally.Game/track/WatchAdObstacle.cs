namespace Tally.Game.Track;

/// <summary>A gate that adds its number once a rewarded advert has been seen.</summary>
public sealed class WatchAdObstacle : Component
{
    public int text_number;

    public void DestroyObstacle() => node.SetActive(false);
}
