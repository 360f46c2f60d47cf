using System.Numerics;

namespace Tally;

/// <summary>
/// What the player is pressing, and the axes the game asks for. "Horizontal" in [-1, 1] is the
/// largest in magnitude of three live sources: the on-screen <see cref="DragPad"/>, the keyboard
/// (A/D, Left/Right, ramped over <see cref="KeyRiseSeconds"/> and <see cref="KeyFallSeconds"/>) and
/// a gamepad's left stick (after <see cref="gamepadDeadZone"/>).
/// <see cref="SetAxis"/> overrides an axis until <see cref="ClearAxis"/>: headless runs and tests
/// set it once and tick as many frames as they like.
/// </summary>
public sealed class InputState
{
    public const string Horizontal = "Horizontal";

    /// <summary>
    /// Real seconds the keys take to steer from centre to full, and to come back once released: a
    /// key is all or nothing, so without a ramp a short tap would already be a full-speed swerve.
    /// </summary>
    public const float KeyRiseSeconds = 0.2f, KeyFallSeconds = 0.1f;

    private readonly Dictionary<string, float> _overrides = new();
    private float _gamepadDeadZone = 0.15f;
    private int _primaryPointer = -1;
    private int _downFrame = -1, _upFrame = -1;
    private float _keysHeld;

    /// <summary>Read for the frame number of press and release events; set by the engine.</summary>
    internal GameTime? clock;

    public float padHorizontal { get; private set; }
    public float keyboardHorizontal { get; private set; }
    public float gamepadHorizontal { get; private set; }

