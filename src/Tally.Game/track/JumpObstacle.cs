namespace Tally.Game.Track;

/// <summary>A jump ramp: how high the avatar jumps, and whether the ramp also boosts.</summary>
public sealed class JumpObstacle : Component
{
    public float jumpHieght = 3f;
    public bool boost;

    public float GetJumpHieght() => jumpHieght;

    public bool canBoost() => boost;
}
