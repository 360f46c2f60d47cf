namespace Tally.Game.Cosmetics;

/// <summary>
/// The background tune: eight bars in C major (I-V-vi-IV, then a turn back through V) with a plucked
/// lead, a bouncing bass, off-beat chord stabs and a light beat. Every note ends inside the loop,
/// and the echo wraps round, so the clip loops without a seam.
/// </summary>
internal static class GameMusic
{
    private const float Bpm = 124f;
    private const float Eighth = 30f / Bpm;
    private const int Bars = 8;
    private const float BarLength = Eighth * 8;

    // Nothing in the tune needs more than 16 kHz, and the lower rate keeps the build quick.
    private const int Rate = 32000;

    /// <summary>Bar by bar: (note, eighths), note 0 a rest; each bar fills eight eighths.</summary>
    private static readonly (int note, int eighths)[][] Melody =
    [
        [(76, 1), (79, 1), (81, 1), (79, 1), (76, 2), (72, 1), (74, 1)],
        [(74, 1), (79, 1), (83, 2), (81, 1), (79, 1), (74, 2)],
        [(72, 1), (76, 1), (81, 2), (79, 1), (76, 1), (72, 1), (76, 1)],
        [(77, 2), (76, 1), (74, 1), (72, 2), (0, 2)],
        [(76, 1), (79, 1), (84, 2), (83, 1), (79, 1), (76, 2)],
        [(74, 1), (79, 1), (83, 1), (86, 1), (83, 2), (79, 2)],
        [(81, 1), (79, 1), (77, 1), (81, 1), (84, 2), (81, 2)],
        [(79, 2), (77, 1), (74, 1), (71, 1), (74, 1), (67, 2)],
    ];

    /// <summary>Each bar's bass root and chord (C, G, Am, F, C, G, F, G).</summary>
    private static readonly (int root, int[] chord)[] Harmony =
    [
        (48, [60, 64, 67]), (43, [55, 59, 62]), (45, [57, 60, 64]), (41, [53, 57, 60]),
        (48, [60, 64, 67]), (43, [55, 59, 62]), (41, [53, 57, 60]), (43, [55, 59, 62]),
    ];

    private static readonly int[] BassSteps = [0, 0, 12, 0, 0, 0, 12, 7];

    /// <summary>Equal-tempered pitch of a note number (69 = A4 = 440 Hz).</summary>
    public static float Hz(int note) => 440f * MathF.Pow(2f, (note - 69) / 12f);

    public static AudioClip Build() => SoundMix.Later("backgroundMusic", Bars * BarLength, Compose, Rate);

    private static void Compose(SoundMix mix)
    {
        float length = Bars * BarLength;
        var lead = new SoundMix(length, Rate);
        var snare = new SoundMix(length, Rate);
        var hats = new SoundMix(length, Rate);

        for (int bar = 0; bar < Bars; bar++)
        {
            float start = bar * BarLength;
            float at = start;
            foreach (var (note, eighths) in Melody[bar])
            {
                float d = eighths * Eighth;
                if (note > 0)
                {
                    lead.Tone(at, d * 0.95f, Hz(note), Waveform.Triangle, 0.22f, decay: 3.5f)
                        .Tone(at, d * 0.95f, Hz(note), Waveform.Square, 0.05f, decay: 5f);
                }
                at += d;
            }

            var (root, chord) = Harmony[bar];
            for (int e = 0; e < 8; e++)
            {
                float t = start + e * Eighth;
                float accent = e % 2 == 0 ? 1f : 0.75f;
                mix.Tone(t, Eighth * 0.9f, Hz(root + BassSteps[e]), Waveform.Triangle, 0.3f * accent, decay: 6f)
                   .Tone(t, Eighth * 0.9f, Hz(root + BassSteps[e]), Waveform.Sine, 0.15f * accent, decay: 4f);
                if (e % 2 == 1)
                    foreach (int n in chord)
                        mix.Tone(t, Eighth * 0.8f, Hz(n), Waveform.Triangle, 0.06f, decay: 10f);

                if (e is 0 or 4 || (e == 7 && bar % 4 == 3))
                    mix.Tone(t, 0.2f, 140f, Waveform.Sine, 0.5f, decay: 14f, toHz: 45f, attack: 0.001f);
                if (e is 2 or 6)
                {
                    snare.Noise(t, 0.16f, 0.5f, 22f, seed: bar * 8 + e);
                    mix.Tone(t, 0.07f, 210f, Waveform.Triangle, 0.12f, decay: 35f, toHz: 160f, attack: 0.001f);
                }
                hats.Noise(t + (e % 2 == 1 ? 0f : Eighth * 0.5f), 0.04f, e % 2 == 1 ? 0.5f : 0.25f, 70f, seed: 500 + bar * 8 + e);
            }
        }
        // A short snare roll into the loop's start.
        for (int i = 0; i < 4; i++)
            snare.Noise(length - Eighth * 2 + i * Eighth * 0.5f, 0.1f, 0.2f + 0.08f * i, 30f, seed: 900 + i);

        lead.Echo(Eighth * 3, 0.22f).LowPass(_ => 6500f);
        snare.BandPass(_ => 2200f, 0.6f);
        hats.HighPass(7000f);
        mix.Add(lead).Add(snare, 0f, 0.9f).Add(hats, 0f, 0.6f).SoftClip(1.8f).Normalize(0.7f);
    }
}
