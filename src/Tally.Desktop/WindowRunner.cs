using System.Diagnostics;
using System.Globalization;
using Raylib_cs;
using Tally.Game.Scenes;

namespace Tally.Desktop;

/// <summary>The windowed game loop.</summary>
public static class WindowRunner
{
    public const int StartWidth = 540, StartHeight = 960;

    /// <summary>Frames run before the bench starts timing (shader compiles, first uploads).</summary>
    private const int BenchWarmUp = 10;

    /// <summary>The cycle bench's bound, should the cycle never come round (ten minutes of frames).</summary>
    private const int CycleFrameLimit = 36000;

    /// <summary>Frames of the main screen timed after the cycle's last reload.</summary>
    private const int CycleTailFrames = 180;

    /// <summary>Exit code when no window can be opened.</summary>
    public const int NoDisplay = 3;

    /// <summary>How long a bench at a moment waits for the run to get there before it gives up.</summary>
    private const double MomentWaitSeconds = 240;

    public static int Run(Engine engine, ProgramOptions options, MomentWatch? moment = null)
    {
        if (!DisplayCheck.CanOpenWindow(out string problem))
        {
            Console.Error.WriteLine($"Tally: cannot open a window: {problem}. Run with --headless, or under a virtual display: xvfb-run -a Tally");
            ExitSave.Run(engine, Console.Error);
            return NoDisplay;
        }

        // Opening the window takes a while; the code the first frames run compiles meanwhile.
        engine.scenes.WarmAhead(typeof(Engine), typeof(Tally.Game.GameManager), typeof(WindowRunner), typeof(Raylib), typeof(Jitter2.World));
        bool cycle = options.benchCycle is not null;
        bool bench = options.benchFrames is not null || cycle;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The loop paces itself (no vsync wait), so it can read the mouse between frames.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(StartWidth, StartHeight, "Tally");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Tally: the window did not open. Run with --headless, or under a virtual display: xvfb-run -a Tally");
            ExitSave.Run(engine, Console.Error);
            return NoDisplay;
        }
        Raylib.SetWindowMinSize(180, 320);
        // Esc pauses; closing the window is the window's close button or the pause panel's Quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);

        var fonts = new FontLibrary();
        var ui = new UiRenderer();
        var input = new RaylibInput();
        if (engine.options.dataDirectory is { } dataDir)
            input.Use(Controls.Load(dataDir, RaylibInput.IsKeyName, engine.log));
        var buttons = ButtonSources.Open(engine.log);
        input.Use(buttons);
        var audio = new RaylibAudio();
        var renderer = new Renderer3D();
        Try(engine, "load the canvas", () => ui.Load(fonts));
        Try(engine, "load the renderer", () => renderer.Load(engine, fonts));
        Try(engine, "open audio", () => audio.Open(engine));
        var rumble = DesktopRumble.Create(engine);
        engine.services.Set(rumble);
        var backend = new RaylibBackend(fonts, ui, input, renderer)
        {
            loseFocusAtFrame = options.loseFocus,
            ignoreWindowFocus = options.ignoresWindowFocus,
        };
        engine.backend = backend;

