using BenchmarkDotNet.Attributes;
using Tally;
using Tally.Game;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Bench;

/// <summary>
/// What the focus costs a frame: the main screen and the skin store, headless but with a backend
/// that lays out the canvas and checks the focus against it as the window's does, with the pointer
/// used last (the focus idle) beside the keyboard (the ring kept up every frame). Run with
/// <c>--filter '*Focus*'</c>.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class FocusBench
{
    private const int Frames = 600;

    [Params(InputDevice.Pointer, InputDevice.Keyboard)]
    public InputDevice device;

    [Params("main", "store")]
    public string screen = "main";

    private Engine _engine = null!;

    /// <summary>The window's canvas work without drawing: the list laid out, and the focus checked against it.</summary>
    private sealed class CanvasOnly : IBackend
    {
        public void PollInput(Engine engine) { }

        public void Render(Engine engine) => engine.ui.focus.Refresh(engine.ui.BuildDrawList());
    }

    [GlobalSetup]
    public void SetUp()
    {
        _engine = new Engine(new EngineOptions { seed = 1, backgroundLoads = false }, new CanvasOnly());
        GameSetup.Register(_engine, new RunOptions { level = 1, autoEnter = true, openSkinStore = screen == "store" });
        _engine.scenes.LoadScene(GameScene.Index);
        _engine.RunFrames(10);
        _engine.input.UseDevice(device);
        _engine.RunFrames(Frames);
    }

    [Benchmark(OperationsPerInvoke = Frames, Description = "frame")]
    public void Frame() => _engine.RunFrames(Frames);

    [GlobalCleanup]
    public void TearDown() => _engine.UnloadAll();
}
