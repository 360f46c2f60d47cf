using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game;

/// <summary>
/// Drives a scripted run: presses play at the first frame and holds the scripted steering. It sits
/// first in the scene so its fixed step feeds the axis before the avatar reads it. A replay is
/// steered by fixed step rather than by clock, as it was recorded.
/// </summary>
public sealed class RunDirector : Component
{
    public RunOptions options = new();
    private bool _pressed;
    private float _playTime = -1;
    private int _step;

    protected override void FixedUpdate()
    {
        if (_playTime < 0)
            return;
        if (options.pilot is { } pilot)
            engine.input.SetAxis("Horizontal", pilot(Time.time - _playTime));
        else if (options.input is { } script)
            engine.input.SetAxis("Horizontal", script.AxisAt(options.replay is null ? Time.time - _playTime : RunRecording.StepTime(_step++)));
    }

    /// <summary>How long a scripted run looks at the victory screen before it presses a button.</summary>
    public const float VictoryLookSeconds = 1f;

    private float _victoryTime = -1;
    private bool _answered;

    protected override void Update()
    {
        if (!options.play || _pressed)
            return;
        _pressed = true;
        if (GameManager.Instance is { } gm)
        {
            gm.StartGame();
            _playTime = Time.time;
        }
    }

    protected override void LateUpdate()
    {
        if (GameManager.Instance is not { } gm || _playTime < 0)
            return;
        if (gm.playerController.isFinishSceneActive && engine.services.Get<RunRecord>() is { } record)
            record.finalPrize = gm.finalPrize;
        if (!gm.victoryPanelIsOn)
            return;
        if (options.meterAngle is { } angle && gm.meterRodRT is { } rod)
        {
            gm.meterRodAnim?.Pause();
            rod.localEulerAngles = new System.Numerics.Vector3(0, 0, angle);
        }
        if (_victoryTime < 0)
            _victoryTime = Time.time;
        if (_answered || options.atVictory == VictoryChoice.None || Time.time - _victoryTime < VictoryLookSeconds)
            return;
        _answered = true;
        if (engine.services.Get<RunRecord>() is { } r)
            r.pressed = options.atVictory == VictoryChoice.Claim ? "claim" : "refuse";
        if (options.atVictory == VictoryChoice.Claim)
            gm.OnClickedClaimBtn();
        else
            gm.OnClickedNoThanks();
    }
}
