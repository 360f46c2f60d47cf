namespace Tally;

/// <summary>A drawn UI element: a rect with a colour, hit by the pointer when <see cref="raycastTarget"/>.</summary>
public abstract class Graphic : Component
{
    private RectTransform? _rect;

    public Color color { get; set; } = Color.white;

    /// <summary>Whether the pointer can hit this element (and so stop it reaching what lies below).</summary>
    public bool raycastTarget { get; set; } = true;

    /// <summary>The selectable whose state tints this graphic (pressed, greyed).</summary>
    internal Selectable? tinter;

    /// <summary>The node's RectTransform, added on first use.</summary>
    public RectTransform rectTransform
    {
        get
        {
            if (_rect is { IsAlive: true })
                return _rect;
            _rect = node.GetComponent<RectTransform>() ?? node.AddComponent<RectTransform>();
            return _rect;
        }
    }

    protected internal override void Awake() => _ = rectTransform;

    internal Color tint => tinter is { isActiveAndEnabled: true } s ? s.currentTint : Color.white;
}
