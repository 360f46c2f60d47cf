using System.Numerics;
using GamepadButton = Raylib_cs.GamepadButton;
using KeyboardKey = Raylib_cs.KeyboardKey;
using Raylib = Raylib_cs.Raylib;

namespace Tally.Desktop.Input;

/// <summary>
/// Reads mouse, touch, keys and gamepad each frame and feeds the engine's UI and axis. Presses are
/// found by comparing what is held now with last frame, so a release lost to a focus change still
/// ends the press. The left button comes from the window system's own queue where there is one
/// (<see cref="IButtonSource"/>), so a click shorter than a frame (a touchpad tap) is replayed as a
/// press and a release; otherwise the window samples the mouse between frames (<see cref="Sample"/>).
/// A press in the bars outside the picture is ignored. Arrows, the D-pad and the stick step the
/// focus (repeating while held), Enter, Space and the pad's south button press, Esc and its east
/// button go back; the last device used is told to the engine, for the prompts. A
/// <see cref="KeyScript"/> plays into the same key reading as the keyboard. While the controls panel
/// waits for a binding, every key and button pressed is the binding's: nothing steps, presses or pauses.
/// </summary>
public sealed class RaylibInput
{
    /// <summary>Touch ids are moved past the mouse's id 0.</summary>
    private const int TouchIdBase = 1000;

    private bool _sampledDown;
    private readonly List<(bool down, Vector2 window)> _samples = new(64);
    private readonly List<(bool down, Vector2 window)> _queued = new(64);
    private readonly MouseClicks _mouse = new();
    private IButtonSource? _buttons;
    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<int> _ended = new();

    private KeyboardKey[] _left = [], _right = [], _pause = [];
    private GamepadButton[] _padLeft = [], _padRight = [], _padPause = [];
    private Controls? _bound;
    private bool _capturing;

    private static readonly KeyboardKey[] SubmitKeys = [KeyboardKey.Enter, KeyboardKey.KpEnter, KeyboardKey.Space];
    private const KeyboardKey BackKey = KeyboardKey.Escape;

    /// <summary>How far the stick leans before it steps the focus: well past steering's dead zone.</summary>
    private const float StickStep = 0.5f;

    /// <summary>Mouse travel, in window pixels, that counts as using the mouse rather than a tremble.</summary>
    private const float MouseUse = 3f;

    private readonly NavRepeat _keyRepeat = new(), _padRepeat = new();
    private bool _submitSeen, _backSeen;
    private NavDirection _tapSeen;
    private KeyScript? _script;
    private Scene? _scene;
    private int _sceneSwitches = -1, _sceneFrame;
    private bool _scriptDone;
    private bool _started;
    private float _mouseTravel;

    /// <summary>A key name as the controls file writes it: raylib's key names, any case ("A", "Left", "Escape").</summary>
    public static bool IsKeyName(string name) => Key(name) is not null;

