using System.Numerics;

namespace Tally;

/// <summary>
/// The live canvases, their draw list and pointer routing. Everything is in canvas units (1080
/// wide, y down). The backend reports presses, moves and releases with <see cref="PointerDown"/>,
/// <see cref="PointerMove"/> and <see cref="PointerUp"/>; hit-testing picks the topmost
/// raycast-target graphic, and the press goes to the first enabled <see cref="IPointerHandler"/>
/// on its node or above it, which keeps the press until it is released.
/// </summary>
public sealed class UiSystem
{
    private readonly Engine _engine;
    private readonly List<Canvas> _canvases = new();
    private readonly List<UiDrawItem> _items = new();
    private readonly Dictionary<int, Press> _presses = new();
    private readonly List<int> _pressIds = new();
    private long _enableSeq;
    private bool _sortDirty;
    private int _drawnFrame = -1, _drawnPresses, _pressChanges;

    /// <summary>The pointer id of a press made by keys or a gamepad through the focus.</summary>
    public const int FocusPointerId = -1;

    private sealed class Press
    {
        public IPointerHandler? handler;
        public Vector2 pressPosition;
        public Vector2 position;
    }

    internal UiSystem(Engine engine)
    {
        _engine = engine;
        engine.input.clock = engine.time;
        focus = new UiFocus(this, engine.input);
    }

    public Engine engine => _engine;

    public UiFocus focus { get; }

    /// <summary>Set by the engine while the backend draws: a list built then is the one the player sees.</summary>
    internal bool rendering;

    /// <summary>
    /// The draw list as the player sees it: the one the last frame drew when nothing was pressed
    /// since, so the focus costs no second layout a frame; else built now.
    /// </summary>
    internal IReadOnlyList<UiDrawItem> CurrentDrawList()
    {
        if (_drawnFrame >= 0 && _drawnFrame == _engine.time.frameCount - 1 && _drawnPresses == _pressChanges)
            return _items;
        return BuildDrawList();
    }

    /// <summary>The enabled canvases in draw order.</summary>
    public IReadOnlyList<Canvas> canvases
    {
        get
        {
            SortIfDirty();
            return _canvases;
        }
    }

