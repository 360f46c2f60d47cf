using System.Numerics;

namespace Tally;

/// <summary>
/// The root of a UI tree. Its rect is the reference resolution, 1080 x 1920 canvas units (portrait),
/// with the origin at the top-left and y growing downward; the backend scales it into the
/// letterboxed picture. Canvases draw in <see cref="sortingOrder"/>, later ones on top.
/// </summary>
public sealed class Canvas : Component
{
    public static readonly Vector2 referenceResolution = new(1080f, 1920f);

    private int _sortingOrder;

    public int sortingOrder
    {
        get => _sortingOrder;
        set
        {
            if (_sortingOrder == value)
                return;
            _sortingOrder = value;
            if (isActiveAndEnabled)
                engine.ui.CanvasOrderChanged();
        }
    }

    public Rect rect => new(0f, 0f, referenceResolution.X, referenceResolution.Y);

    /// <summary>Order among canvases with the same sorting order: the one enabled first draws first.</summary>
    internal long enableSeq;

    protected internal override void OnEnable() => engine.ui.Register(this);

    protected internal override void OnDisable() => engine.ui.Unregister(this);
}
