using Tally.Game.Platform;

namespace Tally.Game.Cosmetics;

/// <summary>Drives the device's vibrator through the game's Android-side class; a no-op where there is none.</summary>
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
        if (plugin is null && log.IsEnabled(LogLevel.Debug))
            log.Debug($"vibrate {DurationInMilliseconds} ms (no vibrator here)");
        plugin?.Call("VibrateForGivenDuration", DurationInMilliseconds);
    }

    public void StopVibrate() => plugin?.Call("StopVibrate");

    public void CustomVibrate(long[] Pattern) => plugin?.Call("CustomVibrate", Pattern);
}
