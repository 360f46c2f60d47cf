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
/// A press in the bars outside the picture is ignored.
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

    /// <summary>A key name as the controls file writes it: raylib's key names, any case ("A", "Left", "Escape").</summary>
    public static bool IsKeyName(string name) => Key(name) is not null;

    private static KeyboardKey? Key(string name) =>
        // A bare name only: the enum parser also takes numbers, padding and "A,D" lists, which it ORs into another key.
        name.Length > 0 && char.IsAsciiLetter(name[0]) && name.All(char.IsAsciiLetterOrDigit)
            && Enum.TryParse<KeyboardKey>(name, ignoreCase: true, out var k)
            && Enum.IsDefined(k) && k != KeyboardKey.Null
            ? k
            : null;

    private static KeyboardKey[] Keys(IEnumerable<string> names) => names.Select(Key).OfType<KeyboardKey>().ToArray();

    /// <summary>A pad button name as the controls file writes it: raylib's button names, any case ("LeftFaceLeft", "MiddleRight").</summary>
    public static bool IsButtonName(string name) => Button(name) is not null;

    private static GamepadButton? Button(string name) =>
        name.Length > 0 && char.IsAsciiLetter(name[0]) && name.All(char.IsAsciiLetterOrDigit)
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

    private static bool AnyDown(KeyboardKey[] keys)
    {
        foreach (var k in keys)
            if (Raylib.IsKeyDown(k))
                return true;
        return false;
    }

    private static bool AnyPressed(KeyboardKey[] keys)
    {
        foreach (var k in keys)
            if (Raylib.IsKeyPressed(k))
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

    /// <summary>The pause keys and buttons pause, unless a binding is being captured: then every press is the capture's.</summary>
    private void PausePresses(InputState input)
    {
        Bind(input);
        if (input.capturing)
        {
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
            return;
        }
        _capturing = false;
        if (AnyPressed(_pause) || (Raylib.IsGamepadAvailable(0) && AnyPressed(_padPause)))
            input.PressPause();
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

    /// <summary>Called after raylib read new events between frames: keeps what the next frame would miss.</summary>
    public void Sample(InputState input)
    {
        bool down = Raylib.IsMouseButtonDown(Raylib_cs.MouseButton.Left);
        if (down != _sampledDown && _samples.Count < 64)
            _samples.Add((down, Raylib.GetMousePosition()));
        _sampledDown = down;
        if (focused)
            PausePresses(input);
    }

    /// <summary>Whether the window has the focus this frame, as the backend reads it.</summary>
    public bool focused { get; set; } = true;

    public void Poll(Engine engine, Viewport viewport)
    {
        Bind(engine.input);
        DrainButtons();
        if (!focused)
        {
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

        bool left = AnyDown(_left);
        bool right = AnyDown(_right);
        float stick = 0f;
        if (Raylib.IsGamepadAvailable(0))
        {
            stick = Raylib.GetGamepadAxisMovement(0, Raylib_cs.GamepadAxis.LeftX);
            left |= AnyDown(_padLeft);
            right |= AnyDown(_padRight);
        }
        PausePresses(engine.input);
        engine.input.SetKeyboard(left, right);
        engine.input.SetGamepadStick(stick);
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
