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
        if (options.input is not { } script || _playTime < 0)
            return;
        float at = options.replay is null ? Time.time - _playTime : RunRecording.StepTime(_step++);
        engine.input.SetAxis("Horizontal", script.AxisAt(at));
    }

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
}
