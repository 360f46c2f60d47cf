using Raylib_cs;
using Tally.Desktop.Audio;
using Tally.Desktop.Fonts;
using Tally.Desktop.Input;
using Tally.Desktop.Render;
using Tally.Desktop.Rumble;
using Tally.Game.Cosmetics;

namespace Tally.Desktop.Window;

/// <summary>The open window and everything drawn, heard and read through it, made in the order they need each other and closed in reverse.</summary>
internal sealed class WindowParts
{
    public const int StartWidth = 540, StartHeight = 960;

    private readonly FontLibrary _fonts;
    private readonly UiRenderer _ui;
    private readonly RaylibAudio _audio;
    private readonly Renderer3D _renderer;
    private readonly IButtonSource? _buttons;
    private readonly IGamepadRumble _rumble;
    private readonly Action _updateAudio;
    private readonly Engine _engine;

    public RaylibInput input { get; }
    public RaylibBackend backend { get; }
    public WindowMode mode { get; }

    private WindowParts(Engine engine, ProgramOptions options, IFrameProbe? probe, WindowMode mode)
    {
        _engine = engine;
        this.mode = mode;
        _fonts = new FontLibrary { probe = probe };
        _ui = new UiRenderer();
        input = new RaylibInput();
        if (engine.options.dataDirectory is { } dataDir)
            engine.input.controls = Controls.Load(dataDir, RaylibInput.IsKeyName, engine.log, RaylibInput.IsButtonName);
        _buttons = ButtonSources.Open(engine.log);
        input.Use(_buttons);
        if (options.keyScript is { } keys)
            input.Use(keys);
        _audio = new RaylibAudio { probe = probe };
        _renderer = new Renderer3D { probe = probe };
        Try(engine, "load the canvas", () => _ui.Load(_fonts));
        Try(engine, "load the renderer", () => _renderer.Load(engine, _fonts));
        Try(engine, "open audio", () => _audio.Open(engine));
        _rumble = DesktopRumble.Create(engine);
        engine.services.Set(_rumble);
        backend = new RaylibBackend(_fonts, _ui, input, _renderer, probe)
        {
            loseFocusAtFrame = options.loseFocus,
            ignoreWindowFocus = options.ignoresWindowFocus,
        };
        engine.backend = backend;
        _updateAudio = () => _audio.Update(engine);
    }

    /// <summary>Opens the window and loads what draws into it; null, with the reason on the console, when no window opens.</summary>
    public static WindowParts? Open(Engine engine, ProgramOptions options, IFrameProbe? probe)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // The loop paces itself (no vsync wait), so it can read the mouse between frames.
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        var mode = new WindowMode(options.keepsWindow ? engine.options.dataDirectory : null, options.fullscreen, engine.log);
        Raylib.InitWindow(mode.startWidth, mode.startHeight, "Tally");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine($"Tally: the window did not open. {DisplayCheck.Advice}");
            return null;
        }
        if (OperatingSystem.IsWindows() && !WindowsIcon.Apply())
            engine.log.Info("The window keeps the stock icon: Tally.exe holds none");
        Raylib.SetWindowMinSize(180, 320);
        // Esc pauses; closing the window is the window's close button or the pause panel's Quit.
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetTargetFPS(0);
        mode.Apply();
        return new WindowParts(engine, options, probe, mode);
    }

    /// <summary>Lets the audio device follow the engine's voices for the frame just run.</summary>
    public void UpdateAudio()
    {
        var probe = backend.probe;
        probe?.Begin(ProbePoint.AudioUpdate);
        Try(_engine, "update audio", _updateAudio);
        probe?.End(ProbePoint.AudioUpdate);
    }

    /// <summary>Saves and lets go of everything, the window last.</summary>
    public void Close()
    {
        _engine.backend = new NullBackend();
        mode.Keep();
        ExitSave.Run(_engine, Console.Error);
        (_rumble as IDisposable)?.Dispose();
        _buttons?.Dispose();
        Try(_engine, "close audio", _audio.Close);
        backend.Unload();
        _renderer.Unload();
        _ui.Unload();
        _fonts.Unload();
        Raylib.CloseWindow();
    }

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
