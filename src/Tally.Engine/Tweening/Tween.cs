namespace Tally;

/// <summary>
/// One running tween: a value driven from its start (read when the delay is over) to its end, or a
/// delayed call. Made by <see cref="TweenManager"/> and the <see cref="TweenExtensions"/>; configured
/// with the fluent setters before its first update. Dies silently with its owner.
/// </summary>
public sealed class Tween
{
    private enum State : byte { Waiting, Running, Completed, Killed }

    private readonly TweenManager _manager;
    private Node? _ownerNode;
    private Component? _ownerComponent;
    private Action? _call;
    internal TweenChannel channel;
    private Ease? _ease;
    private Action? _onStart, _onUpdate, _onComplete;
    private double _delayElapsed, _elapsed;
    private State _state;
    private bool _paused;

    internal Tween(TweenManager manager, Node? ownerNode, Component? ownerComponent, in TweenChannel channel, float duration, Action? call)
    {
        _manager = manager;
        Reset(ownerNode, ownerComponent, channel, duration, call);
    }

    /// <summary>Sets this tween up exactly as a new one with these arguments is, for the manager's spares.</summary>
    internal void Reset(Node? ownerNode, Component? ownerComponent, in TweenChannel channel, float duration, Action? call)
    {
        _ownerNode = ownerNode;
        _ownerComponent = ownerComponent;
        this.channel = channel;
        this.duration = duration;
        _call = call;
        _ease = null;
        _onStart = _onUpdate = _onComplete = null;
        _delayElapsed = _elapsed = 0;
        _state = ownerAlive ? State.Waiting : State.Killed;
        _paused = false;
        delay = 0;
        isRelative = false;
        loops = 1;
        loopType = default;
        ignoreTimeScale = false;
        hasStarted = false;
        listed = false;
        recycled = false;
    }

    /// <summary>Lets go of what a finished spare would otherwise keep alive.</summary>
    internal void Clear() => Reset(null, null, default, 0, null);

    public float duration { get; private set; }
    public float delay { get; private set; }
    public Ease ease => _ease ?? _manager.defaultEase;
    public bool isRelative { get; private set; }

    /// <summary>How many times the path runs; −1 runs it forever.</summary>
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool ignoreTimeScale { get; private set; }

    /// <summary>Not yet completed, killed, or dead with its owner.</summary>
    public bool isActive => _state < State.Completed && ownerAlive;

    /// <summary>Active and not paused (a tween waiting out its delay is playing).</summary>
    public bool isPlaying => isActive && !_paused;

    /// <summary>The delay is over and the start value has been read.</summary>
    public bool hasStarted { get; private set; }
    public bool isComplete => _state == State.Completed;

    internal bool isFinished => _state >= State.Completed;

    private bool ownerAlive =>
        (_ownerNode is null || !_ownerNode.isDestroyed) && (_ownerComponent is null || _ownerComponent.IsAlive) && channel.targetAlive;

    internal bool IsOwnedBy(object owner) => ReferenceEquals(_ownerNode, owner) || ReferenceEquals(_ownerComponent, owner);

    // ----- fluent settings -----

    public Tween SetEase(Ease value)
    {
        _ease = value;
        return this;
    }

    /// <summary>Seconds to wait before the start is read; ignored once the tween has started.</summary>
    public Tween SetDelay(float seconds)
    {
        if (!hasStarted)
            delay = _manager.ValidSeconds(seconds, "delay");
        return this;
    }

    /// <summary>The end becomes start + value; ignored once the tween has started.</summary>
    public Tween SetRelative(bool relative = true)
    {
        if (!hasStarted)
            isRelative = relative;
        return this;
    }

