namespace Tally;

public enum FillMethod
{
    /// <summary>Fills from the left edge.</summary>
    Horizontal,

    /// <summary>Fills from the bottom edge.</summary>
    Vertical,
}

/// <summary>A coloured rect, optionally rounded, with an optional sprite, partly filled for bars.</summary>
public sealed class Image : Graphic
{
    private float _fillAmount = 1f;
    private float _cornerRadius;

    public Sprite? sprite { get; set; }

    /// <summary>Corner radius in canvas units; the backend limits it to half the shorter side.</summary>
    public float cornerRadius
    {
        get => _cornerRadius;
        set => _cornerRadius = float.IsFinite(value) ? Math.Max(0f, value) : 0f;
    }

    public FillMethod fillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>The drawn fraction in [0, 1], along <see cref="fillMethod"/>.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount;
    }

    /// <summary>The part of <paramref name="rect"/> that is drawn at the current fill.</summary>
    public Rect FilledRect(Rect rect) => fillMethod switch
    {
        FillMethod.Vertical => new Rect(rect.x, rect.yMax - rect.height * _fillAmount, rect.width, rect.height * _fillAmount),
        _ => new Rect(rect.x, rect.y, rect.width * _fillAmount, rect.height),
    };
}
