using System.Numerics;

namespace Tally;

/// <summary>
/// The focus for play by keys and gamepad. Only a control a pointer could press can be focused: one
/// whose centre, pressed, would land on it. So a panel over the screen takes the focus from what it
/// covers, and the top-most screen owns it. Arrows step to the nearest control that way (round to
/// the far side when there is none), a press goes down the same path as a click, and back presses
/// the top-most reachable back button, or pauses when there is none. A new screen focuses its
/// default control, else its first in reading order. Runs in the frame's input step, and is checked
/// again against the list the backend draws.
/// </summary>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly InputState _input;
    private readonly List<Candidate> _candidates = new();
    private bool _shown;

    private readonly record struct Candidate(Selectable selectable, Rect rect);

    internal UiFocus(UiSystem ui, InputState input)
    {
        _ui = ui;
        _input = input;
    }

    /// <summary>The focused control, or null.</summary>
    public Selectable? selected { get; private set; }

    /// <summary>The ring is drawn while keys or a gamepad were used last.</summary>
    public bool ringVisible => selected is { IsAlive: true } && _input.lastDevice != InputDevice.Pointer;

    /// <summary>Focuses <paramref name="s"/> (a click does, so keys go on from there).</summary>
    public void Select(Selectable? s) => selected = s;

    internal void Update()
    {
        var step = _input.TakeNavigate();
        bool submit = _input.TakeSubmit();
        bool cancel = _input.TakeCancel();
        bool wanted = _input.lastDevice != InputDevice.Pointer;
        if (step == NavDirection.None && !submit && !cancel && !wanted)
        {
            _shown = false;
            return;
        }

        bool fresh = Settle(_ui.CurrentDrawList());

        // A step while the ring was hidden, or on a screen just come, only shows where the focus is.
        if (step != NavDirection.None && _shown && !fresh && selected is not null)
            selected = Nearest(IndexOf(selected), step) ?? selected;
        if (submit && selected is not null)
            Press(selected);
        if (cancel)
            Back();
        _shown = ringVisible;
    }

    /// <summary>
    /// Checks the focus against the list about to be drawn, so a panel that opened during the frame
    /// never shows the ring on what it covers, not even for a frame.
    /// </summary>
    public void Refresh(IReadOnlyList<UiDrawItem> items)
    {
        if (_input.lastDevice != InputDevice.Pointer)
            Settle(items);
    }

    /// <summary>Drops a focus that can no longer be reached and takes the screen's default; true when it did.</summary>
    private bool Settle(IReadOnlyList<UiDrawItem> items)
    {
        Collect(items);
        if (selected is not null && IndexOf(selected) < 0)
            selected = null;
        if (selected is not null || _candidates.Count == 0)
            return false;
        selected = DefaultCandidate();
        _input.HoldNavigation();
        return true;
    }

    /// <summary>The reachable controls in draw order (bottom first).</summary>
    public IReadOnlyList<Selectable> Reachable()
    {
        Collect(_ui.CurrentDrawList());
        var list = new List<Selectable>(_candidates.Count);
        foreach (var c in _candidates)
            list.Add(c.selectable);
        return list;
    }

    private void Collect(IReadOnlyList<UiDrawItem> items)
    {
        _candidates.Clear();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            if (item.graphic.tinter is not { navigable: true } s || !ReferenceEquals(s.targetGraphic, item.graphic))
                continue;
            var r = item.rect;
            if (!s.isActiveAndEnabled || r.width < 1f || r.height < 1f)
                continue;
            if (ReferenceEquals(UiSystem.HandlerAt(items, r.center), s))
                _candidates.Add(new Candidate(s, r));
        }
    }

    private int IndexOf(Selectable s)
    {
        for (int i = 0; i < _candidates.Count; i++)
            if (ReferenceEquals(_candidates[i].selectable, s))
                return i;
        return -1;
    }

    /// <summary>
    /// The first in reading order of: the defaults that can be pressed, the defaults that close
    /// (an advert's close waits there for its countdown), the controls that can be pressed, any.
    /// </summary>
    private Selectable DefaultCandidate()
    {
        for (int pass = 0; pass < 4; pass++)
        {
            int first = -1;
            for (int i = 0; i < _candidates.Count; i++)
            {
                var s = _candidates[i].selectable;
                bool fits = pass switch
                {
                    0 => s.defaultFocus && s.IsInteractable(),
                    1 => s.defaultFocus && s.isBack,
                    2 => s.IsInteractable(),
                    _ => true,
                };
                if (fits && (first < 0 || ReadsBefore(_candidates[i].rect, _candidates[first].rect)))
                    first = i;
            }
            if (first >= 0)
                return _candidates[first].selectable;
        }
        return _candidates[0].selectable;
    }

    /// <summary>Top to bottom by rows, left to right within a row (centres less than half a height apart).</summary>
    private static bool ReadsBefore(Rect a, Rect b)
    {
        float dy = a.center.Y - b.center.Y;
        float row = 0.5f * MathF.Min(a.height, b.height);
        return MathF.Abs(dy) > row ? dy < 0 : a.center.X < b.center.X;
    }

    private Selectable? Nearest(int from, NavDirection step)
    {
        var dir = step switch
        {
            NavDirection.Up => new Vector2(0, -1),
            NavDirection.Down => new Vector2(0, 1),
            NavDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var origin = _candidates[from].rect;
        var best = Search(from, origin, origin.center, dir);
        if (best >= 0)
            return _candidates[best].selectable;
        // Nothing that way: come round from the far edge of the canvas, as if entering it again.
        var far = origin.center;
        if (dir.X != 0)
            far.X = dir.X > 0 ? -1f : Canvas.referenceResolution.X + 1f;
        else
            far.Y = dir.Y > 0 ? -1f : Canvas.referenceResolution.Y + 1f;
        best = Search(from, origin, far, dir);
        return best >= 0 ? _candidates[best].selectable : null;
    }

    /// <summary>
    /// The candidate ahead of <paramref name="at"/>: the nearest of those in line with the control (a
    /// row or a column shared), else the one with the least distance along the step plus twice the gap
    /// across it. One further off to the side than half its distance ahead is not that way at all.
    /// </summary>
    private const float OutOfLine = 1e5f;

    private int Search(int from, Rect origin, Vector2 at, Vector2 dir)
    {
        int best = -1;
        float bestScore = float.MaxValue, bestAcross = float.MaxValue;
        for (int i = 0; i < _candidates.Count; i++)
        {
            if (i == from)
                continue;
            var r = _candidates[i].rect;
            var d = r.center - at;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
                continue;
            float gap, across;
            if (dir.X != 0)
            {
                gap = Math.Max(0f, Math.Max(r.yMin - origin.yMax, origin.yMin - r.yMax));
                across = MathF.Abs(d.Y);
            }
            else
            {
                gap = Math.Max(0f, Math.Max(r.xMin - origin.xMax, origin.xMin - r.xMax));
                across = MathF.Abs(d.X);
            }
            if (2f * gap > along)
                continue;
            float score = along + 2f * gap + (gap > 0f ? OutOfLine : 0f);
            if (score < bestScore - 0.01f || (MathF.Abs(score - bestScore) <= 0.01f && across < bestAcross))
            {
                best = i;
                bestScore = score;
                bestAcross = across;
            }
        }
        return best;
    }

    private void Back()
    {
        for (int i = _candidates.Count - 1; i >= 0; i--)
        {
            if (!_candidates[i].selectable.isBack)
                continue;
            // The back key was also the pause key: it closed the panel, so it pauses nothing.
            _input.TakePausePress();
            Press(_candidates[i].selectable);
            return;
        }
        _input.PressPause();
    }

    /// <summary>Down and up over its centre, as a click: a control that is not interactable ignores both.</summary>
    private void Press(Selectable s)
    {
        var at = s.targetGraphic is { } g ? g.rectTransform.rect.center : Vector2.Zero;
        IPointerHandler h = s;
        _ui.engine.Call(() =>
        {
            h.OnPointerDown(new PointerEvent(UiSystem.FocusPointerId, at, at, true));
            h.OnPointerUp(new PointerEvent(UiSystem.FocusPointerId, at, at, true));
        });
    }
}