    internal static KeyboardKey? Key(string name) =>
        // A bare name only: the enum parser also takes numbers, padding and "A,D" lists, which it ORs into another key.
        Controls.IsBareName(name)
            && Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k)
            && Enum.IsDefined(k) && k != KeyboardKey.Null
            ? k
            : null;

    private static KeyboardKey[] Keys(IEnumerable<string> names) => names.Select(Key).OfType<KeyboardKey>().ToArray();

    /// <summary>A pad button name as the controls file writes it: raylib's button names, any case ("LeftFaceLeft", "MiddleRight").</summary>
    public static bool IsButtonName(string name) => Button(name) is not null;

    private static GamepadButton? Button(string name) =>
        Controls.IsBareName(name)
            && Enum.TryParse<GamepadButton>(name, ignoreCase: true, out var b)
            && Enum.IsDefined(b) && b != GamepadButton.Unknown
            ? b
            : null;

    private static GamepadButton[] Buttons(IEnumerable<string> names) => names.Select(Button).OfType<GamepadButton>().ToArray();

    /// <summary>Reads the bindings again when the panel has set new ones.</summary>
    private void Bind(InputState input)
    {
        var c = input.controls;
        if (ReferenceEquals(c, _bound))
            return;
        _bound = c;
        (_left, _right, _pause) = (Keys(c.left), Keys(c.right), Keys(c.pause));
        (_padLeft, _padRight, _padPause) = (Buttons(c.padLeft), Buttons(c.padRight), Buttons(c.padPause));
    }

    /// <summary>Reads the button from the window system's queue as well, when it offers one.</summary>
    public void Use(IButtonSource? buttons) => _buttons = buttons;

    private void DrainButtons()
    {
        _buttons?.Drain(_queued, Raylib.GetWindowPosition());
    }

    /// <summary>Plays <paramref name="script"/> into the keys from the next frame on.</summary>
    public void Use(KeyScript script) => _script = script;

    private bool Down(KeyboardKey k) => Raylib.IsKeyDown(k) || (_script?.IsDown(k) ?? false);

    private bool Pressed(KeyboardKey k) => Raylib.IsKeyPressed(k) || (_script?.IsPressed(k) ?? false);

    private bool AnyDown(KeyboardKey[] keys)
    {
        foreach (var k in keys)
            if (Down(k))
                return true;
        return false;
    }

    private bool AnyPressed(KeyboardKey[] keys)
    {
        foreach (var k in keys)
            if (Pressed(k))
                return true;
        return false;
    }

    private static bool AnyDown(GamepadButton[] buttons)
    {
        foreach (var b in buttons)
            if (Raylib.IsGamepadButtonDown(0, b))
                return true;
        return false;
    }

    private static bool AnyPressed(GamepadButton[] buttons)
    {
        foreach (var b in buttons)
            if (Raylib.IsGamepadButtonPressed(0, b))
                return true;
        return false;
    }

    /// <summary>Whether a binding is being captured; if so, hands it this read's presses.</summary>
    private bool Captures(InputState input)
    {
        Bind(input);
        if (!input.capturing)
        {
            _capturing = false;
            return false;
        }
        if (_capturing)
            Capture(input);
        else
        {
            // First seen in the frame whose press picked the slot (Enter, a pad's A): that press is not the new key.
            _capturing = true;
            while (Raylib.GetKeyPressed() != 0)
            {
            }
        }
        return true;
    }

    private static readonly GamepadButton[] AllButtons = Enum.GetValues<GamepadButton>().Where(b => b != GamepadButton.Unknown).ToArray();

    private static void Capture(InputState input)
    {
        // F11 stays the window's fullscreen key.
        for (var key = (KeyboardKey)Raylib.GetKeyPressed(); key != KeyboardKey.Null; key = (KeyboardKey)Raylib.GetKeyPressed())
            if (key != KeyboardKey.F11 && Enum.IsDefined(key))
                input.PressKey(key.ToString());
        if (!Raylib.IsGamepadAvailable(0))
            return;
        foreach (var b in AllButtons)
            if (Raylib.IsGamepadButtonPressed(0, b))
                input.PressButton(b.ToString());
    }

    private NavDirection HeldArrows() =>
        Down(KeyboardKey.Up) ? NavDirection.Up
        : Down(KeyboardKey.Down) ? NavDirection.Down
        : Down(KeyboardKey.Left) ? NavDirection.Left
        : Down(KeyboardKey.Right) ? NavDirection.Right
        : NavDirection.None;

    private static NavDirection ArrowPressed() =>
        Raylib.IsKeyPressed(KeyboardKey.Up) ? NavDirection.Up
        : Raylib.IsKeyPressed(KeyboardKey.Down) ? NavDirection.Down
        : Raylib.IsKeyPressed(KeyboardKey.Left) ? NavDirection.Left
        : Raylib.IsKeyPressed(KeyboardKey.Right) ? NavDirection.Right
        : NavDirection.None;

    /// <summary>How far the pointer moved at raylib's last read; its first report, a jump from (0, 0), is no move.</summary>
    private static float MouseDelta()
    {
        var d = Raylib.GetMouseDelta();
        return Raylib.GetMousePosition() - d == Vector2.Zero ? 0f : d.Length();
    }

    /// <summary>Called after raylib read new events between frames: keeps what the next frame would miss.</summary>
    public void Sample(InputState input)
    {
        bool down = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (down != _sampledDown && _samples.Count < 64)
            _samples.Add((down, Raylib.GetMousePosition()));
        _sampledDown = down;
        if (!focused)
            return;
        _mouseTravel += MouseDelta();
        if (Captures(input))
            return;
        // raylib's keys only: a script's press stays pressed until the next frame and would pause twice.
        foreach (var k in _pause)
            if (Raylib.IsKeyPressed(k))
                input.PressPause();
        // Presses are kept for the next frame: a key struck and let go between two frames still counts.
        foreach (var k in SubmitKeys)
            _submitSeen |= Raylib.IsKeyPressed(k);
        _backSeen |= Raylib.IsKeyPressed(BackKey);
        if (ArrowPressed() is not NavDirection.None and var tap)
            _tapSeen = tap;
    }

    /// <summary>Whether the window has the focus this frame, as the backend reads it.</summary>
    public bool focused { get; set; } = true;

    public void Poll(Engine engine, Viewport viewport)
    {
        Bind(engine.input);
        DrainButtons();
        AdvanceScript(engine);
        if (!_started)
        {
            // A desktop has a keyboard: its prompts show until the mouse moves.
            _started = true;
            engine.input.UseDevice(Raylib.IsGamepadAvailable(0) ? InputDevice.Gamepad : InputDevice.Keyboard);
        }
        if (!focused)
        {
            _submitSeen = _backSeen = false;
            _tapSeen = NavDirection.None;
            _keyRepeat.Feed(NavDirection.None, 0f);
            _padRepeat.Feed(NavDirection.None, 0f);
            _samples.Clear();
            _queued.Clear();
            engine.input.SetKeyboard(false, false);
            engine.input.SetGamepadStick(0f);
            if (_mouse.held || _touches.Count > 0)
            {
                engine.ui.CancelAll();
                _touches.Clear();
            }
            _mouse.Forget();
            return;
        }

        if (Raylib.GetTouchPointCount() > 0 || _touches.Count > 0)
            PollTouches(engine, viewport);
        else
            PollMouse(engine, viewport);

        // Motion events only: the window moving under a still pointer is no use of the mouse.
        _mouseTravel += MouseDelta();
        if (_mouseTravel >= MouseUse)
            engine.input.UseDevice(InputDevice.Pointer);
        _mouseTravel = 0f;

        bool left = AnyDown(_left);
        bool right = AnyDown(_right);
        if (Captures(engine.input))
        {
            _keyRepeat.Feed(NavDirection.None, 0f);
            _padRepeat.Feed(NavDirection.None, 0f);
            _submitSeen = _backSeen = false;
            _tapSeen = NavDirection.None;
            engine.input.SetKeyboard(false, false);
            engine.input.SetGamepadStick(0f);
            return;
        }
        if (AnyPressed(_left) || AnyPressed(_right))
            engine.input.UseDevice(InputDevice.Keyboard);
        if (engine.input.TakeNavigationHold())
        {
            _keyRepeat.WaitForRelease();
            _padRepeat.WaitForRelease();
        }
        float seconds = engine.time.realDeltaTime;
        var held = HeldArrows();
        var step = _keyRepeat.Feed(held, seconds);
        if (step == NavDirection.None && _tapSeen != NavDirection.None && held == NavDirection.None)
            step = _tapSeen;
        engine.input.PressNavigate(step, InputDevice.Keyboard);
        if (_submitSeen || AnyPressed(SubmitKeys))
            engine.input.PressSubmit(InputDevice.Keyboard);
        if (_backSeen || Pressed(BackKey))
            engine.input.PressCancel(InputDevice.Keyboard);
        _submitSeen = _backSeen = false;
        _tapSeen = NavDirection.None;

        float stick = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            left |= AnyDown(_padLeft);
            right |= AnyDown(_padRight);
            PollPad(engine, stick, seconds);
        }
        else
        {
            _padRepeat.Feed(NavDirection.None, 0f);
        }
        if (AnyPressed(_pause))
            engine.input.PressPause();
        engine.input.SetKeyboard(left, right);
        engine.input.SetGamepadStick(stick);
    }

    private void PollPad(Engine engine, float stickX, float seconds)
    {
        float stickY = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftY);
        var held =
            Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceUp) ? NavDirection.Up
            : Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceDown) ? NavDirection.Down
            : Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceLeft) ? NavDirection.Left
            : Raylib.IsGamepadButtonDown(0, Raylib_cs.GamepadButton.LeftFaceRight) ? NavDirection.Right
            : MathF.Max(MathF.Abs(stickX), MathF.Abs(stickY)) < StickStep ? NavDirection.None
            : MathF.Abs(stickY) > MathF.Abs(stickX) ? (stickY < 0 ? NavDirection.Up : NavDirection.Down)
            : stickX < 0 ? NavDirection.Left : NavDirection.Right;
        if (held != NavDirection.None)
            engine.input.UseDevice(InputDevice.Gamepad);
        engine.input.PressNavigate(_padRepeat.Feed(held, seconds), InputDevice.Gamepad);
        if (Raylib.IsGamepadButtonPressed(0, Raylib_cs.GamepadButton.RightFaceDown))
            engine.input.PressSubmit(InputDevice.Gamepad);
        if (Raylib.IsGamepadButtonPressed(0, Raylib_cs.GamepadButton.RightFaceRight))
            engine.input.PressCancel(InputDevice.Gamepad);
        if (AnyPressed(_padPause))
        {
            engine.input.UseDevice(InputDevice.Gamepad);
            engine.input.PressPause();
        }
    }

    /// <summary>The script's clock: frames since the scene now shown switched in.</summary>
    private void AdvanceScript(Engine engine)
    {
        if (_script is null)
            return;
        var scene = engine.scenes.activeScene;
        if (!ReferenceEquals(scene, _scene) && scene.buildIndex >= 0)
        {
            _scene = scene;
            _sceneSwitches++;
            _sceneFrame = 0;
        }
        else
        {
            _sceneFrame++;
        }
        _script.Advance(Math.Max(0, _sceneSwitches), _sceneFrame);
        if (_script.pending == 0 && !_scriptDone)
        {
            // Said once, so a run can tell its script got as far as its last scene.
            _scriptDone = true;
            engine.log.Info(KeyScript.PlayedLine);
        }
    }

    private void PollMouse(Engine engine, Viewport viewport) =>
        _mouse.Frame(engine.ui, viewport, _buttons is null ? null : _queued, _samples,
            Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left), Raylib.GetMousePosition());

    private void PollTouches(Engine engine, Viewport viewport)
    {
        _samples.Clear();
        _queued.Clear();
        if (_mouse.held)
            engine.ui.PointerUp(_mouse.last, 0);
        _mouse.Forget();
        int n = Raylib.GetTouchPointCount();
        _ended.Clear();
        _ended.AddRange(_touches.Keys);
        for (int i = 0; i < n; i++)
        {
            int id = TouchIdBase + Raylib.GetTouchPointId(i);
            var window = Raylib.GetTouchPosition(i);
            var p = viewport.WindowToCanvas(window);
            _ended.Remove(id);
            if (!_touches.TryGetValue(id, out var last))
            {
                if (!viewport.Contains(window))
                    continue;
                _touches[id] = p;
                engine.ui.PointerDown(p, id);
            }
            else if (p != last)
            {
                _touches[id] = p;
                engine.ui.PointerMove(p, id);
            }
        }
        foreach (int id in _ended)
        {
            engine.ui.PointerUp(_touches[id], id);
            _touches.Remove(id);
        }
    }
}