    /// <summary>How many pointers are held down now.</summary>
    public int pressCount => _presses.Count;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c))
            return;
        c.enableSeq = _enableSeq++;
        _canvases.Add(c);
        _sortDirty = true;
    }

    internal void Unregister(Canvas c) => _canvases.Remove(c);

    internal void CanvasOrderChanged() => _sortDirty = true;

    private void SortIfDirty()
    {
        if (!_sortDirty)
            return;
        _canvases.Sort(static (a, b) => a.sortingOrder != b.sortingOrder
            ? a.sortingOrder.CompareTo(b.sortingOrder)
            : a.enableSeq.CompareTo(b.enableSeq));
        _sortDirty = false;
    }

    // ----- drawing -----

    /// <summary>
    /// Lays out every canvas and lists its enabled graphics in draw order: canvases by sorting
    /// order, then hierarchy order (a parent under its children, later siblings on top). Inactive
    /// nodes and everything under them are left out. The list is reused from call to call.
    /// </summary>
    public IReadOnlyList<UiDrawItem> BuildDrawList()
    {
        _items.Clear();
        _drawnFrame = rendering ? _engine.time.frameCount : -1;
        _drawnPresses = _pressChanges;
        SortIfDirty();
        foreach (var c in _canvases)
        {
            if (!c.isActiveAndEnabled || IsNested(c))
                continue;
            Walk(c.node, UiFrame.Root, 1f, true, isCanvasRoot: true);
        }
        return _items;
    }

    /// <summary>
    /// The index in <paramref name="items"/> of the topmost graphic that hides the whole canvas (a plain,
    /// square, unturned image over all of it, at least <paramref name="minAlpha"/> opaque), or −1. With
    /// the default nothing under it can be seen, so the 3D view and the graphics before it need not be drawn.
    /// </summary>
    public static int CoveringIndex(IReadOnlyList<UiDrawItem> items, float minAlpha = 0.999f)
    {
        var all = new Rect(0, 0, Canvas.referenceResolution.X, Canvas.referenceResolution.Y);
        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.graphic is not Image { sprite: null } img || item.color.a < minAlpha)
                continue;
            if (img.cornerRadius > 0f || img.fillAmount < 1f)
                continue;
            float angle = img.transform.eulerAngles.Z;
            if (angle is > 0.01f and < 359.99f)
                continue;
            var r = item.rect;
            if (r.xMin <= all.xMin && r.yMin <= all.yMin && r.xMax >= all.xMax && r.yMax >= all.yMax)
                return i;
        }
        return -1;
    }

    /// <summary>A canvas inside another canvas draws as part of the outer one.</summary>
    private static bool IsNested(Canvas c)
    {
        for (var t = c.transform.parent; t is not null; t = t.parent)
            if (t.node.GetComponent<Canvas>() is { isActiveAndEnabled: true })
                return true;
        return false;
    }

    private void Walk(Node n, in UiFrame parentFrame, float alpha, bool blocks, bool isCanvasRoot = false)
    {
        if (n.isDestroyed || !n.activeSelf)
            return;
        var comps = n.components;
        var frame = parentFrame;
        if (!isCanvasRoot && n.GetComponent<Canvas>() is not null)
            frame = UiFrame.Root;
        else if (!isCanvasRoot && n.GetComponent<RectTransform>() is { } rt)
            frame = rt.Layout(parentFrame);

        for (int i = 0; i < comps.Count; i++)
        {
            switch (comps[i])
            {
                case CanvasGroup { isDestroyed: false } g:
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    break;
                case Selectable { isDestroyed: false } s:
                    _ = s.targetGraphic;
                    break;
            }
        }

        var rect = frame.worldRect;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not Graphic g || !g.isActiveAndEnabled)
                continue;
            var c = Multiply(g.color, g.tint);
            c = c.WithAlpha(c.a * alpha);
            _items.Add(new UiDrawItem(g, rect, frame.scale, c, alpha, blocks && g.raycastTarget));
        }

        var kids = n.transform.children;
        for (int i = 0; i < kids.Count; i++)
            Walk(kids[i].node, frame, alpha, blocks);
    }

    internal static Color Multiply(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);

    // ----- hit-testing -----

    /// <summary>The topmost graphic that catches the pointer at <paramref name="canvasPoint"/>, or null.</summary>
    public Graphic? Raycast(Vector2 canvasPoint) => Raycast(BuildDrawList(), canvasPoint);

    private static Graphic? Raycast(IReadOnlyList<UiDrawItem> items, Vector2 canvasPoint)
    {
        for (int i = items.Count - 1; i >= 0; i--)
            if (items[i].raycastable && items[i].rect.Contains(canvasPoint))
                return items[i].graphic;
        return null;
    }

    /// <summary>Whether a press here would land on the UI rather than pass through it.</summary>
    public bool IsOverWidget(Vector2 canvasPoint) => Raycast(canvasPoint) is not null;

    /// <summary>The handler a press at this point goes to: up from the hit graphic to its canvas.</summary>
    public IPointerHandler? HandlerAt(Vector2 canvasPoint) => HandlerAt(BuildDrawList(), canvasPoint);

    internal static IPointerHandler? HandlerAt(IReadOnlyList<UiDrawItem> items, Vector2 canvasPoint)
    {
        var hit = Raycast(items, canvasPoint);
        if (hit is null)
            return null;
        for (var t = hit.transform; t is not null; t = t.parent)
        {
            // By index: the focus asks this every frame, and a foreach would box the enumerator each time.
            var comps = t.node.components;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is IPointerHandler h && comps[i].isActiveAndEnabled)
                    return h;
            if (t.node.GetComponent<Canvas>() is not null)
                break;
        }
        return null;
    }

    // ----- pointer routing -----

    /// <summary>A pointer went down. Id 0 is the mouse; touches use their own ids.</summary>
    public void PointerDown(Vector2 canvasPoint, int pointerId = 0)
    {
        if (!Finite(canvasPoint))
            return;
        if (_presses.ContainsKey(pointerId))
            Cancel(pointerId);
        var press = new Press { pressPosition = canvasPoint, position = canvasPoint, handler = HandlerAt(canvasPoint) };
        _presses[pointerId] = press;
        _pressIds.Add(pointerId);
        _pressChanges++;
        _engine.input.PointerDown(pointerId, canvasPoint);
        _engine.input.UseDevice(InputDevice.Pointer);
        if (press.handler is Selectable { navigable: true } s)
            focus.Select(s);
        if (press.handler is { } h)
            _engine.Call(() => h.OnPointerDown(new PointerEvent(pointerId, canvasPoint, canvasPoint, true)));
    }

    /// <summary>A pointer moved; a held one drags what it pressed.</summary>
    public void PointerMove(Vector2 canvasPoint, int pointerId = 0)
    {
        if (!Finite(canvasPoint))
            return;
        _engine.input.PointerMove(pointerId, canvasPoint);
        if (!_presses.TryGetValue(pointerId, out var press))
            return;
        press.position = canvasPoint;
        if (!StillLive(press))
            return;
        var h = press.handler!;
        bool over = HandlerAt(canvasPoint) == h;
        _engine.Call(() => h.OnPointerDrag(new PointerEvent(pointerId, canvasPoint, press.pressPosition, over)));
    }

    /// <summary>A pointer was released; a press released over what it pressed is a click.</summary>
    public void PointerUp(Vector2 canvasPoint, int pointerId = 0)
    {
        if (!Finite(canvasPoint))
            canvasPoint = _presses.TryGetValue(pointerId, out var p) ? p.position : Vector2.Zero;
        _engine.input.PointerUp(pointerId, canvasPoint);
        if (!_presses.Remove(pointerId, out var press))
            return;
        _pressIds.Remove(pointerId);
        _pressChanges++;
        if (!StillLive(press))
            return;
        var h = press.handler!;
        bool over = HandlerAt(canvasPoint) == h;
        _engine.Call(() => h.OnPointerUp(new PointerEvent(pointerId, canvasPoint, press.pressPosition, over)));
    }

    /// <summary>Ends every press without a click, e.g. when the window loses focus.</summary>
    public void CancelAll()
    {
        while (_pressIds.Count > 0)
            Cancel(_pressIds[^1]);
    }

    private void Cancel(int pointerId)
    {
        _pressIds.Remove(pointerId);
        if (!_presses.Remove(pointerId, out var press))
            return;
        _engine.input.PointerUp(pointerId, press.position);
        if (StillLive(press))
        {
            var h = press.handler!;
            _engine.Call(() => h.OnPointerUp(new PointerEvent(pointerId, press.position, press.pressPosition, false)));
        }
    }

    /// <summary>A handler switched off or destroyed mid-press loses the press quietly.</summary>
    private static bool StillLive(Press p) =>
        p.handler is not null && (p.handler is not Component c || (c.isActiveAndEnabled && c.node.activeInHierarchy));

    private static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
