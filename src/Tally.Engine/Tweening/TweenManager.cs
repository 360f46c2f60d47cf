namespace Tally;

/// <summary>Runs the live tweens; advanced once a frame after the scheduler.</summary>
public sealed class TweenManager
{
    private readonly Engine _engine;

    internal TweenManager(Engine engine) => _engine = engine;

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        _ = _engine;
        _ = scaledDelta;
        _ = unscaledDelta;
    }
}
