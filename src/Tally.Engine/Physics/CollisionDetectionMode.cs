namespace Tally;

/// <summary>Whether a body is swept against what it hits so it cannot tunnel through thin solids.</summary>
public enum CollisionDetectionMode
{
    /// <summary>Tested where it ends each step: cheap, and right for anything that is not fast.</summary>
    Discrete,

    /// <summary>Swept each step; costs several times more, so keep it for fast movers.</summary>
    Continuous,
}
