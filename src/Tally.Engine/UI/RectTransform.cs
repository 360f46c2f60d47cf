using System.Numerics;

namespace Tally;

/// <summary>
/// The layout of a UI node, in canvas units with y growing downward: anchors are fractions of the
/// parent rect ((0, 0) its top-left, (1, 1) its bottom-right), the pivot a fraction of this rect,
/// <see cref="anchoredPosition"/> the pivot's offset from the anchor point, and
/// <see cref="sizeDelta"/> the size beyond the anchors' span. The node's localScale (x, y) scales the
/// rect and everything under it about the pivot. The parent rect is the nearest ancestor with a
/// RectTransform, or the canvas.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 anchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 sizeDelta { get; set; } = new(100f, 100f);
    public Vector2 anchoredPosition { get; set; }

    /// <summary>Top-left corner's offset from the anchor box's top-left.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var max = offsetMax;
            sizeDelta = max - value;
            anchoredPosition = value + sizeDelta * pivot;
        }
    }

    /// <summary>Bottom-right corner's offset from the anchor box's bottom-right.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var min = offsetMin;
            sizeDelta = value - min;
            anchoredPosition = min + sizeDelta * pivot;
        }
    }

    /// <summary>The rect on the canvas after layout and scaling, as drawn and hit-tested.</summary>
    public Rect rect => Resolve().worldRect;

    /// <summary>The rect's size before any scaling: what a label laid out in it has to fit.</summary>
    public Vector2 layoutSize => Resolve().layoutRect.size;

    /// <summary>Fills the parent, inset by the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        pivot = new Vector2(0.5f, 0.5f);
        sizeDelta = new Vector2(-(left + right), -(top + bottom));
        anchoredPosition = new Vector2((left - right) * 0.5f, (top - bottom) * 0.5f);
        return this;
    }

    /// <summary>
    /// Pins the rect to one point of the parent: <paramref name="anchor"/> is both the anchor and the
    /// pivot (e.g. (0.5, 0) for top-centre), offset by <paramref name="position"/>, of fixed <paramref name="size"/>.
    /// </summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        anchoredPosition = position;
        sizeDelta = size;
        return this;
    }

    /// <summary>Spans a fraction of the parent from <paramref name="min"/> to <paramref name="max"/>, with no offsets.</summary>
    public RectTransform SetAnchors(Vector2 min, Vector2 max)
    {
        anchorMin = min;
        anchorMax = max;
        sizeDelta = Vector2.Zero;
        anchoredPosition = Vector2.Zero;
        return this;
    }

    internal UiFrame Resolve()
    {
        if (!IsAlive)
            return UiFrame.Root;
        if (node.GetComponent<Canvas>() is not null)
            return UiFrame.Root;
        for (var t = transform.parent; t is not null; t = t.parent)
        {
            if (t.node.GetComponent<RectTransform>() is { } parent)
                return Layout(parent.Resolve());
            if (t.node.GetComponent<Canvas>() is not null)
                break;
        }
        return Layout(UiFrame.Root);
    }

    /// <summary>This rect inside the parent's frame; scale maps about the pivot.</summary>
    internal UiFrame Layout(in UiFrame parent)
    {
        var p = parent.layoutRect;
        var aMin = new Vector2(p.x + anchorMin.X * p.width, p.y + anchorMin.Y * p.height);
        var aMax = new Vector2(p.x + anchorMax.X * p.width, p.y + anchorMax.Y * p.height);
        var size = aMax - aMin + sizeDelta;
        var pivotPos = aMin + (aMax - aMin) * pivot + anchoredPosition;
        var topLeft = pivotPos - size * pivot;
        var layout = new Rect(topLeft.X, topLeft.Y, size.X, size.Y);

        var s = transform.localScale;
        var k = new Vector2(float.IsFinite(s.X) ? s.X : 1f, float.IsFinite(s.Y) ? s.Y : 1f);
        var offset = parent.offset + parent.scale * pivotPos * (Vector2.One - k);
        var scale = parent.scale * k;
        return new UiFrame(layout, offset, scale);
    }
}

/// <summary>A layout rect and the map from layout units to canvas units (offset + scale * p).</summary>
internal readonly record struct UiFrame(Rect layoutRect, Vector2 offset, Vector2 scale)
{
    public static UiFrame Root => new(new Rect(0, 0, Canvas.referenceResolution.X, Canvas.referenceResolution.Y), Vector2.Zero, Vector2.One);

    public Rect worldRect
    {
        get
        {
            var a = offset + scale * layoutRect.position;
            var b = offset + scale * (layoutRect.position + layoutRect.size);
            return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }
}
