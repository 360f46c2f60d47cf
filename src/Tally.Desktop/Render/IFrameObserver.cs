namespace Tally.Desktop.Render;

/// <summary>
/// Watches the window's frames from outside the game, as the benches do: told when each frame begins
/// and ends, and given the parts of each through its <see cref="probe"/>, which the backend holds.
/// </summary>
public interface IFrameObserver
{
    /// <summary>What the engine and the window's parts report their timing points to.</summary>
    IFrameProbe probe { get; }

    /// <summary>The window is open and the backend drawing; frames follow.</summary>
    void Attach(Engine engine, RaylibBackend backend);

    void BeginFrame();

    /// <summary>The frame is over; false ends the run.</summary>
    bool EndFrame();

    /// <summary>After the last frame, while the window is still open.</summary>
    void Report();
}
