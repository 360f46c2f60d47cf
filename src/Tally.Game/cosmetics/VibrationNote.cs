namespace Tally.Game.Cosmetics;

/// <summary>
/// Beside the vibration switch: says so when this device has nothing to vibrate (no vibrator
/// class and no gamepad), so the switch does not seem broken. Follows a gamepad being plugged in.
/// </summary>
public sealed class VibrationNote : Component
{
    public const string Text = "no vibration on this device";

    public Node? note;

    /// <summary>Whether a vibration request would be felt here.</summary>
    public static bool CanVibrate(Engine engine) =>
        AndroidVibrator.plugin is not null || engine.services.Get<IGamepadRumble>() is { connected: true };

    protected override void OnEnable() => Refresh();

    protected override void Update() => Refresh();

    private void Refresh()
    {
        bool show = !CanVibrate(engine);
        if (note is not null && note.activeSelf != show)
            note.SetActive(show);
    }
}
