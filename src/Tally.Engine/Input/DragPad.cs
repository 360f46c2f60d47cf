using System.Numerics;

namespace Tally;

/// <summary>
/// The on-screen joystick: an invisible area (the game lays it over the lower part of the screen)
/// that takes presses no widget above it catches. Dragging sideways drives the "Horizontal" axis:
/// the horizontal distance from the press point over <see cref="range"/>, clamped to [-1, 1];
/// releasing sets it back to 0. While held it shows a small joystick: a base at the press point
/// and a knob at the clamped offset.
/// </summary>
public sealed class DragPad : Graphic, IPointerHandler
{
    private float _range = 200f;
    private int _pointer = -1;

    public DragPad() => color = Color.clear;

    /// <summary>Canvas units of drag for a full deflection.</summary>
    public float range
    {
        get => _range;
        set => _range = float.IsFinite(value) && value > 0 ? value : _range;
    }

    public float baseRadius { get; set; } = 110f;
    public float knobRadius { get; set; } = 55f;
    public Color baseColor { get; set; } = new(1f, 1f, 1f, 0.22f);
    public Color knobColor { get; set; } = new(1f, 1f, 1f, 0.8f);

    public bool isHeld => _pointer >= 0;
    public float axis { get; private set; }
    public Vector2 pressPosition { get; private set; }
    public Vector2 pointerPosition { get; private set; }

    /// <summary>Where the knob is drawn: the press point moved by the clamped horizontal offset.</summary>
    public Vector2 knobPosition => pressPosition + new Vector2(axis * _range, 0f);

    public UiEvent onPress { get; } = new();
    public UiEvent onRelease { get; } = new();

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        _pointer = e.pointerId;
        pressPosition = pointerPosition = e.position;
        SetAxisValue(0f);
        onPress.Invoke(engine);
    }

    void IPointerHandler.OnPointerDrag(PointerEvent e)
    {
        if (e.pointerId != _pointer)
            return;
        pointerPosition = e.position;
        SetAxisValue((e.position.X - pressPosition.X) / _range);
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
        if (e.pointerId != _pointer)
            return;
        Release();
        onRelease.Invoke(engine);
    }

    protected internal override void OnDisable()
    {
        if (isHeld)
            Release();
    }

    private void Release()
    {
        _pointer = -1;
        SetAxisValue(0f);
    }

    private void SetAxisValue(float v)
    {
        axis = Math.Clamp(float.IsFinite(v) ? v : 0f, -1f, 1f);
        engine.input.SetPad(axis);
    }
}
