namespace Tally;

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/>, shown by a fill image's fill
/// amount and an optional handle; dragged left to right while interactable. The value is always
/// kept inside the range (whichever way round it is given).
/// </summary>
public sealed class Slider : Selectable
{
    private float _min, _max = 1f, _value;
    private Image? _fill;
    private RectTransform? _handle;

    public UiEvent<float> onValueChanged { get; } = new();

    // Our sliders are gauges; none is moved by keys.
    public Slider() => navigable = false;

    public float minValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value))
                return;
            _min = value;
            Set(_value, true);
        }
    }

    public float maxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value))
                return;
            _max = value;
            Set(_value, true);
        }
    }

    /// <summary>Rounds the value to whole numbers.</summary>
    public bool wholeNumbers { get; set; }

    public float value
    {
        get => _value;
        set => Set(value, true);
    }

    /// <summary>The value as a fraction of the range, 0 at <see cref="minValue"/>.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set
        {
            if (float.IsFinite(value))
                Set(_min + (_max - _min) * Math.Clamp(value, 0f, 1f), true);
        }
    }

    public Image? fillImage
    {
        get => _fill;
        set
        {
            _fill = value;
            UpdateVisuals();
        }
    }

    /// <summary>Moved along the slider's width to the value (its anchors' x are set).</summary>
    public RectTransform? handleRect
    {
        get => _handle;
        set
        {
            _handle = value;
            UpdateVisuals();
        }
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        if (!float.IsFinite(v))
            return;
        float lo = Math.Min(_min, _max), hi = Math.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        if (wholeNumbers && MathF.Ceiling(lo) <= MathF.Floor(hi))
            v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Floor(hi));
        bool changed = v != _value;
        _value = v;
        UpdateVisuals();
        if (changed && notify && IsAlive)
            onValueChanged.Invoke(engine, v);
    }

    private void UpdateVisuals()
    {
        float n = normalizedValue;
        if (_fill is { IsAlive: true })
            _fill.fillAmount = n;
        if (_handle is { IsAlive: true })
        {
            _handle.anchorMin = _handle.anchorMin with { X = n };
            _handle.anchorMax = _handle.anchorMax with { X = n };
        }
    }

    protected override void Pressed(PointerEvent e) => SetFromPointer(e);
    protected override void Dragged(PointerEvent e) => SetFromPointer(e);

    private void SetFromPointer(PointerEvent e)
    {
        var r = node.GetComponent<RectTransform>()?.rect ?? default;
        if (r.width <= 0)
            return;
        normalizedValue = (e.position.X - r.x) / r.width;
    }
}
