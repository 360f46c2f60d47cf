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
        if (_playTime < 0)
            return;
        if (options.pilot is { } pilot)
            engine.input.SetAxis("Horizontal", pilot(Time.time - _playTime));
        else if (options.input is { } script)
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
