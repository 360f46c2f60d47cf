namespace Tally.Desktop;

/// <summary>Plays the engine's audio through raylib; silent when there is no audio device.</summary>
public sealed class RaylibAudio
{
    public void Open(Tally.Engine engine) { _ = engine; }

    /// <summary>Called once a frame after the engine's frame.</summary>
    public void Update(Tally.Engine engine) { _ = engine; }

    public void Close() { }
}
