namespace Tally;

/// <summary>
/// A sound held in memory: PCM float samples in [-1, 1], interleaved by channel. Samples that are
/// not finite are read as silence and loud ones are clipped, so a bad generator cannot hurt the output.
/// </summary>
public sealed class AudioClip
{
    private float[]? _samples;
    private readonly Lazy<float[]>? _later;

    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = 44100)
        : this(name, channels, sampleRate)
    {
        frames = samples.Length / channels;
        _samples = Clean(samples, frames, channels);
    }

    /// <summary>
    /// A clip of a known length whose samples are made the first time they are read: a run that only
    /// keeps time with its clips (headless) never pays for them. What <paramref name="make"/> returns is
    /// cut or padded with silence to <paramref name="frames"/>, so the length never changes once known.
    /// </summary>
    public AudioClip(string name, int frames, Func<float[]> make, int channels = 1, int sampleRate = 44100)
        : this(name, channels, sampleRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(frames);
        this.frames = frames;
        _later = new Lazy<float[]>(() => Clean(make(), frames, channels), LazyThreadSafetyMode.ExecutionAndPublication);
    }

    private AudioClip(string name, int channels, int sampleRate)
    {
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 or 2 channels.");
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip's sample rate is between 1000 and 192000.");
        this.name = name;
        this.channels = channels;
        this.sampleRate = sampleRate;
    }

    public string name { get; }
    public int channels { get; }
    public int sampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frames { get; }

    /// <summary>Seconds.</summary>
    public float length => (float)frames / sampleRate;

    /// <summary>Makes the samples of a clip made on first read, if nobody has yet.</summary>
    public ReadOnlySpan<float> data => _samples ??= _later!.Value;

    /// <summary>Whether the samples exist yet; a clip given its samples always has them.</summary>
    public bool isMade => _samples is not null || _later!.IsValueCreated;

    private static float[] Clean(float[] samples, int frames, int channels)
    {
        var clean = new float[frames * channels];
        int n = Math.Min(samples.Length, clean.Length);
        for (int i = 0; i < n; i++)
        {
            float s = samples[i];
            clean[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
        return clean;
    }

    public override string ToString() => name;
}
