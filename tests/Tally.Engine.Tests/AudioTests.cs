/*
 * Drives audio sources on an engine with a null output and checks which sounds are live, how loud
 * they are and when they end. Two records are read: the engine's voices, which hold what sounds
 * now, and the recorder's lists, which keep their entries after a sound has ended. Time moves
 * through RunFrames at 60 frames a second, so frame counts are chosen against clip lengths in
 * seconds. The last tests look at the samples themselves: synthesis, clean-up and making them on
 * first read.
 */
namespace Tally.Tests;

public class AudioTests
{
    private static readonly AudioClip Beep = ClipSynth.Tone("beep", 880, 0.5f);
    private static readonly AudioClip Hum = ClipSynth.Tone("hum", 110, 1f);

    /// <summary>
    /// The source enters the scene without a clip, so nothing starts by itself and the recorded
    /// counts begin at zero.
    /// </summary>
    private static (Engine e, AudioSource src, NullAudioOutput rec) Source()
    {
        var e = new Engine();
        var src = e.CreateNode("speaker").AddComponent<AudioSource>();
        return (e, src, e.audio.recorder!);
    }

    [Fact]
    public void One_shots_overlap_and_follow_the_source_volume()
    {
        var (e, src, rec) = Source();
        src.volume = 0.5f;
        src.PlayOneShot(Beep, 0.5f);
        // Six frames are 0.1 s of the 0.5 s beep, so the first shot still sounds when the second
        // starts.
        e.RunFrames(6);
        src.PlayOneShot(Beep);

        Assert.Equal(2, e.audio.voices.Count);
        Assert.Equal(new[] { 0.25f, 0.5f }, rec.played.Select(p => p.volume));
        Assert.All(rec.played, p => Assert.True(p.oneShot && !p.loop && p.clip == "beep"));
        Assert.True(rec.played[1].time > rec.played[0].time);

        // Volume is source times shot times engine, applied to voices already playing: shots of
        // 0.5 and 1 read 0.5 and 1 here, then 0.25 and 0.5 with the engine at half.
        src.volume = 1f;
        Assert.Equal(new[] { 0.5f, 1f }, e.audio.voices.Select(v => v.volume));
        src.mute = true;
        Assert.All(e.audio.voices, v => Assert.Equal(0f, v.volume));
        src.mute = false;
        e.audio.volume = 0.5f;
        Assert.Equal(new[] { 0.25f, 0.5f }, e.audio.voices.Select(v => v.volume));
    }

    [Fact]
    public void Sounds_end_with_their_clip_while_a_loop_plays_on()
    {
        var (e, src, rec) = Source();
        src.clip = Hum;
        src.loop = true;
        src.Play();
        src.PlayOneShot(Beep);
        Assert.True(rec.played[0].loop);

        // 0.75 s is past the beep's 0.5 s; the next 120 frames carry the 1 s hum well beyond its
        // own length, which only a loop survives.
        e.RunFrames(45);
        Assert.Equal(new[] { "hum" }, e.audio.voices.Select(v => v.clip.name));
        e.RunFrames(120);
        Assert.True(src.isPlaying);

        // Play starts the hum again, now unlooped, and 70 frames (about 1.17 s) outlast it. The
        // empty list also shows that the looping voice was not left behind.
        src.loop = false;
        src.Play();
        e.RunFrames(70);
        Assert.False(src.isPlaying);
        Assert.Empty(e.audio.voices);
    }

    private static readonly AudioClip Tick = ClipSynth.Tone("tick", 2000, 0.05f);

    [Fact]
    public void Starting_sounds_over_and_over_allocates_nothing_once_ended_voices_are_reused()
    {
        var (e, src, rec) = Source();
        rec.capacity = 8;
        var other = e.CreateNode("other").AddComponent<AudioSource>();
        other.clip = Hum;
        other.loop = true;
        other.Play();
        void Two()
        {
            src.PlayOneShot(Tick);
            src.PlayOneShot(Tick, 0.5f);
            // A tick lasts 0.05 s, or three frames, so both shots have ended before the next round
            // and their voices can be reused.
            e.RunFrames(6);
        }
        // The warm-up fills pools and lists before bytes are counted; its 40 shots also go well
        // past the recorder's capacity of 8.
        for (int i = 0; i < 20; i++)
            Two();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
            Two();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(other.isPlaying);
    }

    [Fact]
    public void A_reused_voice_is_the_new_sound_only_and_the_old_source_cannot_stop_it()
    {
        var (e, a, rec) = Source();
        var b = e.CreateNode("b").AddComponent<AudioSource>();
        a.PlayOneShot(Tick);
        e.RunFrames(10);
        a.PlayOneShot(Tick); // lets go of the first, which has ended
        b.clip = Hum;
        b.Play();
        // The hum may now run on the voice that a's first tick used, so a's Stop must go by the
        // present owner and end just a's second tick.
        a.Stop();
        Assert.Equal(new[] { "hum" }, e.audio.voices.Select(v => v.clip.name));
        Assert.Same(b, e.audio.voices[0].source);
        Assert.True(b.isPlaying);
        Assert.Equal(1f, e.audio.voices[0].volume);
    }