        // At a moment the bench times that screen's frames, however many it takes to get there.
        int limit = moment is not null ? int.MaxValue : options.benchFrames ?? (cycle ? CycleFrameLimit : options.frames ?? int.MaxValue);
        int timedLimit = options.benchFrames ?? 0;
        var waited = Stopwatch.StartNew();
        var times = bench ? new List<double>(Math.Min(options.benchFrames ?? limit, CycleFrameLimit)) : null;
        var switches = bench ? new SwitchWatch() : null;
        var causes = bench ? new FrameCauses(engine, backend, audio, timeCalls: cycle) : null;
        var steady = bench ? new SteadyBytes() : null;
        int gameScenes = 0, cycleEnd = int.MaxValue;
        var clock = new Stopwatch();
        var pace = Stopwatch.StartNew();
        double delta = 1.0 / 60;
        Action updateAudio = () => audio.Update(engine);
        if (causes is not null)
            updateAudio = () =>
            {
                long start = Stopwatch.GetTimestamp();
                audio.Update(engine);
                causes.AddAudioUpdate(Stopwatch.GetTimestamp() - start);
            };
        // A run of a set number of frames is a script: each frame is a 60th of a second of game time,
        // so the same command shows the same moment however fast this machine draws.
        bool scripted = options.frames is not null && !bench;
        int frame = 0, overlayDrawings = 0;
        var spent = new FrameProbe();
        int firstTimed = cycle ? 0 : Math.Min(BenchWarmUp, limit / 5);
        long allocated = 0;
        string momentName = options.stopAt.ToString().ToLowerInvariant();
        while (frame < limit && frame < cycleEnd && !engine.quitRequested && !Raylib.WindowShouldClose())
        {
            causes?.Begin();
            clock.Restart();
            // A frame counts for the moment's screen when the moment had settled before it began and still shows after it.
            bool settledBefore = moment?.settled == true;
            int drawingsBefore = backend.overlayDrawings;
            var sceneBefore = engine.scenes.activeScene;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(scripted ? Engine.HeadlessFrame : delta);
            Try(engine, "update audio", updateAudio);
            input.Sample(engine.input);
            double frameSeconds = 1.0 / Math.Clamp(engine.time.targetFrameRate, 1, 1000);
            if (!bench)
            {
                // Wait out the frame reading input every millisecond: a tap shorter than a frame
                // would otherwise fall between two reads.
                while (pace.Elapsed.TotalSeconds < frameSeconds - 0.0005)
                {
                    Thread.Sleep(1);
                    Raylib.PollInputEvents();
                    input.Sample(engine.input);
                }
            }
            delta = pace.Elapsed.TotalSeconds;
            pace.Restart();
            if (moment is not null)
            {
                if (!settledBefore)
                    spent = backend.probe.Copy();
                else if (moment.holds)
                {
                    double ms = clock.Elapsed.TotalMilliseconds;
                    times!.Add(ms);
                    long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                    allocated += bytes;
                    // With the count of frames that allocate at all: a screen's own start-up work (adverts
                    // loading) is a few frames, a steady frame that makes garbage is all of them.
                    steady?.Frame(momentName, bytes);
                    causes?.End(frame, ms, null);
                    overlayDrawings += backend.overlayDrawings - drawingsBefore;
                }
                if (times!.Count >= timedLimit || (settledBefore && !moment.holds)
                    || (!moment.settled && waited.Elapsed.TotalSeconds > MomentWaitSeconds))
                    break;
            }
            else if (times is not null && frame >= firstTimed)
            {
                double ms = clock.Elapsed.TotalMilliseconds;
                times.Add(ms);
                var scene = engine.scenes.activeScene;
                string? switchedTo = ReferenceEquals(scene, sceneBefore) ? null : scene.name;
                switches?.Frame(frame, ms, engine.scenes.loading, switchedTo);
                long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
                allocated += bytes;
                steady?.Frame(SteadyBytes.ScreenOf(engine), bytes);
                causes?.End(frame, ms, switchedTo);
                // The cycle ends once its third game scene (the main screen after the lost run) has been up a while.
                if (cycle && switchedTo == "Game" && ++gameScenes == 3)
                    cycleEnd = frame + CycleTailFrames;
            }
            frame++;
        }

