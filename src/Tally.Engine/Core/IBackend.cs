namespace Tally;

/// <summary>What the engine asks of the window: poll input at the start of a frame, draw at its end.</summary>
public interface IBackend
{
    void PollInput(Engine engine);
    void Render(Engine engine);

    /// <summary>
    /// Asked each frame while a built scene waits to switch in: false holds it back until the backend
    /// has what it needs to draw it (uploads), so the switch costs no stall.
    /// </summary>
    bool IsReadyFor(Scene next) => true;

    /// <summary>Where the frame's timing points go while a bench measures; null otherwise.</summary>
    IFrameProbe? probe => null;
}

/// <summary>No window: headless runs and tests.</summary>
public sealed class NullBackend : IBackend
{
    /// <summary>A headless bench's probe; null otherwise.</summary>
    public IFrameProbe? probe { get; init; }

    public void PollInput(Engine engine) { }
    public void Render(Engine engine) { }
}
