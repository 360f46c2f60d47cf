namespace Tally;

public enum Waveform { Sine, Square, Triangle, Saw }

/// <summary>
/// Makes simple clips in code: tones, pitch sweeps, noise bursts and strings of notes, each with a
/// short fade in and out so they start and end without a click. All mono.
/// </summary>
public static class ClipSynth
{
    public const int DefaultRate = 44100;

    public static AudioClip Tone(string name, float frequency, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultRate) =>
        Sweep(name, frequency, frequency, duration, wave, volume, attack, release, sampleRate);

    /// <summary>A glide from one pitch to another, even in musical steps (exponential).</summary>
    public static AudioClip Sweep(string name, float fromHz, float toHz, float duration, Waveform wave = Waveform.Sine,
        float volume = 0.5f, float attack = 0.005f, float release = 0.05f, int sampleRate = DefaultRate)
    {
        int n = Frames(duration, sampleRate);
        var s = new float[n];
        fromHz = Math.Clamp(fromHz, 1f, sampleRate / 2f);
        toHz = Math.Clamp(toHz, 1f, sampleRate / 2f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = n > 1 ? (float)i / (n - 1) : 0f;
            double f = fromHz * Math.Pow(toHz / fromHz, t);
            phase += f / sampleRate;
            phase -= Math.Floor(phase);
            s[i] = Wave(wave, (float)phase) * volume * Envelope(i, n, attack, release, sampleRate);
        }
        return new AudioClip(name, s, 1, sampleRate);
    }

    /// <summary>White noise that dies away; <paramref name="decay"/> is the fraction of loudness lost per second (0 keeps it flat).</summary>
    public static AudioClip Noise(string name, float duration, float volume = 0.4f, float decay = 8f, int seed = 1,
        int sampleRate = DefaultRate)
    {
        int n = Frames(duration, sampleRate);
        var s = new float[n];
        var rnd = new Random(seed);
        for (int i = 0; i < n; i++)
        {
            float t = (float)i / sampleRate;
            float level = MathF.Exp(-Math.Max(0f, decay) * t);
            s[i] = (float)(rnd.NextDouble() * 2 - 1) * volume * level * Envelope(i, n, 0.002f, 0.02f, sampleRate);
        }
        return new AudioClip(name, s, 1, sampleRate);
    }

    /// <summary>Notes one after another, each a tone of (frequency, seconds); a frequency of 0 is a rest.</summary>
    public static AudioClip Notes(string name, (float frequency, float seconds)[] notes, Waveform wave = Waveform.Triangle,
        float volume = 0.4f, int sampleRate = DefaultRate)
    {
        var parts = new List<float[]>();
        foreach (var (f, sec) in notes)
        {
            int n = Frames(sec, sampleRate);
            var s = new float[n];
            if (f > 0)
            {
                for (int i = 0; i < n; i++)
                {
                    float phase = (float)(i * (double)f / sampleRate % 1.0);
                    s[i] = Wave(wave, phase) * volume * Envelope(i, n, 0.004f, Math.Min(0.08f, sec * 0.5f), sampleRate);
                }
            }
            parts.Add(s);
        }
        var all = new float[parts.Sum(p => p.Length)];
        int at = 0;
        foreach (var p in parts)
        {
            p.CopyTo(all, at);
            at += p.Length;
        }
        return new AudioClip(name, all, 1, sampleRate);
    }

    private static int Frames(float seconds, int rate) =>
        float.IsFinite(seconds) ? Math.Clamp((int)MathF.Round(seconds * rate), 1, rate * 30) : 1;

    private static float Wave(Waveform w, float phase) => w switch
    {
        Waveform.Square => phase < 0.5f ? 1f : -1f,
        Waveform.Triangle => 1f - 4f * MathF.Abs(phase - 0.5f),
        Waveform.Saw => 2f * phase - 1f,
        _ => MathF.Sin(phase * 2f * MathF.PI),
    };

    private static float Envelope(int i, int n, float attack, float release, int rate)
    {
        float a = Math.Max(1f, attack * rate), r = Math.Max(1f, release * rate);
        float up = Math.Min(1f, i / a);
        float down = Math.Min(1f, (n - 1 - i) / r);
        return Math.Max(0f, Math.Min(up, down));
    }
}
