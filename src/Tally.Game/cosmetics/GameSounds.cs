namespace Tally.Game.Cosmetics;

/// <summary>
/// The game's ten clips, synthesised in code. Clips are immutable, so they are made once per
/// process and shared by every scene. Each clip knows its length at once and mixes its samples
/// when they are first read (see <see cref="Make"/>).
/// </summary>
public sealed class GameSounds
{
    private static readonly Lazy<GameSounds> _shared = new(() => new GameSounds(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static GameSounds shared => _shared.Value;

    public AudioClip playerBreakSound { get; }
    public AudioClip subtractionSound { get; }
    public AudioClip speedBoostSound { get; }
    public AudioClip numberAddSound { get; }
    public AudioClip glassBreakSound { get; }
    public AudioClip victoryClipSound { get; }
    public AudioClip buttonTapsSound { get; }
    public AudioClip backgroundMusic { get; }
    public AudioClip cashCollectionSound { get; }
    public AudioClip jumpSound { get; }

    // Not private: tests need a set nobody has read yet, which the shared one may not be.
    internal GameSounds()
    {
        playerBreakSound = SoundMix.Later("playerBreakSound", 0.55f, Break);
        subtractionSound = SoundMix.Later("subtractionSound", 0.04f, Subtract);
        speedBoostSound = SoundMix.Later("speedBoostSound", 0.62f, Whoosh);
        numberAddSound = SoundMix.Later("numberAddSound", 0.26f, Pop);
        glassBreakSound = SoundMix.Later("glassBreakSound", 0.7f, Glass);
        victoryClipSound = SoundMix.Later("victoryClipSound", 1.7f, Fanfare);
        buttonTapsSound = SoundMix.Later("buttonTapsSound", 0.07f, Tap);
        backgroundMusic = GameMusic.Build();
        cashCollectionSound = SoundMix.Later("cashCollectionSound", 0.42f, Coin);
        jumpSound = SoundMix.Later("jumpSound", 0.34f, Spring);
    }

    public IEnumerable<AudioClip> all =>
    [
        playerBreakSound, subtractionSound, speedBoostSound, numberAddSound, glassBreakSound,
        victoryClipSound, buttonTapsSound, backgroundMusic, cashCollectionSound, jumpSound,
    ];

    /// <summary>
    /// Mixes every clip now. A window calls it while the scene builds off the main thread, so no
    /// frame waits for a mix when a sound first plays; headless runs never do.
    /// </summary>
    public void Make()
    {
        foreach (var clip in all)
            _ = clip.data;
    }

    /// <summary>An upward blip with a bell on top: the number grew.</summary>
    private static void Pop(SoundMix mix) => mix
        .Tone(0f, 0.07f, 480f, Waveform.Sine, 0.55f, decay: 25f, toHz: 1500f, attack: 0.002f)
        .Tone(0.03f, 0.23f, GameMusic.Hz(91), Waveform.Triangle, 0.3f, decay: 14f)
        .Tone(0.03f, 0.2f, GameMusic.Hz(96), Waveform.Sine, 0.14f, decay: 20f)
        .Normalize(0.6f);

    /// <summary>A thump under a dull crunch and a scatter of crackles: the avatar shatters.</summary>
    private static void Break(SoundMix mix)
    {
        var crunch = new SoundMix(0.55f).Add(ClipSynth.Noise("crunch", 0.55f, 0.8f, decay: 7f, seed: 11))
            .LowPass(t => 3200f - 2600f * t, 0.9f);
        var crackle = new SoundMix(0.55f);
        var rnd = new Random(23);
        for (int i = 0; i < 16; i++)
        {
            float at = 0.35f * i / 16f + (float)rnd.NextDouble() * 0.02f;
            crackle.Noise(at, 0.012f + (float)rnd.NextDouble() * 0.02f, 0.6f * (1f - at * 1.8f), 60f, seed: 100 + i);
        }
        crackle.BandPass(_ => 2400f, 0.8f);
        mix.Tone(0f, 0.3f, 170f, Waveform.Sine, 0.7f, decay: 9f, toHz: 42f, attack: 0.001f)
            .Add(crunch, 0f, 0.7f)
            .Add(crackle, 0.01f, 0.9f)
            .Normalize(0.75f);
    }

    /// <summary>
    /// A tiny downward tick. It repeats every physics step inside a block, so it is shorter than
    /// two steps and quiet.
    /// </summary>
    private static void Subtract(SoundMix mix) => mix
        .Add(ClipSynth.Sweep("tick", 820f, 460f, 0.04f, Waveform.Triangle, 1f, attack: 0.002f, release: 0.03f))
        .Normalize(0.16f);

    /// <summary>Breathy noise whose band sweeps up and back, over a rising hum: a burst of speed.</summary>
    private static void Whoosh(SoundMix mix)
    {
        static float Sweep(float t) => 300f + 2800f * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.25f));
        var air = new SoundMix(0.62f).Noise(0f, 0.62f, 1f, 0f, seed: 5)
            .BandPass(Sweep, 1.8f)
            .BandPass(Sweep, 1.8f)
            .Shape(t => MathF.Pow(MathF.Sin(MathF.PI * t), 1.6f));
        mix.Add(air)
            .Tone(0.02f, 0.5f, 180f, Waveform.Sine, 0.12f, decay: 2f, toHz: 720f, attack: 0.08f)
            .Normalize(0.6f);
    }

