using System.Numerics;

namespace Tally;

/// <summary>
/// Runs the live tweens, delayed calls and playing <see cref="TweenAnimation"/>s; advanced once a
/// frame after the scheduler. A tween made during the frame gets its first update in this frame's
/// tween phase, or in the next frame's if it was made inside the tween phase itself.
/// </summary>
public sealed class TweenManager
{
    private readonly Engine _engine;
    private readonly List<Tween> _tweens = new();
    private readonly List<TweenAnimation> _animations = new();
    // Finished tweens their callers gave back: a number's pop or a camera move recurs all run long.
    private readonly Stack<Tween> _spare = new();

    internal TweenManager(Engine engine) => _engine = engine;

    internal Engine engine => _engine;

    /// <summary>The ease of every tween and clip that sets none.</summary>
    public Ease defaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens and delayed calls still active (walks the list; not for hot loops).</summary>
    public int count
    {
        get
        {
            int n = 0;
            for (int i = 0; i < _tweens.Count; i++)
                if (_tweens[i].isActive)
                    n++;
            return n;
        }
    }

    /// <summary>Tweens a plain number owned by a node: <paramref name="setter"/> gets the value every update.</summary>
    public Tween To(Node owner, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return AddFloat(owner, null, getter, setter, endValue, duration);
    }

    /// <summary>Tweens a plain number owned by a component; it dies when the component is destroyed.</summary>
    public Tween To(Component owner, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return AddFloat(null, owner, getter, setter, endValue, duration);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, in real time by default.</summary>
    public Tween DelayedCall(Node owner, float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return AddCall(owner, null, delay, callback, ignoreTimeScale);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds, in real time by default.</summary>
    public Tween DelayedCall(Component owner, float delay, Action callback, bool ignoreTimeScale = true)
    {
        ArgumentNullException.ThrowIfNull(owner);
        return AddCall(null, owner, delay, callback, ignoreTimeScale);
    }

    /// <summary>
    /// Keeps at least <paramref name="spares"/> finished tweens ready for <see cref="Tween.SetRecycle"/>
    /// callers, so tweens that overlap when they recur make no garbage the first time round either.
    /// </summary>
    public void Reserve(int spares)
    {
        while (_spare.Count < spares)
            _spare.Push(new Tween(this, null, null, default, 0, null));
        _tweens.EnsureCapacity(_tweens.Count + spares);
    }

    /// <summary>Kills the tweens owned by <paramref name="owner"/> (transform tweens are owned by their node).</summary>
    public int KillAll(Node owner, bool complete = false) => KillWhere(owner, complete);

    /// <summary>Kills the tweens and delayed calls owned by <paramref name="owner"/>.</summary>
    public int KillAll(Component owner, bool complete = false) => KillWhere(owner, complete);

    /// <summary>Kills every tween and delayed call.</summary>
    public int KillAll(bool complete = false) => KillWhere(null, complete);

    private int KillWhere(object? owner, bool complete)
    {
        int killed = 0;
        // By count: completing a tween may start new ones, which are left alone.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.isActive && (owner is null || t.IsOwnedBy(owner)))
            {
                t.Kill(complete);
                killed++;
            }
        }
        return killed;
    }

    internal Tween AddTransform(Transform target, ChannelKind kind, Axes axes, Vector3 value, float duration, RotateMode mode = RotateMode.Fast)
    {
        ArgumentNullException.ThrowIfNull(target);
        var channel = new TweenChannel { kind = kind, axes = axes, transform = target, value = value, rotateMode = mode };
        return Add(Make(target.node, null, channel, ValidSeconds(duration, "duration"), null));
    }

    private Tween AddFloat(Node? node, Component? component, Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        var channel = new TweenChannel
        {
            kind = ChannelKind.Float,
            axes = Axes.X,
            getter = getter,
            setter = setter,
            value = new Vector3(endValue, 0, 0),
        };
        return Add(Make(node, component, channel, ValidSeconds(duration, "duration"), null));
    }

    private Tween AddCall(Node? node, Component? component, float delay, Action callback, bool ignoreTimeScale)
    {
        ArgumentNullException.ThrowIfNull(callback);
        // The wait is the tween's duration, so the callback fires when it completes.
        var t = Make(node, component, default, ValidSeconds(delay, "delay"), callback);
        t.SetUpdate(ignoreTimeScale);
        return Add(t);
    }

    private Tween Make(Node? node, Component? component, in TweenChannel channel, float duration, Action? call)
    {
        if (!_spare.TryPop(out var t))
            return new Tween(this, node, component, channel, duration, call);
        t.Reset(node, component, channel, duration, call);
        return t;
    }

    private Tween Add(Tween t)
    {
        if (t.isActive)
            Relist(t);
        return t;
    }

    internal void Relist(Tween t)
    {
        t.listed = true;
        _tweens.Add(t);
    }

    internal float ValidSeconds(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0)
            return seconds;
        _engine.log.Warning($"Tween {what} {seconds} is not a valid time; using 0.");
        return 0;
    }

    internal void Play(TweenAnimation animation)
    {
        if (animation.listed)
            return;
        animation.listed = true;
        _animations.Add(animation);
    }

    internal void Advance(float scaledDelta, float unscaledDelta)
    {
        // By count: what the callbacks create waits for the next frame.
        int n = _tweens.Count;
        for (int i = 0; i < n; i++)
        {
            var t = _tweens[i];
            if (t.isFinished)
                continue;
            try
            {
                t.Step(scaledDelta, unscaledDelta);
            }
            catch (Exception e) when (!_engine.options.rethrowExceptions)
            {
                // A getter or setter that throws would throw every frame: report it once.
                _engine.ReportException(e);
                t.Die();
            }
        }

        int m = _animations.Count;
        for (int i = 0; i < m; i++)
        {
            var a = _animations[i];
            try
            {
                a.Step(scaledDelta, unscaledDelta);
            }
            catch (Exception e) when (!_engine.options.rethrowExceptions)
            {
                _engine.ReportException(e);
                a.Pause();
            }
        }

        Compact();
    }

    /// <summary>Drops finished entries in place, so a frame's removals allocate nothing.</summary>
    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _tweens.Count; r++)
        {
            var t = _tweens[r];
            if (!t.isActive)
            {
                t.listed = false;
                if (t.recycled)
                {
                    t.Clear();
                    _spare.Push(t);
                }
                continue;
            }
            _tweens[w++] = t;
        }
        if (w < _tweens.Count)
            _tweens.RemoveRange(w, _tweens.Count - w);

        w = 0;
        for (int r = 0; r < _animations.Count; r++)
        {
            var a = _animations[r];
            if (!a.isPlaying || !a.IsAlive)
            {
                a.listed = false;
                continue;
            }
            _animations[w++] = a;
        }
        if (w < _animations.Count)
            _animations.RemoveRange(w, _animations.Count - w);
    }
}
