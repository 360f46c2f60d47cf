namespace Tally;

/// <summary>The easing curves (Penner's formulas) a tween can follow.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InSine,
    OutSine,
    InOutSine,
    InBack,
    OutBack,
    InBounce,
    OutBounce,
    InOutBounce,
}

/// <summary>How a looping tween starts its next loop: from the start again, or back the way it came.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
}

/// <summary>How a rotation tween reaches its Euler target.</summary>
public enum RotateMode
{
    /// <summary>Each axis takes its shortest way to the target; a 360° target does not move.</summary>
    Fast,

    /// <summary>The Euler angles run from the start to the target as given, so 360° is a full turn.</summary>
    FastBeyond360,
}
