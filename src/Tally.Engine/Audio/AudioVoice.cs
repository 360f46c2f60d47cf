namespace Tally;

/// <summary>
/// One sound playing: a source's clip or one of its one-shots. <see cref="volume"/> is the loudness
/// the output should use now (source volume x one-shot scale x master, 0 when muted).
/// </summary>
public sealed class AudioVoice
{
    internal AudioVoice(AudioClip clip, AudioSource? source, float volumeScale, bool loop, bool oneShot, double startTime)
    {
        this.clip = clip;
        Reset(source, volumeScale, loop, oneShot, startTime);
    }

    /// <summary>Makes a finished voice nobody holds any more a new one, so starting a sound allocates nothing.</summary>
    internal AudioVoice Reuse(AudioClip clip, AudioSource? source, float volumeScale, bool loop, bool oneShot, double startTime)
    {
        this.clip = clip;
        Reset(source, volumeScale, loop, oneShot, startTime);
        return this;
    }

    private void Reset(AudioSource? source, float volumeScale, bool loop, bool oneShot, double startTime)
    {
        this.source = source;
        this.volumeScale = volumeScale;
        this.loop = loop;
        this.oneShot = oneShot;
        this.startTime = startTime;
        volume = 0f;
        pitch = 1f;
        isStopped = false;
        outputState = null;
        pooled = false;
    }

    /// <summary>In the audio system's list of voices playing.</summary>
    internal bool playing;

    /// <summary>Waiting in the audio system's pool for reuse.</summary>
    internal bool pooled;

    public AudioClip clip { get; private set; }
    public AudioSource? source { get; private set; }
    public float volumeScale { get; private set; }
    public bool oneShot { get; private set; }
    public bool loop { get; internal set; }
    public float volume { get; internal set; }
    public float pitch { get; internal set; } = 1f;

    /// <summary>Unscaled game time at which it started.</summary>
    public double startTime { get; private set; }
    public bool isStopped { get; internal set; }

    /// <summary>The output's own handle for this voice.</summary>
    public object? outputState { get; set; }

    /// <summary>Stopped, or a clip that has played to its end; a loop only ends when stopped.</summary>
    public bool IsFinished(double now) => isStopped || (!loop && now >= startTime + clip.length / Math.Max(0.01f, pitch));
}
