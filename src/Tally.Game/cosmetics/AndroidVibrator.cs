using Tally.Game.Platform;

namespace Tally.Game.Cosmetics;

/// <summary>Drives the device's vibrator through the game's Android-side class; on the desktop a gamepad's rumble, if one is connected.</summary>
public sealed class AndroidVibrator : Component
{
    public const string VibratorClass = "com.tally.vibrator.Vibrator";

    /// <summary>The Android-side vibrator; empty on platforms without the class.</summary>
    public static IAndroidObject? plugin { get; private set; }

    protected override void Awake()
    {
        var bridge = engine.services.Get<IAndroidBridge>() ?? new NoAndroidBridge();
        plugin = bridge.GetInstance(VibratorClass);
    }

    public void VibrateForGivenDuration(int DurationInMilliseconds)
    {
        if (plugin is not null)
        {
            plugin.Call("VibrateForGivenDuration", DurationInMilliseconds);
            return;
        }
        // No phone vibrator: a connected gamepad rumbles instead.
        if (engine.services.Get<IGamepadRumble>() is { connected: true } pad)
            pad.Rumble(DurationInMilliseconds);
        else if (log.IsEnabled(LogLevel.Debug))
            log.Debug($"vibrate {DurationInMilliseconds} ms (no vibrator here)");
    }

    public void StopVibrate() => plugin?.Call("StopVibrate");

    public void CustomVibrate(long[] Pattern) => plugin?.Call("CustomVibrate", Pattern);
}
