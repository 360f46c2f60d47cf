using Raylib_cs;
using Tally.Game.Cosmetics;

namespace Tally.Desktop.Rumble;

/// <summary>The first gamepad's rumble, standing in for a phone's vibrator.</summary>
public sealed class RaylibRumble : IGamepadRumble
{
    private const int Pad = 0;

    // Short buzzes are felt better strong; the longest the game asks for (a break) is 50 ms.
    public const float Strength = 0.8f;

    public bool connected => Raylib.IsGamepadAvailable(Pad);

    public void Rumble(int milliseconds)
    {
        if (milliseconds <= 0 || !connected)
            return;
        // Window builds without rumble support warn on every call; one warning a vibration would
        // flood the console, so that one call is made quiet.
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.SetGamepadVibration(Pad, Strength, Strength, milliseconds / 1000f);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
    }
}