    [Theory]
    [InlineData("disable source")]
    [InlineData("deactivate node")]
    [InlineData("destroy node")]
    [InlineData("stop")]
    public void A_source_switched_off_stops_its_sounds(string how)
    {
        var (e, src, rec) = Source();
        src.clip = Hum;
        src.Play();
        src.PlayOneShot(Beep);
        switch (how)
        {
            case "disable source": src.enabled = false; break;
            case "deactivate node": src.node.SetActive(false); break;
            case "destroy node": e.Destroy(src.node); break;
            case "stop": src.Stop(); break;
        }
        Assert.Empty(e.audio.voices);
        Assert.Equal(2, rec.stopped.Count);
        Assert.False(src.isPlaying);

        // A stopped source is still enabled and plays again, making three starts; a disabled,
        // inactive or destroyed one ignores the call, leaving two.
        src.PlayOneShot(Beep);
        Assert.Equal(how == "stop" ? 3 : 2, rec.played.Count);
    }

    [Fact]
    public void Play_on_awake_starts_the_clip_when_the_source_is_switched_on()
    {
        var e = new Engine();
        // Built outside any scene, the node is not yet switched on, so the clip can be set before
        // the source wakes.
        var node = new Node(e, "music");
        var src = node.AddComponent<AudioSource>();
        src.clip = Hum;
        Assert.Empty(e.audio.recorder!.played);
        e.scenes.activeScene.Add(node);
        Assert.Equal("hum", e.audio.recorder!.played.Single().clip);
    }

    [Fact]
    public void Tone_has_its_length_pitch_and_loudness()
    {
        var clip = ClipSynth.Tone("a", 440, 0.5f, Waveform.Sine, volume: 0.3f, sampleRate: 22050);
        var d = clip.data;
        Assert.Equal(11025, clip.frames);
        Assert.Equal(0.5f, clip.length, 4);
        int crossings = 0;
        float peak = 0;
        for (int i = 1; i < d.Length; i++)
        {
            if ((d[i - 1] < 0) != (d[i] < 0))
                crossings++;
            peak = Math.Max(peak, Math.Abs(d[i]));
        }
        // 440 Hz for 0.5 s is 220 cycles with two sign changes each, so about 440 crossings.
        Assert.InRange(crossings, 436, 444);
        Assert.InRange(peak, 0.29f, 0.3f);
        // An unfaded sine would end near -0.04 here, so the last sample shows that the tone is
        // brought down to silence.
        Assert.Equal(0f, d[0], 3);
        Assert.Equal(0f, d[^1], 3);
    }

    [Fact]
    public void Clip_data_that_is_not_finite_or_too_loud_is_made_safe()
    {
        // Five samples in two channels make two whole frames, so the odd fifth is dropped.
        // Non-finite samples become 0 and loud ones are clamped to 1 or -1.
        var clip = new AudioClip("bad", new[] { float.NaN, 3f, -3f, float.PositiveInfinity, 0.5f }, channels: 2);
        Assert.Equal(new[] { 0f, 1f, -1f, 0f }, clip.data.ToArray());
        Assert.Equal(2, clip.frames);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(500)]
    [InlineData(800)]
    public void A_clip_made_on_first_read_keeps_time_unread_and_is_made_once_at_its_length(int given)
    {
        int made = 0;
        var later = new AudioClip("later", 500, () =>
        {
            made++;
            var s = Enumerable.Repeat(0.5f, given).ToArray();
            s[0] = float.NaN;
            s[1] = 3f;
            return s;
        }, sampleRate: 1000);
        var (e, src, rec) = Source();
        src.clip = later;
        src.Play();
        src.PlayOneShot(later);
        // 500 frames at 1000 a second last 0.5 s: both sounds live at 0.4 s and are gone at 0.6 s.
        e.RunFrames(24);
        Assert.Equal(2, e.audio.voices.Count);
        e.RunFrames(12);

        // Half a second of clip ends on time, though nothing has read a sample of it.
        Assert.Empty(e.audio.voices);
        Assert.Equal(["later", "later"], rec.played.Select(p => p.clip));
        Assert.False(later.isMade);
        Assert.Equal(0, made);

        var d = later.data.ToArray();
        Assert.Equal(500, d.Length);
        Assert.Equal([0f, 1f, 0.5f], d[..3]);
        // Three given samples are padded with silence up to 500, and 800 are cut to 500; for 500
        // and 800 this slice is empty and the check passes trivially.
        Assert.All(d[Math.Min(given, 500)..], v => Assert.Equal(0f, v));
        _ = later.data;
        Assert.True(later.isMade);
        Assert.Equal(1, made);
    }
}
