namespace Tally;

/// <summary>A step of the focus across the screen.</summary>
public enum NavDirection
{
    None,
    Up,
    Down,
    Left,
    Right,
}
