using Tally.Game.Scenes;

namespace Tally.Game;

/// <summary>
/// Drives a scripted run: presses play at the first frame and holds the scripted steering. It sits
/// first in the scene so its fixed step feeds the axis before the avatar reads it.
/// </summary>
public sealed class RunDirector : Component
{
    public RunOptions options = new();
    private bool _pressed;
    private float _playTime = -1;

    protected override void FixedUpdate()
    {
        if (options.input is { } script && _playTime >= 0)
            engine.input.SetAxis("Horizontal", script.AxisAt(Time.time - _playTime));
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
