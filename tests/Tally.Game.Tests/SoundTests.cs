using Tally.Game.Cosmetics;
using Tally.Game.Platform;
using Tally.Game.Scenes;
using static Tally.Game.Cosmetics.SoundManager;

namespace Tally.Game.Tests;

public class SoundTests
{
    /// <summary>
    /// Runs one frame after seeding the store, so the sound manager is awake and the music has
    /// begun before a test looks.
    /// </summary>
    private static GameHarness Start(params (string key, int value)[] stored)
    {
        var h = new GameHarness(store: GameHarness.Store(stored));
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// Looks the instance up on each use, and fails with a clear message when a game has none.
    /// </summary>
    private static SoundManager Sound => instance ?? throw new InvalidOperationException("no sound manager");

    /// <summary>
    /// Evaluated lazily: the clip names are read from the recorder when the result is enumerated,
    /// on whichever channel they played.
    /// </summary>
    private static IEnumerable<string> Played(GameHarness h) => h.engine.audio.recorder!.played.Select(p => p.clip);

    /// <summary>The voices of one source that are sounding now.</summary>
    private static List<AudioVoice> Voices(GameHarness h, AudioSource? source) =>
        h.engine.audio.voices.Where(v => v.source == source).ToList();

    [Theory]
    [InlineData(-1, true, 0.6f)] // nothing stored
    [InlineData(1, true, 0.6f)]
    [InlineData(0, false, 0f)]
    [InlineData(2, false, 0f)] // only 1 means on
    public void The_music_always_runs_and_the_stored_switch_only_sets_its_volume(int stored, bool on, float volume)
    {
        // A case value of -1 leaves the key out of the store altogether, which tests the default
        // instead of a stored -1.
        var h = stored < 0 ? Start() : Start((StoredKeys.Music, stored));
        var music = Sound.mainMusicSource!;

        Assert.Equal(on, Sound.musicOn);
        Assert.True(music.isPlaying);
        Assert.True(music.loop);
        Assert.Same(Sound.backgroundMusic, music.clip);
        Assert.Equal(volume, music.volume);
        // The volume is checked on the source and again on its one live voice, so a setting that
        // never reached the playing sound would be caught.
        Assert.Equal(volume, Assert.Single(Voices(h, music)).volume);

        // Switching on after an off start is louder than the start-up volume.
        h.gm.ToggleMusic();
        // Assert.Single also shows that toggling neither stops the music nor starts a second copy;
        // it changes just the volume of the voice already running.
        Assert.Equal(on ? 0f : 1f, Assert.Single(Voices(h, music)).volume);
        Assert.Equal(on ? 0 : 1, h.store.GetInt(StoredKeys.Music, -1));
    }

    [Fact]
    public void Sound_off_silences_effects_and_taps_but_not_the_music()
    {
        var h = Start((StoredKeys.Sound, 0));
        // Drops the start-up entries, the music's included, so that the recorder must stay empty
        // through the calls below.
        h.engine.audio.recorder!.Clear();

        Sound.PlaySound_Player(AudioClips.numberAddSound);
        Sound.PlayButtonTaps();
        Sound.PlayVictorySound();
        h.gm.BtnSound();
        h.gm.NextLevel();
        // The avatar's number change makes its own sound request, so this covers the route through
        // the player as well as the direct calls.
        h.player.ChangNubmer(7, true);
        h.Frames(2);

        Assert.Empty(Played(h));
        Assert.Equal(0.6f, Assert.Single(Voices(h, Sound.mainMusicSource)).volume);
    }

    [Theory]
    [InlineData(AudioClips.playerBreakSound, "playerBreakSound")]
    [InlineData(AudioClips.subtractionSound, "subtractionSound")]
    [InlineData(AudioClips.speedBoostSound, "speedBoostSound")]
    [InlineData(AudioClips.numberAddSound, "numberAddSound")]
    [InlineData(AudioClips.glassBreakSound, "glassBreakSound")]
    [InlineData(AudioClips.jumpSound, "jumpSound")]
    [InlineData((AudioClips)(-1), null)]
    [InlineData((AudioClips)6, null)]
    public void Each_selector_plays_its_clip_once_on_the_effect_channel(AudioClips selector, string? clip)
    {
        // The last two cases are casts to values without a clip; they must be ignored without an
        // exception and leave no voice behind.
        var h = Start();
        h.engine.audio.recorder!.Clear();

        Sound.PlaySound_Player(selector);

        var voices = Voices(h, Sound.playerSoundSource);
        if (clip is null)
        {
            Assert.Empty(voices);
            Assert.Empty(Played(h));
            return;
        }
        var v = Assert.Single(voices);
        Assert.Equal(clip, v.clip.name);
        // One-shot voices can overlap on the same source. The volume is the channel's 0.7,
        // compared to four decimals to allow for float rounding.
        Assert.True(v.oneShot);
        Assert.Equal(0.7f, v.volume, 4);
    }

    [Fact]
    public void Interface_sounds_go_to_their_own_channel()
    {
        var h = Start();
        h.engine.audio.recorder!.Clear();

        h.gm.BtnSound();
        Sound.PlayVictorySound();

        // The voices are expected in the order they were started, both on the interface source and
        // none on the player's.
        Assert.Equal(["buttonTapsSound", "victoryClipSound"], Voices(h, Sound.mainSoundSource).Select(v => v.clip.name));
        Assert.Empty(Voices(h, Sound.playerSoundSource));
    }

    [Fact]
    public void Effects_in_the_same_frame_overlap_instead_of_cutting_each_other_off()
    {
        var h = Start();
        h.engine.audio.recorder!.Clear();

        Sound.PlaySound_Player(AudioClips.numberAddSound);
        Sound.PlaySound_Player(AudioClips.glassBreakSound);
        Sound.PlaySound_Player(AudioClips.glassBreakSound);

        Assert.Equal(["numberAddSound", "glassBreakSound", "glassBreakSound"], Played(h));
        // Three requests without a frame between them must give three voices, two of them the same
        // clip, so repeats are neither merged nor cut short.
        Assert.Equal(3, Voices(h, Sound.playerSoundSource).Count);
        Assert.True(Sound.mainMusicSource!.isPlaying);
    }

    [Fact]
    public void A_duplicate_after_a_reload_removes_itself_and_the_first_keeps_its_switches_and_tune()
    {
        var h = Start();
        var first = Sound;
        // Changed in memory only: a duplicate that read the store would turn them back on.
        first.musicOn = false;
        first.soundOn = false;
        first.vibrationOn = false;

        // The reload brings in a second sound manager while the first lives on in the persistent
        // scene; three frames let the newcomer wake and remove itself.
        h.engine.scenes.LoadScene(GameScene.Index);
        h.Frames(3);

        Assert.Same(first, instance);
        Assert.Equal(h.engine.scenes.persistent, first.node.scene);
        Assert.False(first.musicOn || first.soundOn || first.vibrationOn);
        // The duplicate's node stays in the new scene, but without its SoundManager component and
        // with a silent audio source.
        var duplicate = h.engine.scenes.activeScene.roots.Single(n => n.name == "SoundManager");
        Assert.Null(duplicate.GetComponent<SoundManager>());
        // The tune goes on from where it was, never started again.
        Assert.Single(Played(h), c => c == "backgroundMusic");
        Assert.True(first.mainMusicSource!.isPlaying);
        Assert.False(duplicate.GetComponent<AudioSource>()!.isPlaying);

        // Opening the panel after the reload must show music as off, which is the survivor's live
        // switch; the store was never changed and would say on.
        h.gm.OnClickedSettingBtn();
        Assert.True(h.gm.musicOffImage!.activeSelf);
        Assert.False(h.gm.musicOnImage!.activeSelf);
    }

    [Fact]
    public void Turning_vibration_off_stops_the_avatars_vibrations_at_the_next_request()
    {
        var h = Start();
        var device = new RecordingAndroid();
        h.engine.services.Set<IAndroidBridge>(device);
        // A vibrator waking now picks up the bridge for every vibrator, the avatar's included.
        h.engine.CreateNode("Vibrator").AddComponent<AndroidVibrator>();

        // The first change vibrates, the second comes while the switch is off, and the third comes
        // after it is on again, hence two calls of 15 and not three.
        h.player.ChangNubmer(5, true);
        h.gm.ToggleVibration();
        h.player.ChangNubmer(6, true);
        h.gm.ToggleVibration();
        h.player.ChangNubmer(7, true);

        Assert.Equal(["VibrateForGivenDuration 15", "VibrateForGivenDuration 15"], device.calls);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(true, 0)] // the stored switch is off
    [InlineData(false, 1)] // no gamepad
    public void Without_a_phone_vibrator_a_connected_gamepad_rumbles_for_the_avatars_vibrations(bool connected, int stored)
    {
        var h = Start(("Vibration", stored));
        var pad = new RecordingPad { connected = connected };
        h.engine.services.Set<IGamepadRumble>(pad);
        // The plugin is static, so a phone bridge set up by another test would show here, before
        // it could take the vibrations meant for the pad.
        Assert.Null(AndroidVibrator.plugin);

        h.player.ChangNubmer(5, true);
        // No frame runs after this, so the break's 50 must be sent before the coroutine first
        // waits. The number change accounts for the 15.
        h.player.StartCoroutine(h.player.StopGameAndBreakPlayer(null, false));

        Assert.Equal(connected && stored == 1 ? [15, 50] : [], pad.rumbles);
    }

    [Fact]
    public void The_vibration_switch_says_when_nothing_here_can_vibrate_and_follows_a_gamepad_plugged_in()
    {
        var h = Start();
        // The note belongs to the vibration switch, which is the parent of the on image.
        var note = h.gm.vibrationOnImage!.transform.parent!.node.GetComponent<VibrationNote>()!.note!;
        var text = note.GetComponentInChildren<Text>()!;
        Assert.Equal("no vibration on this device", text.text);
        Assert.True(note.activeSelf);

        var pad = new RecordingPad { connected = true };
        // One frame after each change is enough, so the note follows the gamepad's state while the
        // game runs and is not settled once at start-up.
        h.engine.services.Set<IGamepadRumble>(pad);
        h.Frames(1);
        Assert.False(note.activeSelf);
        pad.connected = false;
        h.Frames(1);
        Assert.True(note.activeSelf);
    }

    [Fact]
    public void The_one_shot_device_vibration_follows_the_switch()
    {
        var h = Start();
        var device = new CountingVibration();
        h.engine.services.Set<IDeviceVibration>(device);

        Sound.Vibrate();
        h.gm.ToggleVibration();
        Sound.Vibrate();

        // The count stays at 1 because the second request comes with the switch off.
        Assert.Equal(1, device.count);
    }

    [Fact]
    public void The_clips_are_short_enough_and_start_and_end_in_silence()
    {
        var s = GameSounds.shared;
        AudioClip[] effects = [s.playerBreakSound, s.subtractionSound, s.speedBoostSound, s.numberAddSound, s.glassBreakSound,
            s.victoryClipSound, s.buttonTapsSound, s.cashCollectionSound, s.jumpSound];
        foreach (var c in effects)
        {
            Assert.InRange(c.length, 0.02f, 2f);
            AssertQuietEnds(c);
        }
        // It repeats every physics step inside a block: shorter than two steps, and soft.
        Assert.True(s.subtractionSound.length < 0.04f + 1e-4f);
        // AssertQuietEnds has already required a peak above 0.1, so this clip must lie between 0.1
        // and 0.25: soft but still audible.
        Assert.True(Peak(s.subtractionSound) < 0.25f);

        // A loop of whole bars, with nothing cut off at the seam.
        Assert.InRange(s.backgroundMusic.length, 8f, 30f);
        AssertQuietEnds(s.backgroundMusic);
        Assert.Same(s, GameSounds.shared);
    }

    [Fact]
    public void The_clips_know_their_length_unmixed_and_mix_one_at_a_time_as_the_shared_ones()
    {
        // A separate set is needed because the shared one may already have been mixed by another
        // test.
        var fresh = new GameSounds();
        var shared = GameSounds.shared;
        Assert.All(fresh.all, c => Assert.False(c.isMade, $"{c.name} was mixed before anyone read it"));
        // Name, frame count and sample rate are compared before any samples are read, since
        // reading the data is what mixes a clip.
        Assert.Equal(shared.all.Select(c => (c.name, c.frames, c.sampleRate)), fresh.all.Select(c => (c.name, c.frames, c.sampleRate)));

        Assert.Equal(shared.subtractionSound.data.ToArray(), fresh.subtractionSound.data.ToArray());
        // Reading one clip's samples must have mixed that clip alone.
        Assert.Equal([fresh.subtractionSound], fresh.all.Where(c => c.isMade));
    }

    [Fact]
    public void The_streamed_music_runs_from_its_last_sample_into_its_first_without_a_seam()
    {
        var music = GameSounds.shared.backgroundMusic;
        var d = music.data;
        int n = d.Length;
        // Across the wrap the step is no bigger than the tune's ordinary steps between neighbours.
        var steps = new float[n - 1];
        for (int i = 1; i < n; i++)
            steps[i - 1] = MathF.Abs(d[i] - d[i - 1]);
        Array.Sort(steps);
        float seam = MathF.Abs(d[0] - d[^1]);
        // With the steps sorted, the index at 0.99 picks the 99th percentile: of 1000 steps it is
        // number 990. The jump at the wrap may not exceed it, which leaves out the tune's rare
        // largest steps.
        Assert.True(seam <= steps[(int)(steps.Length * 0.99)], $"the loop jumps by {seam} at the wrap");

        // Streamed in blocks that do not divide the clip, two rounds come out sample for sample.
        var stream = new ClipStream(music, loop: true);
        // Read returns frames while the block holds samples, so the buffer is 4099 times the
        // channel count and each call must still report 4099.
        var block = new float[4099 * music.channels];
        long heard = 0;
        // Counts samples over both rounds, and the remainder by n gives the place in the clip. The
        // last block may run a little past the second round, and it is checked too.
        while (heard < 2L * n)
        {
            Assert.Equal(4099, stream.Read(block));
            for (int i = 0; i < block.Length; i++, heard++)
                Assert.True(block[i] == d[(int)(heard % n)], $"sample {heard} is not the clip's");
        }
    }

    [Fact]
    public void A_streamed_clip_that_stops_looping_ends_in_silence()
    {
        var clip = new AudioClip("beep", [0.5f, 0.5f, 0.5f, 0.5f, 0.5f]);
        var stream = new ClipStream(clip, loop: true);
        var block = new float[3];
        // Of the five frames this takes three. With looping then off, the next read delivers the
        // last two and fills the third place with silence.
        stream.Read(block);
        stream.loop = false;
        Assert.Equal(2, stream.Read(block));
        Assert.Equal([0.5f, 0.5f, 0f], block);
        Assert.True(stream.finished);
        Assert.Equal(0, stream.Read(block));
        // The block is reused, so zeros here prove that a finished stream overwrites the old
        // samples instead of leaving them to be heard again.
        Assert.Equal([0f, 0f, 0f], block);
    }

    private static void AssertQuietEnds(AudioClip c)
    {
        // A first or last sample far from zero would be heard as a click. The peak must also lie
        // above 0.1 and at most at 1, the full range.
        var d = c.data;
        Assert.True(MathF.Abs(d[0]) < 0.02f && MathF.Abs(d[^1]) < 0.02f, $"{c.name} clicks at an end");
        Assert.True(Peak(c) is > 0.1f and <= 1f, $"{c.name} is silent or clipped");
    }

    /// <summary>
    /// The largest absolute sample, so negative swings count as well; a clip without samples gives
    /// 0.
    /// </summary>
    private static float Peak(AudioClip c)
    {
        float peak = 0;
        foreach (float v in c.data)
            peak = MathF.Max(peak, MathF.Abs(v));
        return peak;
    }

    /// <summary>
    /// Stands in for both the bridge and the object it hands out, so that one list holds the calls.
    /// Asking for a class other than the vibrator's gives null.
    /// </summary>
    private sealed class RecordingAndroid : IAndroidBridge, IAndroidObject
    {
        public readonly List<string> calls = new();

        public IAndroidObject? GetInstance(string className) => className == AndroidVibrator.VibratorClass ? this : null;

        /// <summary>
        /// Joins the method and its arguments with spaces, which is the form the assertion
        /// compares: "VibrateForGivenDuration 15".
        /// </summary>
        public void Call(string method, params object[] args) => calls.Add(string.Join(" ", [method, .. args]));
    }

    private sealed class RecordingPad : IGamepadRumble
    {
        public readonly List<int> rumbles = new();

        /// <summary>
        /// Settable, so a test can plug the pad in or pull it out while the game runs.
        /// </summary>
        public bool connected { get; set; }

        public void Rumble(int milliseconds) => rumbles.Add(milliseconds);
    }

    /// <summary>
    /// Counts requests, since this kind of vibration carries no duration to record.
    /// </summary>
    private sealed class CountingVibration : IDeviceVibration
    {
        public int count;

        public void Vibrate() => count++;
    }
}
