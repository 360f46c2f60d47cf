namespace Tally;

/// <summary>
/// Tweens set up in the scene: a list of <see cref="TweenClip"/>s on one timeline that can be played
/// forward, backwards, restarted or rewound. The start state is read when the component first
/// starts or is first played, whichever comes first; playing backwards retraces the same path.
/// </summary>
public sealed class TweenAnimation : Component
{
    private readonly List<TweenClip> _clips = new();
    private double _time, _total;
    private bool _captured, _forward = true, _playing;
    internal bool listed;

    /// <summary>Plays forward from <see cref="Start"/>.</summary>
    public bool autoPlay;

    /// <summary>Runs in real time, unaffected by timeScale.</summary>
    public bool ignoreTimeScale;

    /// <summary>Called when playing forward reaches the end.</summary>
    public Action? onComplete;

    public IReadOnlyList<TweenClip> clips => _clips;
    public bool isPlaying => _playing && IsAlive;
    public bool isBackwards => !_forward;

    /// <summary>Seconds into the timeline.</summary>
    public float playhead => (float)_time;

    /// <summary>Length of the timeline; infinite when a clip loops forever.</summary>
    public float duration => (float)Total();

    public TweenClip Add(TweenClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        _clips.Add(clip);
        if (_captured && IsAlive)
        {
            clip.Capture(transform, engine.tweens);
            _total = Total();
        }
        return clip;
    }

    protected internal override void Start()
    {
        Capture();
        if (autoPlay)
            Play();
    }

    /// <summary>Plays forward from where the timeline is.</summary>
    public void Play() => Run(forward: true);

    /// <summary>Plays back towards the start state.</summary>
    public void PlayBackwards() => Run(forward: false);

    /// <summary>Jumps to the start state and plays forward.</summary>
    public void Restart()
    {
        if (!IsAlive)
            return;
        Capture();
        Seek(0);
        Run(forward: true);
    }

    /// <summary>Jumps to the start state and stops.</summary>
    public void Rewind()
    {
        if (!IsAlive)
            return;
        Capture();
        Seek(0);
        _forward = true;
        _playing = false;
    }

    public void Pause() => _playing = false;

    private void Run(bool forward)
    {
        if (!IsAlive)
            return;
        Capture();
        _forward = forward;
        bool atEnd = forward ? _time >= _total : _time <= 0;
        _playing = !atEnd || (forward && _time == 0);
        if (_playing)
            engine.tweens.Play(this);
    }

    private void Capture()
    {
        if (_captured)
            return;
        _captured = true;
        foreach (var c in _clips)
            c.Capture(transform, engine.tweens);
        _total = Total();
    }

    private double Total()
    {
        double total = 0;
        foreach (var c in _clips)
            total = Math.Max(total, c.end);
        return total;
    }

    private void Seek(double time)
    {
        _time = time;
        Evaluate(force: true, atEnd: false);
    }

    internal void Step(float scaledDelta, float unscaledDelta)
    {
        if (!_playing)
            return;
        if (!IsAlive)
        {
            _playing = false;
            return;
        }
        double dt = ignoreTimeScale ? unscaledDelta : scaledDelta;
        double t = _forward ? _time + dt : _time - dt;
        if (_forward && t + Easing.TimeEpsilon >= _total)
            t = _total;
        else if (!_forward && t <= Easing.TimeEpsilon)
            t = 0;
        _time = t;
        Evaluate(force: false, atEnd: _forward && _time >= _total);

        if (_forward && _time >= _total)
        {
            _playing = false;
            if (onComplete is not null)
                engine.Call(onComplete);
        }
        else if (!_forward && _time <= 0)
            _playing = false;
    }

    /// <summary>Writes only the clips whose value moved, so a clip waiting out its delay or done leaves its target alone.</summary>
    private void Evaluate(bool force, bool atEnd)
    {
        var defaultEase = engine.tweens.defaultEase;
        for (int i = 0; i < _clips.Count; i++)
        {
            var c = _clips[i];
            if (!c.ready || !c.channel.targetAlive)
                continue;
            float f = atEnd
                ? Easing.FinalFraction(c.loops, c.loopType)
                : Easing.LoopFraction(c.ease ?? defaultEase, _time - c.delay, c.duration, c.loops, c.loopType);
            if (!force && f == c.lastFraction)
                continue;
            c.lastFraction = f;
            c.channel.Apply(f);
        }
    }
}
