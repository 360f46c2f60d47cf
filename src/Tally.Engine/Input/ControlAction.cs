namespace Tally;

/// <summary>What a key or a pad button can be bound to.</summary>
public enum ControlAction
{
    Left,
    Right,

    /// <summary>Pauses a run and closes the pause panel again: the one way back a keyboard or a pad has.</summary>
    Pause,
}
