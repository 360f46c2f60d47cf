using System.Runtime.CompilerServices;

namespace Tally.Game.Cosmetics;

/// <summary>
/// A mono buffer that sounds are layered into, shaped and filtered, then made into a clip. Pure
/// math on its own buffer, so it is safe on any thread.
/// </summary>
internal sealed class SoundMix
{
    private readonly float[] _s;

    public SoundMix(float seconds, int rate = ClipSynth.DefaultRate)
    {
        this.rate = rate;
        _s = new float[FramesOf(seconds, rate)];
    }

    /// <summary>
    /// A clip of <paramref name="seconds"/> whose mix is filled the first time its samples are read:
    /// its length is known at once, and a headless run, which never reads them, never mixes it.
    /// </summary>
    public static AudioClip Later(string name, float seconds, Action<SoundMix> fill, int rate = ClipSynth.DefaultRate) =>
        new(name, FramesOf(seconds, rate), () =>
        {
            var mix = new SoundMix(seconds, rate);
            fill(mix);
            return mix._s;
        }, 1, rate);

    private static int FramesOf(float seconds, int rate) => Math.Max(1, (int)MathF.Ceiling(seconds * rate));

    public int rate { get; }
    public int frames => _s.Length;

    /// <summary>Layers a clip in from <paramref name="at"/> seconds, cut off where the buffer ends.</summary>
    public SoundMix Add(AudioClip clip, float at = 0f, float gain = 1f) => Add(clip.data, at, gain);

    public SoundMix Add(SoundMix other, float at = 0f, float gain = 1f) => Add(other._s, at, gain);

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SoundMix Add(ReadOnlySpan<float> src, float at, float gain)
    {
        int start = Frame(at);
        int n = Math.Min(src.Length, _s.Length - start);
        for (int i = 0; i < n; i++)
            _s[start + i] += src[i] * gain;
        return this;
    }

    /// <summary>
    /// A note that dies away by <paramref name="decay"/> (e-folds a second), glides exponentially to
    /// <paramref name="toHz"/> when that is above 0, and may wobble; it fades out over its last
    /// milliseconds so it never clicks.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundMix Tone(float at, float seconds, float hz, Waveform wave = Waveform.Sine, float gain = 0.5f, float decay = 0f,
        float toHz = 0f, float attack = 0.004f, float vibratoHz = 0f, float vibratoDepth = 0f)
    {
        int start = Frame(at);
        int n = Math.Min(Frames(seconds), _s.Length - start);
        if (n <= 0)
            return this;
        float end = toHz > 0 ? toHz : hz;
        float release = Math.Max(1f, Math.Min(0.012f, seconds * 0.3f) * rate);
        float rise = Math.Max(1f, attack * rate);
        float fall = MathF.Exp(-decay / rate);
        float level = 1f;
        double inv = 1.0 / rate, phase = 0, glide = hz, step = Math.Pow(end / hz, 1.0 / n);
        float vibrato = 2f * MathF.PI * vibratoHz / rate;
        for (int i = 0; i < n; i++)
        {
            double f = glide;
            glide *= step;
            if (vibratoHz > 0)
                f *= 1 + vibratoDepth * MathF.Sin(vibrato * i);
            phase += f * inv;
            if (phase >= 1)
                phase -= 1;
            float env = level;
            if (i < rise)
                env *= i / rise;
            int left = n - 1 - i;
            if (left < release)
                env *= left / release;
            _s[start + i] += Wave(wave, (float)phase) * gain * env;
            level *= fall;
        }
        return this;
    }

    /// <summary>Seeded white noise that dies away by <paramref name="decay"/> (e-folds a second).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundMix Noise(float at, float seconds, float gain, float decay, int seed)
    {
        var rnd = new Random(seed);
        int start = Frame(at);
        int n = Math.Min(Frames(seconds), _s.Length - start);
        float fall = MathF.Exp(-decay / rate);
        float level = 1f;
        float release = Math.Min(0.01f * rate, n * 0.3f);
        for (int i = 0; i < n; i++)
        {
            float env = level * Math.Min(1f, i / 40f) * Math.Min(1f, (n - 1 - i) / Math.Max(1f, release));
            _s[start + i] += (float)(rnd.NextDouble() * 2 - 1) * gain * env;
            level *= fall;
        }
        return this;
    }

    /// <summary>Multiplies the whole buffer by a curve of the time fraction (0 at the start, 1 at the end).</summary>
    public SoundMix Shape(Func<float, float> curve)
    {
        for (int i = 0; i < _s.Length; i++)
            _s[i] *= curve((float)i / _s.Length);
        return this;
    }

    public SoundMix LowPass(Func<float, float> cutoffHz, float resonance = 0.7f) => Filter(cutoffHz, resonance, FilterOut.Low);

    public SoundMix BandPass(Func<float, float> centreHz, float resonance = 0.5f) => Filter(centreHz, resonance, FilterOut.Band);

    public SoundMix HighPass(float cutoffHz, float resonance = 0.7f) => Filter(_ => cutoffHz, resonance, FilterOut.High);

    private enum FilterOut { Low, Band, High }

    /// <summary>
    /// A state-variable filter. A moving frequency is read every few samples: the sweeps are slow
    /// next to that, and it keeps the sine out of the inner loop.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private SoundMix Filter(Func<float, float> hz, float resonance, FilterOut output)
    {
        const int block = 32;
        float low = 0, band = 0, f = 0;
        float damping = Math.Clamp(1f / Math.Max(0.1f, resonance), 0.05f, 2f);
        for (int i = 0; i < _s.Length; i++)
        {
            if (i % block == 0)
                f = 2f * MathF.Sin(MathF.PI * Math.Clamp(hz((float)i / _s.Length), 20f, rate / 6f) / rate);
            low += f * band;
            float high = _s[i] - low - damping * band;
            band += f * high;
            _s[i] = output switch { FilterOut.Low => low, FilterOut.Band => band, _ => high };
        }
        return this;
    }

    /// <summary>Adds a delayed copy that wraps round from the end to the start, so a loop stays seamless.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public SoundMix Echo(float delay, float gain)
    {
        var dry = (float[])_s.Clone();
        int d = Math.Clamp(Frames(delay), 1, _s.Length);
        for (int i = 0; i < _s.Length; i++)
            _s[i] += dry[(i - d + _s.Length) % _s.Length] * gain;
        return this;
    }

    /// <summary>Rounds the peaks off (after scaling to full level), so the body of the sound can sit louder.</summary>
    public SoundMix SoftClip(float drive)
    {
        Normalize(1f);
        float norm = 1f / MathF.Tanh(drive);
        for (int i = 0; i < _s.Length; i++)
            _s[i] = MathF.Tanh(_s[i] * drive) * norm;
        return this;
    }

    /// <summary>Scales so the loudest sample reaches <paramref name="peak"/>.</summary>
    public SoundMix Normalize(float peak)
    {
        float max = 0;
        foreach (float v in _s)
            max = Math.Max(max, MathF.Abs(v));
        if (max > 0)
            for (int i = 0; i < _s.Length; i++)
                _s[i] *= peak / max;
        return this;
    }

    private int Frame(float seconds) => Math.Clamp((int)MathF.Round(seconds * rate), 0, _s.Length);

    private int Frames(float seconds) => Math.Max(1, (int)MathF.Round(seconds * rate));

    private static float Wave(Waveform w, float phase) => w switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(phase * 2f * MathF.PI),
    };
}
