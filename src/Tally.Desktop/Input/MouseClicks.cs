using System.Numerics;

namespace Tally.Desktop.Input;

/// <summary>
/// Turns the left button's changes of one frame into the UI's pointer events, in order, so a press
/// and release that both fell between two frames still make a click. When the window system's own
/// queue is read, it alone decides the button: raylib's view of the same press lags it by up to a
/// frame, and taking both would click twice.
/// </summary>
public sealed class MouseClicks
{
    private bool _held, _ignored, _queuedDown;
    private Vector2 _last;

    public bool held => _held;

    public Vector2 last => _last;

    /// <param name="queued">The window system's changes, or null when it has no queue of its own.</param>
    /// <param name="sampled">raylib's changes seen between frames.</param>
    /// <param name="down">raylib's button now.</param>
    /// <param name="pointer">The pointer now, at window pixels.</param>
    public void Frame(UiSystem ui, Viewport viewport, List<(bool down, Vector2 window)>? queued,
        List<(bool down, Vector2 window)> sampled, bool down, Vector2 pointer)
    {
        var changes = queued ?? sampled;
        foreach (var (d, at) in changes)
            Step(ui, viewport, d, at);
        if (queued is not null)
        {
            if (queued.Count > 0)
                _queuedDown = queued[^1].down;
            down = _queuedDown;
        }
        queued?.Clear();
        sampled.Clear();
        Step(ui, viewport, down, pointer);
    }

    /// <summary>Ends a press without a click (focus lost, a touch took over).</summary>
    public void Forget()
    {
        _held = false;
        _queuedDown = false;
    }

    private void Step(UiSystem ui, Viewport viewport, bool down, Vector2 window)
    {
        var p = viewport.WindowToCanvas(window);
        if (!down)
            _ignored = false;
        if (down && !_held)
        {
            // A press that began in the bars or outside the window stays ignored until it is let go.
            if (!_ignored && viewport.Contains(window))
            {
                _held = true;
                _last = p;
                ui.PointerDown(p, 0);
            }
            else
            {
                _ignored = true;
            }
            return;
        }
        if (!down && _held)
        {
            _held = false;
            ui.PointerUp(p, 0);
            return;
        }
        if (p != _last)
        {
            _last = p;
            ui.PointerMove(p, 0);
        }
    }
}
