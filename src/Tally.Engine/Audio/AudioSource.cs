namespace Tally;

/// <summary>
/// Plays a clip on its node. <see cref="Play"/> restarts the clip; <see cref="PlayOneShot"/> adds a
/// sound that overlaps the others and follows the source's volume and mute. Switching the source or
/// its node off, or destroying it, stops everything it plays.
/// </summary>
public sealed class AudioSource : Component
{
    // Room for a few overlapping one-shots from the start, so the first of them grows nothing in play.
    private readonly List<AudioVoice> _voices = new(4);
    private AudioVoice? _main;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop, _mute;

    public AudioClip? clip { get; set; }

    /// <summary>Plays <see cref="clip"/> each time the source is switched on.</summary>
    public bool playOnAwake { get; set; } = true;

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            RefreshAll();
        }
    }

    /// <summary>Playback speed, which also moves the pitch; in [0.1, 3].</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsFinite(value) ? Math.Clamp(value, 0.1f, 3f) : _pitch;
            RefreshAll();
        }
    }

    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            RefreshAll();
        }
    }

    /// <summary>Applies to the clip started by <see cref="Play"/>, at once if it is playing.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_main is { isStopped: false } m && m.loop != value && IsAlive)
            {
                m.loop = value;
                engine.audio.Refresh(m);
            }
        }
    }

    /// <summary>Anything of this source still sounding: its clip or a one-shot.</summary>
    public bool isPlaying
    {
        get
        {
            if (!IsAlive)
                return false;
            double now = engine.audio.now;
            foreach (var v in _voices)
                if (!v.IsFinished(now))
                    return true;
            return false;
        }
    }

    protected internal override void Awake() => engine.audio.Bind(engine);

    protected internal override void OnEnable()
    {
        if (playOnAwake && clip is not null)
            Play();
    }

    protected internal override void OnDisable() => Stop();

    /// <summary>Starts <see cref="clip"/> from the beginning; one-shots already playing go on.</summary>
    public void Play()
    {
        if (!CanPlay())
            return;
        if (_main is not null)
            StopVoice(_main);
        if (clip is null)
        {
            log.Warning($"AudioSource on '{name}' has no clip to play.");
            return;
        }
        _main = engine.audio.Start(clip, this, 1f, _loop, oneShot: false);
        Track(_main);
    }

    /// <summary>Plays <paramref name="c"/> over whatever is playing, at the source's volume x <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? c, float volumeScale = 1f)
    {
        if (!CanPlay() || c is null)
            return;
        volumeScale = float.IsFinite(volumeScale) ? Math.Max(0f, volumeScale) : 1f;
        Track(engine.audio.Start(c, this, volumeScale, loop: false, oneShot: true));
    }

    /// <summary>Stops the clip and every one-shot of this source.</summary>
    public void Stop()
    {
        _main = null;
        if (_voices.Count == 0)
            return;
        // Also runs while the source is being destroyed, when it no longer counts as alive.
        var audio = engine.audio;
        for (int i = _voices.Count - 1; i >= 0; i--)
            audio.Stop(_voices[i]);
        for (int i = 0; i < _voices.Count; i++)
            audio.Recycle(_voices[i]);
        _voices.Clear();
    }

    private bool CanPlay() => IsAlive && isActiveAndEnabled;

    private void StopVoice(AudioVoice v)
    {
        engine.audio.Stop(v);
        _voices.Remove(v);
        if (_main == v)
            _main = null;
        engine.audio.Recycle(v);
    }

    private void Track(AudioVoice v)
    {
        var audio = engine.audio;
        double now = audio.now;
        for (int i = _voices.Count - 1; i >= 0; i--)
        {
            var done = _voices[i];
            if (!done.IsFinished(now))
                continue;
            _voices.RemoveAt(i);
            if (_main == done)
                _main = null;
            audio.Recycle(done);
        }
        _voices.Add(v);
    }

    private void RefreshAll()
    {
        if (_voices.Count == 0 || !IsAlive)
            return;
        foreach (var v in _voices)
            engine.audio.Refresh(v);
    }
}
