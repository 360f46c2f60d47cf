namespace Tally.Game.Cosmetics;

/// <summary>The platform's default one-shot device vibration. The desktop registers none.</summary>
public interface IDeviceVibration
{
    void Vibrate();
}
