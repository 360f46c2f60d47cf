namespace Tally;

/// <summary>
/// The voices that are playing and the output they go to. The default output records instead of
/// playing (<see cref="NullAudioOutput"/>); the desktop swaps in a real one.
/// </summary>
public sealed class AudioSystem
{
    private readonly List<AudioVoice> _voices = new();
    private readonly Stack<AudioVoice> _free = new();

    /// <summary>Voices kept for reuse at most: more than ever sound at once in the game.</summary>
    private const int PoolSize = 64;
    private IAudioOutput _output = new NullAudioOutput();
    private float _volume = 1f;
    private bool _paused;
    private GameTime? _clock;
    private Log? _log;

    public AudioSystem() { }

    /// <summary>Switching output moves the voices that are playing over, from their start.</summary>
    public IAudioOutput output
    {
        get => _output;
        set
        {
            value ??= new NullAudioOutput();
            if (ReferenceEquals(value, _output))
                return;
            Prune();
            foreach (var v in _voices)
                Guard(static (o, x) => o.Stop(x), v);
            _output = value;
            if (_paused)
                Guard(() => _output.SetPaused(true));
            foreach (var v in _voices)
                Guard(static (o, x) => o.Start(x), v);
        }
    }

    /// <summary>The null output's records, or null when a real output is in use.</summary>
    public NullAudioOutput? recorder => _output as NullAudioOutput;

    /// <summary>Master volume in [0, 1], applied on top of every source's.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _volume;
            foreach (var v in _voices)
                Refresh(v);
        }
    }

    /// <summary>Held while the engine is paused; the output keeps every voice where it was.</summary>
    public bool paused
    {
        get => _paused;
        set
        {
            if (_paused == value)
                return;
            _paused = value;
            Guard(() => _output.SetPaused(value));
        }
    }

    /// <summary>The voices still playing now.</summary>
    public IReadOnlyList<AudioVoice> voices
    {
        get
        {
            Prune();
            return _voices;
        }
    }

    internal double now => _clock?.unscaledTimeAsDouble ?? 0.0;

    internal void Bind(Engine engine)
    {
        _clock ??= engine.time;
        _log ??= engine.log;
    }

    /// <summary>
    /// Makes <paramref name="voices"/> voices ahead, kept for the sounds to come, so the first time
    /// that many overlap in play allocates nothing.
    /// </summary>
    public void Reserve(int voices)
    {
        voices = Math.Min(voices, PoolSize);
        _voices.EnsureCapacity(voices);
        while (_free.Count < voices)
            _free.Push(new AudioVoice(null!, null, 1f, loop: false, oneShot: true, 0) { pooled = true });
    }

    internal AudioVoice Start(AudioClip clip, AudioSource source, float volumeScale, bool loop, bool oneShot)
    {
        Prune();
        var v = _free.Count > 0 ? _free.Pop().Reuse(clip, source, volumeScale, loop, oneShot, now) : new AudioVoice(clip, source, volumeScale, loop, oneShot, now);
        v.playing = true;
        _voices.Add(v);
        Compute(v);
        Guard(static (o, x) => o.Start(x), v);
        return v;
    }

    internal void Stop(AudioVoice v)
    {
        if (v.isStopped)
            return;
        bool wasPlaying = !v.IsFinished(now);
        v.isStopped = true;
        if (v.playing)
            _voices.Remove(v);
        v.playing = false;
        if (wasPlaying)
            Guard(static (o, x) => o.Stop(x), v);
    }

    internal void Refresh(AudioVoice v)
    {
        if (v.isStopped)
            return;
        Compute(v);
        Guard(static (o, x) => o.Changed(x), v);
    }

    private void Compute(AudioVoice v)
    {
        var s = v.source;
        float srcVolume = s is null ? 1f : s.mute ? 0f : s.volume;
        v.volume = _volume * srcVolume * v.volumeScale;
        v.pitch = s?.pitch ?? 1f;
    }

    private void Prune()
    {
        double t = now;
        for (int i = _voices.Count - 1; i >= 0; i--)
            if (_voices[i].IsFinished(t))
            {
                _voices[i].playing = false;
                _voices.RemoveAt(i);
            }
    }

    /// <summary>
    /// Takes back a voice its source has let go of, for the next start: only once it is out of the
    /// list playing and the output has let go of it too (its handle is gone).
    /// </summary>
    internal void Recycle(AudioVoice v)
    {
        if (v.playing || v.pooled || v.outputState is not null || _free.Count >= PoolSize)
            return;
        v.pooled = true;
        _free.Push(v);
    }

    /// <summary>A failing output must never take the game down with it.</summary>
    private void Guard(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e)
        {
            _log?.Warning($"Audio output failed: {e.Message}");
        }
    }

    // A static callback with the voice passed in: sounds start every physics step in places, and a
    // capturing lambda would allocate each time.
    private void Guard(Action<IAudioOutput, AudioVoice> a, AudioVoice v)
    {
        try
        {
            a(_output, v);
        }
        catch (Exception e)
        {
            _log?.Warning($"Audio output failed: {e.Message}");
        }
    }
}
