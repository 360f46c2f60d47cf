namespace Tally;

/// <summary>What the engine asks of the window: poll input at the start of a frame, draw at its end.</summary>
public interface IBackend
{
    void PollInput(Engine engine);
    void Render(Engine engine);
}

/// <summary>No window: headless runs and tests.</summary>
public sealed class NullBackend : IBackend
{
    public void PollInput(Engine engine) { }
    public void Render(Engine engine) { }
}