        int code = 0;
        if (options.screenshot is { } path && !backend.Capture(engine, path))
            code = 1;
        if (times is not null && moment is not null)
        {
            string screen = options.stopAt.ToString().ToLowerInvariant();
            Console.WriteLine(moment.settled
                ? $"{screen}: " + BenchLine(times, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), allocated)
                : $"{screen}: bench: the run did not reach the moment in {MomentWaitSeconds:F0} s");
            if (times.Count > 0)
            {
                Console.WriteLine($"{screen}: " + SpentLine(backend.probe, spent, times));
                Console.WriteLine($"{screen}: " + steady!.Report());
            }
            if (overlayDrawings > 0)
                Console.WriteLine($"{screen}: the 3D picture behind the overlay was drawn in {overlayDrawings} of {times.Count} frames");
            if (causes!.slowFrames > 0)
                Console.WriteLine($"{screen}: " + causes.Report(screen));
            if (options.benchBare && times.Count > 0)
                Console.WriteLine($"{screen}: " + BareLine(engine, backend, times));
        }
        else if (times is not null)
        {
            Console.WriteLine(BenchLine(times, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), allocated, firstTimed));
            Console.WriteLine(switches!.Report());
            Console.WriteLine(steady!.Report());
            if (cycle && cycleEnd == int.MaxValue)
                Console.WriteLine($"cycle: not finished ({gameScenes} of 3 game scenes in {frame} frames)");
            Console.WriteLine(causes!.Report(cycle ? "cycle" : "frames"));
            if (options.benchBare)
                Console.WriteLine(BareLine(engine, backend, times));
        }

        engine.backend = new NullBackend();
        ExitSave.Run(engine, Console.Error);
        (rumble as IDisposable)?.Dispose();
        buttons?.Dispose();
        Try(engine, "close audio", audio.Close);
        backend.Unload();
        renderer.Unload();
        ui.Unload();
        fonts.Unload();
        Raylib.CloseWindow();
        return code;
    }

    /// <summary>"bench: N frames at WxH: median X ms, p99 Y ms, worst Z ms (frame F), B bytes/frame".</summary>
    public static string BenchLine(List<double> frameMs, int width, int height, long allocated = 0, int firstFrame = 0)
    {
        if (frameMs.Count == 0)
            return "bench: no frames timed";
        var sorted = frameMs.ToArray();
        Array.Sort(sorted);
        double median = MedianOfSorted(sorted), p99 = P99OfSorted(sorted);
        int worst = frameMs.IndexOf(sorted[^1]);
        return string.Create(CultureInfo.InvariantCulture,
            $"bench: {sorted.Length} frames at {width}x{height}: median {median:F2} ms, p99 {p99:F2} ms, worst {sorted[^1]:F2} ms (frame {firstFrame + worst}), {allocated / (double)sorted.Length:F0} bytes/frame");
    }

    /// <summary>"bare: N frames of M objects: median X ms, p99 Y ms, worst Z ms; game/bare median R".</summary>
    private static string BareLine(Engine engine, RaylibBackend backend, List<double> gameMs)
    {
        var bare = BareRaylibLoop.Run(engine, backend, gameMs.Count, out var scene);
        if (bare.Count == 0)
            return "bare: no frames timed";
        var gameSorted = gameMs.ToArray();
        Array.Sort(gameSorted);
        var sorted = bare.ToArray();
        Array.Sort(sorted);
        double game = MedianOfSorted(gameSorted), plain = MedianOfSorted(sorted), p99 = P99OfSorted(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"bare: {bare.Count} frames of {scene.objects} objects, {scene.canvas.Count} canvas calls: median {plain:F2} ms, p99 {p99:F2} ms, worst {sorted[^1]:F2} ms; game/bare median {game / Math.Max(1e-6, plain):F2}");
    }

    /// <summary>"per frame: logic X, 3D Y, canvas Z, swap W ms": the mean of each part of the timed frames.</summary>
    private static string SpentLine(FrameProbe now, FrameProbe start, List<double> frameMs)
    {
        double k = 1000.0 / Stopwatch.Frequency / frameMs.Count;
        double scene = (now.scene - start.scene) * k, canvas = (now.canvas - start.canvas) * k;
        double preload = (now.preload - start.preload) * k, swap = (now.present - start.present) * k;
        double logic = frameMs.Average() - scene - canvas - preload - swap;
        return string.Create(CultureInfo.InvariantCulture,
            $"per frame (mean): logic and input {logic:F2} ms, 3D pass {scene:F2} ms, preload {preload:F2} ms, canvas {canvas:F2} ms, buffer swap (where the GL driver draws) {swap:F2} ms");
    }

    private static double MedianOfSorted(double[] sorted) =>
        sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;

    private static double P99OfSorted(double[] sorted) =>
        sorted[Math.Clamp((int)Math.Ceiling(sorted.Length * 0.99) - 1, 0, sorted.Length - 1)];

    // Audio or a missing asset must never stop the window: log and carry on.
    private static void Try(Engine engine, string what, Action action)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            engine.log.Error($"Could not {what}: {e.Message}");
        }
    }
}
