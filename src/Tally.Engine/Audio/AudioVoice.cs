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
        this.source = source;
        this.volumeScale = volumeScale;
        this.loop = loop;
        this.oneShot = oneShot;
        this.startTime = startTime;
    }

    public AudioClip clip { get; }
    public AudioSource? source { get; }
    public float volumeScale { get; }
    public bool oneShot { get; }
    public bool loop { get; internal set; }
    public float volume { get; internal set; }
    public float pitch { get; internal set; } = 1f;

    /// <summary>Unscaled game time at which it started.</summary>
    public double startTime { get; }
    public bool isStopped { get; internal set; }

    /// <summary>The output's own handle for this voice.</summary>
    public object? outputState { get; set; }

    /// <summary>Stopped, or a clip that has played to its end; a loop only ends when stopped.</summary>
    public bool IsFinished(double now) => isStopped || (!loop && now >= startTime + clip.length / Math.Max(0.01f, pitch));
}
