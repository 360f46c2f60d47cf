namespace Tally;

/// <summary>What was played: the clip's name, the volume it started at, and how, at what unscaled time.</summary>
public readonly record struct AudioPlayRecord(string clip, float volume, bool oneShot, bool loop, double time);

/// <summary>Plays nothing and remembers everything: the output of headless runs and tests.</summary>
public sealed class NullAudioOutput : IAudioOutput
{
    private readonly List<AudioPlayRecord> _played = new();
    private readonly List<AudioVoice> _stopped = new();

    public IReadOnlyList<AudioPlayRecord> played => _played;
    public IReadOnlyList<AudioVoice> stopped => _stopped;

    /// <summary>Keeps at most this many records, dropping the oldest, so long runs stay small.</summary>
    public int capacity { get; set; } = 4096;

    public void Start(AudioVoice voice)
    {
        if (_played.Count >= capacity)
            _played.RemoveRange(0, Math.Max(1, _played.Count - capacity + 1));
        _played.Add(new AudioPlayRecord(voice.clip.name, voice.volume, voice.oneShot, voice.loop, voice.startTime));
    }

    public void Stop(AudioVoice voice)
    {
        if (_stopped.Count >= capacity)
            _stopped.RemoveAt(0);
        _stopped.Add(voice);
    }

    public void Changed(AudioVoice voice) { }

    /// <summary>Whether the engine holds the audio now.</summary>
    public bool isPaused { get; private set; }

    public void SetPaused(bool paused) => isPaused = paused;

    public void Clear()
    {
        _played.Clear();
        _stopped.Clear();
    }
}