    /// <summary>A bright crack and a shower of high rings: a block of glass smashed.</summary>
    private static void Glass(SoundMix mix)
    {
        var crack = new SoundMix(0.7f).Add(ClipSynth.Noise("crack", 0.3f, 1f, decay: 16f, seed: 3)).HighPass(2500f);
        mix.Add(crack, 0f, 0.6f)
            .Tone(0f, 0.08f, 240f, Waveform.Sine, 0.3f, decay: 40f, toHz: 120f, attack: 0.001f);
        var rnd = new Random(41);
        for (int i = 0; i < 14; i++)
        {
            float at = (float)(rnd.NextDouble() * rnd.NextDouble()) * 0.3f;
            float hz = 2400f + (float)rnd.NextDouble() * 4200f;
            mix.Tone(at, 0.7f - at, hz, Waveform.Sine, 0.1f + (float)rnd.NextDouble() * 0.1f, decay: 14f + (float)rnd.NextDouble() * 22f, attack: 0.001f);
        }
        mix.Normalize(0.7f);
    }

    /// <summary>A wobbling upward glide: a spring let go.</summary>
    private static void Spring(SoundMix mix) => mix
        .Tone(0f, 0.34f, 170f, Waveform.Sine, 0.6f, decay: 5f, toHz: 760f, attack: 0.003f, vibratoHz: 26f, vibratoDepth: 0.07f)
        .Tone(0f, 0.3f, 340f, Waveform.Triangle, 0.15f, decay: 7f, toHz: 1520f, attack: 0.003f, vibratoHz: 26f, vibratoDepth: 0.07f)
        .Normalize(0.6f);

    /// <summary>A short soft click.</summary>
    private static void Tap(SoundMix mix) => mix
        .Add(ClipSynth.Tone("tap", 1320f, 0.07f, Waveform.Sine, 1f, attack: 0.001f, release: 0.06f))
        .Tone(0f, 0.04f, 2640f, Waveform.Sine, 0.2f, decay: 90f, attack: 0.001f)
        .Noise(0f, 0.006f, 0.25f, 0f, seed: 9)
        .Shape(t => MathF.Exp(-4.5f * t))
        .Normalize(0.45f);

    /// <summary>Two quick notes, the second ringing: a coin.</summary>
    private static void Coin(SoundMix mix) => mix
        .Tone(0f, 0.075f, GameMusic.Hz(83), Waveform.Square, 0.25f, decay: 2f, attack: 0.001f)
        .Tone(0.07f, 0.35f, GameMusic.Hz(88), Waveform.Square, 0.25f, decay: 9f, attack: 0.001f)
        .LowPass(_ => 6000f)
        .Normalize(0.5f);

    /// <summary>A rising arpeggio into a held major chord with a cymbal swell.</summary>
    private static void Fanfare(SoundMix mix)
    {
        int[] run = [67, 72, 76, 79];
        for (int i = 0; i < run.Length; i++)
        {
            mix.Tone(i * 0.11f, 0.13f, GameMusic.Hz(run[i]), Waveform.Square, 0.12f, decay: 6f)
               .Tone(i * 0.11f, 0.13f, GameMusic.Hz(run[i]), Waveform.Triangle, 0.25f, decay: 6f);
        }
        foreach (int note in new[] { 72, 76, 79, 84 })
        {
            mix.Tone(0.44f, 1.26f, GameMusic.Hz(note), Waveform.Square, 0.07f, decay: 2.2f, vibratoHz: 5.5f, vibratoDepth: 0.004f)
               .Tone(0.44f, 1.26f, GameMusic.Hz(note), Waveform.Triangle, 0.18f, decay: 2f);
        }
        mix.Tone(0.44f, 1.2f, GameMusic.Hz(48), Waveform.Triangle, 0.35f, decay: 2.5f);
        var cymbal = new SoundMix(1.7f).Noise(0.44f, 1.2f, 1f, 3.5f, seed: 77).HighPass(5000f);
        mix.Add(cymbal, 0f, 0.12f).LowPass(_ => 7000f).Normalize(0.75f);
    }
}
