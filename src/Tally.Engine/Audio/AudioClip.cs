namespace Tally;

/// <summary>
/// A sound held in memory: PCM float samples in [-1, 1], interleaved by channel. Samples that are
/// not finite are read as silence and loud ones are clipped, so a bad generator cannot hurt the output.
/// </summary>
public sealed class AudioClip
{
    private readonly float[] _samples;

    public AudioClip(string name, float[] samples, int channels = 1, int sampleRate = 44100)
    {
        if (channels is < 1 or > 2)
            throw new ArgumentOutOfRangeException(nameof(channels), "A clip has 1 or 2 channels.");
        if (sampleRate is < 1000 or > 192000)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), "A clip's sample rate is between 1000 and 192000.");
        this.name = name;
        this.channels = channels;
        this.sampleRate = sampleRate;
        int frames = samples.Length / channels;
        _samples = new float[frames * channels];
        for (int i = 0; i < _samples.Length; i++)
        {
            float s = samples[i];
            _samples[i] = float.IsFinite(s) ? Math.Clamp(s, -1f, 1f) : 0f;
        }
    }

    public string name { get; }
    public int channels { get; }
    public int sampleRate { get; }

    /// <summary>Sample frames (one sample per channel each).</summary>
    public int frames => _samples.Length / channels;

    /// <summary>Seconds.</summary>
    public float length => (float)frames / sampleRate;

    public ReadOnlySpan<float> data => _samples;

    public override string ToString() => name;
}
