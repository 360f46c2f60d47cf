namespace Tally.Game.Cosmetics;

/// <summary>A gamepad's rumble motors: the desktop's stand-in for a phone's vibrator.</summary>
public interface IGamepadRumble
{
    /// <summary>A gamepad is there to rumble now.</summary>
    bool connected { get; }

    void Rumble(int milliseconds);
}