    /// <summary>Stick deflection below this reads 0; above it the rest is rescaled to reach 1.</summary>
    public float gamepadDeadZone
    {
        get => _gamepadDeadZone;
        set => _gamepadDeadZone = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.95f) : _gamepadDeadZone;
    }

    /// <summary>The named axis in [-1, 1]; unknown names read 0 unless set.</summary>
    public float GetAxis(string name)
    {
        if (_overrides.TryGetValue(name, out var v))
            return v;
        if (name != Horizontal)
            return 0f;
        float best = padHorizontal;
        if (MathF.Abs(keyboardHorizontal) > MathF.Abs(best))
            best = keyboardHorizontal;
        if (MathF.Abs(gamepadHorizontal) > MathF.Abs(best))
            best = gamepadHorizontal;
        return best;
    }

    /// <summary>Holds the axis at <paramref name="value"/> (clamped to [-1, 1]) until <see cref="ClearAxis"/>.</summary>
    public void SetAxis(string name, float value) =>
        _overrides[name] = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    /// <summary>Hands the axis back to the live sources.</summary>
    public void ClearAxis(string name) => _overrides.Remove(name);

    public bool IsAxisOverridden(string name) => _overrides.ContainsKey(name);

    /// <summary>The backend's keyboard reading; both directions held cancel out.</summary>
    public void SetKeyboard(bool left, bool right) => _keysHeld = (right ? 1f : 0f) - (left ? 1f : 0f);

    /// <summary>
    /// Moves the keyboard axis towards the keys held, by the frame's unscaled length: 0 while paused,
    /// so no steering builds up behind the pause panel.
    /// </summary>
    internal void AdvanceKeys(float seconds)
    {
        if (!(seconds > 0f))
            return;
        float v = keyboardHorizontal;
        // The other direction starts from the centre rather than unwinding the old one first.
        if (_keysHeld * v < 0f)
            v = 0f;
        float rate = _keysHeld != 0f ? 1f / KeyRiseSeconds : 1f / KeyFallSeconds;
        float step = seconds * rate;
        keyboardHorizontal = MathF.Abs(_keysHeld - v) <= step ? _keysHeld : v + MathF.Sign(_keysHeld - v) * step;
    }

    /// <summary>The backend's raw left-stick x; 0 when no gamepad is connected.</summary>
    public void SetGamepadStick(float x)
    {
        if (!float.IsFinite(x))
            x = 0f;
        x = Math.Clamp(x, -1f, 1f);
        float m = MathF.Abs(x);
        gamepadHorizontal = m <= _gamepadDeadZone ? 0f : MathF.Sign(x) * (m - _gamepadDeadZone) / (1f - _gamepadDeadZone);
    }

    // ----- the window -----

    /// <summary>Whether the window has the keyboard focus; headless runs keep a focused window.</summary>
    public bool windowFocused { get; private set; } = true;

    /// <summary>Whether the window is minimised.</summary>
    public bool windowMinimised { get; private set; }

    /// <summary>The backend's reading of the window, every frame.</summary>
    public void SetWindow(bool focused, bool minimised)
    {
        windowFocused = focused;
        windowMinimised = minimised;
    }

    private bool _pausePending;

    /// <summary>The pause key went down; held until the pause panel takes it.</summary>
    public void PressPause() => _pausePending = true;

    /// <summary>True once per press of the pause key.</summary>
    public bool TakePausePress()
    {
        bool pressed = _pausePending;
        _pausePending = false;
        return pressed;
    }

    // ----- bindings and their capture -----

    /// <summary>The key and pad bindings the backend reads input through; the controls panel sets new ones.</summary>
    public Controls controls { get; set; } = new();

    /// <summary>
    /// Set while a panel waits for the key or button to bind: the backend then reports the presses
    /// (<see cref="TakeKeyPress"/>, <see cref="TakeButtonPress"/>) instead of pausing on them.
    /// </summary>
    public bool capturing
    {
        get => _capturing;
        set
        {
            _capturing = value;
            _keyPending = _buttonPending = null;
        }
    }

    private bool _capturing;
    private string? _keyPending, _buttonPending;

    /// <summary>A key went down while capturing, by its name in the controls file; the first of a frame is kept.</summary>
    public void PressKey(string name)
    {
        if (_capturing)
            _keyPending ??= name;
    }

    /// <summary>A pad button went down while capturing, by its name in the controls file.</summary>
    public void PressButton(string name)
    {
        if (_capturing)
            _buttonPending ??= name;
    }

    /// <summary>The key pressed while capturing, once; null when none was.</summary>
    public string? TakeKeyPress()
    {
        string? name = _keyPending;
        _keyPending = null;
        return name;
    }

    /// <summary>The pad button pressed while capturing, once; null when none was.</summary>
    public string? TakeButtonPress()
    {
        string? name = _buttonPending;
        _buttonPending = null;
        return name;
    }

    // ----- menus by keys and gamepad -----

    private NavDirection _navigate;
    private bool _submit, _cancel, _holdNavigation;

    /// <summary>The device the player used last; the window starts on the keyboard, headless runs on the pointer.</summary>
    public InputDevice lastDevice { get; private set; }

    public void UseDevice(InputDevice device) => lastDevice = device;

    /// <summary>An arrow key, the D-pad or the stick stepped the focus.</summary>
    public void PressNavigate(NavDirection direction, InputDevice device)
    {
        if (direction == NavDirection.None)
            return;
        _navigate = direction;
        lastDevice = device;
    }

    /// <summary>Enter, Space or the pad's south button: press the focused control.</summary>
    public void PressSubmit(InputDevice device)
    {
        _submit = true;
        lastDevice = device;
    }

    /// <summary>Esc or the pad's east button: back out of the open panel, or pause.</summary>
    public void PressCancel(InputDevice device)
    {
        _cancel = true;
        lastDevice = device;
    }

    internal NavDirection TakeNavigate()
    {
        var d = _navigate;
        _navigate = NavDirection.None;
        return d;
    }

    internal bool TakeSubmit()
    {
        bool s = _submit;
        _submit = false;
        return s;
    }

    internal bool TakeCancel()
    {
        bool c = _cancel;
        _cancel = false;
        return c;
    }

    /// <summary>Asked by the focus when a new screen takes it: held directions step no more until let go.</summary>
    internal void HoldNavigation() => _holdNavigation = true;

    /// <summary>True once after <see cref="HoldNavigation"/>; the backend's repeaters then wait for a release.</summary>
    public bool TakeNavigationHold()
    {
        bool h = _holdNavigation;
        _holdNavigation = false;
        return h;
    }

    internal void SetPad(float value) => padHorizontal = Math.Clamp(float.IsFinite(value) ? value : 0f, -1f, 1f);

    // ----- the primary pointer (the mouse, or the first finger down) -----

    /// <summary>Where the primary pointer last was, in canvas units.</summary>
    public Vector2 mousePosition { get; private set; }

    /// <summary>Button 0 is the primary pointer; other buttons read false.</summary>
    public bool GetMouseButton(int button) => button == 0 && _primaryPointer >= 0;

    /// <summary>The primary pointer went down this frame.</summary>
    public bool GetMouseButtonDown(int button) => button == 0 && _downFrame >= 0 && _downFrame == Frame;

    /// <summary>The primary pointer came up this frame.</summary>
    public bool GetMouseButtonUp(int button) => button == 0 && _upFrame >= 0 && _upFrame == Frame;

    private int Frame => clock?.frameCount ?? 0;

    internal void PointerDown(int id, Vector2 p)
    {
        if (_primaryPointer >= 0)
            return;
        _primaryPointer = id;
        mousePosition = p;
        _downFrame = Frame;
    }

    internal void PointerMove(int id, Vector2 p)
    {
        if (_primaryPointer < 0 || _primaryPointer == id)
            mousePosition = p;
    }

    internal void PointerUp(int id, Vector2 p)
    {
        if (_primaryPointer != id)
            return;
        _primaryPointer = -1;
        mousePosition = p;
        _upFrame = Frame;
    }
}
