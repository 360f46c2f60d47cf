using Raylib_cs;
using Tally.Desktop.Render;

namespace Tally.Desktop.Window;

/// <summary>The windowed game loop.</summary>
public static class WindowRunner
{
    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 3;

    /// <param name="observer">A bench watching the frames; it ends the run itself, and frames are not paced under it.</param>
    public static int Run(Engine engine, ProgramOptions options, IFrameObserver? observer = null)
    {
        if (!DisplayCheck.CanOpenWindow(out string problem))
        {
            Console.Error.WriteLine($"Tally: cannot open a window: {problem}. {DisplayCheck.Advice}");
            ExitSave.Run(engine, Console.Error);
            return NoDisplay;
        }
        // Opening the window takes a while; the code the first frames run compiles meanwhile.
        engine.scenes.WarmAhead(typeof(Engine), typeof(Tally.Game.GameManager), typeof(WindowRunner), typeof(Raylib), typeof(Jitter2.World));
        if (WindowParts.Open(engine, options, observer?.probe) is not { } window)
        {
            ExitSave.Run(engine, Console.Error);
            return NoDisplay;
        }
        observer?.Attach(engine, window.backend);
        // A run of a set number of frames is a script: each frame is a 60th of a second of game time,
        // so the same command shows the same moment however fast this machine draws.
        bool scripted = options.frames is not null && observer is null;
        int frames = observer is null ? options.frames ?? int.MaxValue : int.MaxValue;
        var pace = new FramePace();

        for (int frame = 0; frame < frames && !engine.quitRequested && !Raylib.WindowShouldClose(); frame++)
        {
            observer?.BeginFrame();
            // Input, logic, drawing and the buffer swap.
            engine.Tick(scripted ? Engine.HeadlessFrame : pace.delta);
            window.UpdateAudio();
            window.mode.Frame();
            window.input.Sample(engine.input);
            // The first frame (the first picture, start-up's compiles) is long anyway; the garbage of
            // start-up goes with it, not into the next frame's collection.
            if (frame == 0)
                GC.Collect(0, GCCollectionMode.Forced, blocking: true);
            if (observer is null)
                pace.WaitOut(engine, window.input, window.mode);
            pace.Lap();
            if (observer?.EndFrame() == false)
                break;
        }

        int code = options.screenshot is { } path && !window.backend.Capture(engine, path) ? 1 : 0;
        observer?.Report();
        window.Close();
        return code;
    }
}