    /// <summary><paramref name="count"/> runs of the path (−1 = forever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>With <paramref name="ignoreTimeScale"/> the tween runs in real time, unaffected by timeScale.</summary>
    public Tween SetUpdate(bool ignoreTimeScale)
    {
        this.ignoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>
    /// Hands the tween back to the manager once it is finished, to be made again for the next one:
    /// only for a caller that keeps no reference to it, since the object will then be someone else's tween.
    /// </summary>
    public Tween SetRecycle()
    {
        recycled = true;
        return this;
    }

    /// <summary>Whether <see cref="SetRecycle"/> was asked for.</summary>
    internal bool recycled { get; private set; }

    /// <summary>Called once, at the first update after the delay, once the start value is read.</summary>
    public Tween OnStart(Action callback)
    {
        _onStart = callback;
        return this;
    }

    /// <summary>Called after every update that writes the value.</summary>
    public Tween OnUpdate(Action callback)
    {
        _onUpdate = callback;
        return this;
    }

    public Tween OnComplete(Action callback)
    {
        _onComplete = callback;
        return this;
    }

    // ----- control -----

    public Tween Pause()
    {
        _paused = true;
        return this;
    }

    public Tween Play()
    {
        _paused = false;
        return this;
    }

    /// <summary>Stops the tween; with <paramref name="complete"/> it first jumps to its end and calls OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (isFinished)
            return;
        if (!complete)
        {
            _state = State.Killed;
            return;
        }
        if (!ownerAlive)
        {
            _state = State.Killed;
            return;
        }
        if (_state == State.Waiting && !Begin())
            return;
        Evaluate(forceDone: true);
    }

    internal void Die() => _state = State.Killed;

    /// <summary>Whether the manager's list holds this tween; it drops finished ones.</summary>
    internal bool listed;

    /// <summary>
    /// Runs this tween again as if it were new: towards <paramref name="endValue"/> (in the tween's
    /// own terms, e.g. the x of a move along x), from the value its target has at the next update,
    /// keeping its settings and callbacks. For a caller that would otherwise start a fresh tween every
    /// step. False, and nothing happens, once its owner or target is gone.
    /// </summary>
    public bool Restart(System.Numerics.Vector3 endValue)
    {
        if (!ownerAlive)
        {
            _state = State.Killed;
            return false;
        }
        channel.value = endValue;
        _state = State.Waiting;
        _delayElapsed = 0;
        _elapsed = 0;
        hasStarted = false;
        _paused = false;
        if (!listed)
            _manager.Relist(this);
        return true;
    }

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (isFinished || _paused)
            return;
        if (!ownerAlive)
        {
            _state = State.Killed;
            return;
        }
        double dt = ignoreTimeScale ? unscaledDelta : scaledDelta;
        if (_state == State.Waiting)
        {
            _delayElapsed += dt;
            if (_delayElapsed + Easing.TimeEpsilon < delay)
                return;
            // The part of this frame past the delay already counts towards the tween.
            dt = Math.Max(0, _delayElapsed - delay);
            if (!Begin())
                return;
        }
        _elapsed += dt;
        Evaluate(forceDone: false);
    }

    private bool Begin()
    {
        _state = State.Running;
        hasStarted = true;
        channel.Capture(isRelative);
        return Fire(_onStart);
    }

    private void Evaluate(bool forceDone)
    {
        bool done = forceDone || Easing.IsDone(_elapsed, duration, loops);
        if (channel.kind != ChannelKind.None)
        {
            float f = done
                ? (loops < 0 ? 1 : Easing.FinalFraction(loops, loopType))
                : Easing.LoopFraction(ease, _elapsed, duration, loops, loopType);
            channel.Apply(f);
            if (!Fire(_onUpdate))
                return;
        }
        if (!done)
            return;
        _state = State.Completed;
        if (_call is not null && !Fire(_call, evenIfFinished: true))
            return;
        Fire(_onComplete, evenIfFinished: true);
    }

    /// <summary>Runs a callback unless the tween was stopped or its owner died; false when it should go no further.</summary>
    private bool Fire(Action? callback, bool evenIfFinished = false)
    {
        if (!evenIfFinished && _state != State.Running)
            return false;
        if (!ownerAlive)
        {
            _state = State.Killed;
            return false;
        }
        if (callback is not null)
            _manager.engine.Call(callback);
        return evenIfFinished ? _state == State.Completed && ownerAlive : _state == State.Running && ownerAlive;
    }
}
