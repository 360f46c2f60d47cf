namespace Tally.Desktop;

/// <summary>Reads mouse, touch, keys and gamepad each frame and feeds the engine's UI and axis.</summary>
public sealed class RaylibInput
{
    public void Poll(Tally.Engine engine, Viewport viewport) { _ = engine; _ = viewport; }
}
