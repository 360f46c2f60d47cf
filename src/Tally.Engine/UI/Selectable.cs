namespace Tally;

/// <summary>
/// A widget the player presses. It tints its target graphic (the first graphic on its node unless
/// set): darker while pressed with the pointer over it, greyed when not interactable. A widget that is
/// not interactable still catches presses, so nothing beneath it reacts.
/// </summary>
public abstract class Selectable : Component, IPointerHandler
{
    private Graphic? _target;
    private bool _explicitTarget;

    public bool interactable { get; set; } = true;

    /// <summary>Whether keys and the gamepad can focus it (a banner's advert cannot, lest steering click it).</summary>
    public bool navigable { get; set; } = true;

    /// <summary>Takes the focus when its screen comes up (the play control, CLAIM).</summary>
    public bool defaultFocus { get; set; }

    /// <summary>Esc and the pad's east button press it while it can be reached: a panel's close.</summary>
    public bool isBack { get; set; }

    public Color normalColor { get; set; } = Color.white;
    public Color pressedColor { get; set; } = new(0.72f, 0.72f, 0.72f);
    public Color disabledColor { get; set; } = new(0.6f, 0.6f, 0.6f, 0.55f);

    /// <summary>Held by a pointer that is still over it.</summary>
    public bool isPressed { get; private set; }

    /// <summary>Held by a pointer, over it or not.</summary>
    public bool isHeld { get; private set; }

    public Graphic? targetGraphic
    {
        get
        {
            if (_target is { IsAlive: true })
                return _target;
            if (_explicitTarget || !IsAlive)
                return null;
            var g = node.GetComponent<Graphic>();
            if (g is not null)
                Bind(g);
            return g;
        }
        set
        {
            _explicitTarget = value is not null;
            Bind(value);
        }
    }

    private void Bind(Graphic? g)
    {
        if (_target is not null && _target.tinter == this)
            _target.tinter = null;
        _target = g;
        if (g is not null)
            g.tinter = this;
    }

    /// <summary>Its own switch and every canvas group above it allow presses.</summary>
    public bool IsInteractable()
    {
        if (!interactable || !isActiveAndEnabled)
            return false;
        for (var t = transform; t is not null; t = t.parent)
            if (t.node.GetComponent<CanvasGroup>() is { isActiveAndEnabled: true, interactable: false })
                return false;
        return true;
    }

    public Color currentTint => !IsInteractable() ? disabledColor : isPressed ? pressedColor : normalColor;

    protected internal override void Awake() => _ = targetGraphic;

    protected internal override void OnDisable()
    {
        isPressed = false;
        isHeld = false;
    }

    void IPointerHandler.OnPointerDown(PointerEvent e)
    {
        if (!IsInteractable())
            return;
        isHeld = true;
        isPressed = true;
        Pressed(e);
    }

    void IPointerHandler.OnPointerDrag(PointerEvent e)
    {
        if (!isHeld)
            return;
        isPressed = e.isOverPressTarget;
        if (IsInteractable())
            Dragged(e);
    }

    void IPointerHandler.OnPointerUp(PointerEvent e)
    {
        if (!isHeld)
            return;
        isHeld = false;
        isPressed = false;
        if (IsInteractable())
            Released(e);
    }

    protected virtual void Pressed(PointerEvent e) { }
    protected virtual void Dragged(PointerEvent e) { }
    protected virtual void Released(PointerEvent e) { }
}
