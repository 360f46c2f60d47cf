/*
 * Tests the settings panel and its music, sound and vibration switches, from stored keys through
 * to the images shown and the channel volumes. Each test starts a game on a seeded store, drives
 * it through GameManager methods or simulated presses, and runs frames so that animations and
 * delayed steps can happen. Results are read from the image nodes, the store, the audio recorder
 * and the static SoundManager. Shown condenses the six images into one string, which lets a test
 * compare the whole panel at once.
 */
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Ui;

namespace Tally.Game.Tests;

public class SettingsTests
{
    /// <summary>
    /// Seeds the store before the game is built and runs one frame, so a test begins with the
    /// stored switches already read.
    /// </summary>
    private static GameHarness Start(params (string key, int value)[] stored)
    {
        var h = new GameHarness(store: GameHarness.Store(stored));
        h.Frames(1);
        return h;
    }

    /// <summary>
    /// The order, on before off for each switch, must match the names array in Shown, which pairs
    /// the two by index.
    /// </summary>
    private static Node?[] Images(GameManager gm) =>
        [gm.musicOnImage, gm.musicOffImage, gm.soundOnImage, gm.soundOffImage, gm.vibrationOnImage, gm.vibrationOffImage];

    /// <summary>Which of the six images show, as "music-on sound-off ..." in switch order.</summary>
    private static string Shown(GameManager gm)
    {
        string[] names = ["music-on", "music-off", "sound-on", "sound-off", "vibration-on", "vibration-off"];
        return string.Join(" ", Images(gm).Select((n, i) => n!.activeSelf ? names[i] : null).Where(s => s is not null));
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that merely share an edge do not overlap: spans 0
    /// to 10 and 10 to 20 are clear of each other.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.xMin < b.xMax && b.xMin < a.xMax && a.yMin < b.yMax && b.yMin < a.yMax;

    /// <summary>
    /// Presses and releases at one point with no frame between, so the effect of a click can be
    /// asserted straight away.
    /// </summary>
    private static void Click(GameHarness h, Vector2 at)
    {
        h.engine.ui.PointerDown(at);
        h.engine.ui.PointerUp(at);
    }

    [Fact]
    public void The_images_show_at_once_on_opening_and_go_a_quarter_second_after_closing_starts()
    {
        var h = Start();
        var gm = h.gm;
        Assert.Equal("", Shown(gm));

        gm.OnClickedSettingBtn();
        Assert.True(gm.settingsON);
        Assert.Equal("music-on sound-on vibration-on", Shown(gm));
        h.Seconds(0.5f);
        Assert.Equal(Vector3.One, gm.bgAnimation!.transform.localScale);

        gm.OnClickedSettingBtn();
        Assert.False(gm.settingsON);
        Assert.True(gm.bgAnimation.isBackwards && gm.settingICOanimation!.isBackwards);
        // A quarter second is 15 frames, so checks after 14 and 16 bracket the moment of hiding
        // with one frame to spare on each side.
        h.Frames(14); // 0.23 s
        Assert.Equal("music-on sound-on vibration-on", Shown(gm));
        h.Frames(2); // 0.27 s
        Assert.Equal("", Shown(gm));
        h.Seconds(0.5f);
        Assert.Equal(0f, gm.bgAnimation.transform.localScale.Y);
    }

    [Fact]
    public void Reopening_within_the_quarter_second_keeps_the_images()
    {
        var h = Start();
        h.gm.OnClickedSettingBtn();
        // This close starts the delayed hiding. Reopening 6 frames later must cancel it, and the
        // half second that follows runs past the moment it would have fired.
        h.gm.OnClickedSettingBtn();
        h.Frames(6);
        h.gm.OnClickedSettingBtn();
        h.Seconds(0.5f);

        Assert.True(h.gm.settingsON);
        Assert.Equal("music-on sound-on vibration-on", Shown(h.gm));
    }

    [Theory]
    [InlineData(1, 0, 1, "music-on sound-off vibration-on")]
    [InlineData(0, 1, 0, "music-off sound-on vibration-off")]
    [InlineData(2, -1, 5, "music-off sound-off vibration-off")] // only 1 is on
    public void Each_switch_shows_its_stored_state_and_flips_live(int music, int sound, int vibration, string shown)
    {
        // The values 2, -1 and 5 show that the switch tests for exactly 1 and not for non-zero.
        var h = Start((StoredKeys.Music, music), (StoredKeys.Sound, sound), (StoredKeys.Vibration, vibration));
        h.gm.OnClickedSettingBtn();
        Assert.Equal(shown, Shown(h.gm));

        h.gm.ToggleMusic();
        h.gm.ToggleSound();
        h.gm.ToggleVibration();
        // Builds the expected text by swapping suffixes: "music-on" loses three characters and
        // gains "-off", "sound-off" loses four and gains "-on".
        string flipped = string.Join(" ", shown.Split(' ').Select(s => s.EndsWith("-on") ? s[..^3] + "-off" : s[..^4] + "-on"));
        Assert.Equal(flipped, Shown(h.gm));
    }

    [Fact]
    public void Toggling_off_and_on_stores_the_keys_and_sets_each_channels_volume()
    {
        var h = Start();
        var sm = SoundManager.instance!;
        float interfaceVolume = sm.mainSoundSource!.volume;
        // Each note reads stored value@volume after a toggle. The default of -1 marks a key that
        // has not been written, which shows that a toggle stores its own key and leaves the others
        // alone.
        var steps = new List<string>();
        void Note(string what) => steps.Add(
            $"{what}: music {h.store.GetInt(StoredKeys.Music, -1)}@{sm.mainMusicSource!.volume} " +
            $"sound {h.store.GetInt(StoredKeys.Sound, -1)}@{sm.playerSoundSource!.volume} " +
            $"vibration {h.store.GetInt(StoredKeys.Vibration, -1)}");

        h.gm.ToggleSound();
        Note("sound off");
        h.gm.ToggleSound();
        Note("sound on");
        h.gm.ToggleMusic();
        Note("music off");
        h.gm.ToggleMusic();
        Note("music on");
        h.gm.ToggleVibration();
        Note("vibration off");

        // Music starts at 0.6 but comes back at 1 when switched on again, while sound returns to
        // its starting 0.7.
        Assert.Equal(
        [
            "sound off: music -1@0.6 sound 0@0 vibration -1",
            "sound on: music -1@0.6 sound 1@0.7 vibration -1",
            "music off: music 0@0 sound 1@0.7 vibration -1",
            "music on: music 1@1 sound 1@0.7 vibration -1",
            "vibration off: music 1@1 sound 1@0.7 vibration 0",
        ], steps);
        Assert.False(sm.vibrationOn);
        // The interface channel is compared with its volume from before the toggles, since the
        // sound switch changes the player channel's volume and not this one.
        Assert.Equal(interfaceVolume, sm.mainSoundSource.volume);
    }

    [Fact]
    public void Without_a_sound_manager_the_switches_and_taps_do_nothing_but_the_panel_still_opens()
    {
        var h = Start();
        h.engine.Destroy(SoundManager.instance);
        // The frame lets the destruction take effect; clearing the recorder afterwards drops the
        // start-up sounds, so the empty check at the end covers just the calls below.
        h.Frames(1);
        h.engine.audio.recorder!.Clear();

        h.gm.ToggleMusic();
        h.gm.ToggleSound();
        h.gm.ToggleVibration();
        h.gm.OnClickedSettingBtn();
        h.gm.BtnSound();

        Assert.True(h.gm.settingsON);
        Assert.Equal("", Shown(h.gm));
        Assert.False(h.store.HasKey(StoredKeys.Music) || h.store.HasKey(StoredKeys.Sound) || h.store.HasKey(StoredKeys.Vibration));
        Assert.Empty(h.engine.audio.recorder.played);
    }

    [Fact]
    public void The_button_sits_clear_of_the_top_bar_and_the_switches_answer_only_while_open()
    {
        var h = Start();
        var gm = h.gm;
        // The icon and the switch images are children of the nodes that take the press, so the
        // rectangles to click come from their parents.
        var button = gm.settingICOanimation!.transform.parent!.node;
        var musicSwitch = gm.musicOnImage!.transform.parent!.node;
        var buttonRect = button.GetComponent<RectTransform>()!.rect;
        foreach (var label in new[] { gm.cash_txt, gm.levelNumber_txt, gm.levelNumber_holder_txt })
            Assert.False(Overlap(buttonRect, label.transform.parent!.node.GetComponent<RectTransform>()!.rect), label.name);

        h.engine.audio.recorder!.Clear();
        Click(h, button.GetComponent<RectTransform>()!.rect.center);
        Assert.True(gm.settingsON);
        Assert.Equal(["buttonTapsSound"], h.engine.audio.recorder.played.Select(p => p.clip));
        h.Seconds(0.5f);
        // Measured while the panel is open and kept, because the closed panel has no height and
        // would give a different place.
        var musicAt = musicSwitch.GetComponent<RectTransform>()!.rect.center;

        // Closed, the panel has no height: a press where the switch was does not reach it.
        Click(h, buttonRect.center);
        h.Seconds(0.5f);
        Click(h, musicAt);
        Assert.True(SoundManager.instance!.musicOn);

        // Pressing the same point with the panel open again flips the switch, which proves that
        // the earlier press missed because of the closed panel and not because of a wrong
        // position.
        Click(h, buttonRect.center);
        h.Seconds(0.5f);
        Click(h, musicAt);
        Assert.False(SoundManager.instance.musicOn);
        Assert.Equal(0, h.store.GetInt(StoredKeys.Music, -1));
        Assert.Equal("music-off sound-on vibration-on", Shown(gm));

        gm.StartGame();
        Assert.False(button.activeInHierarchy);
    }

    [Fact]
    public void While_the_settings_are_open_a_press_on_the_screen_beneath_does_nothing()
    {
        var h = Start((StoredKeys.Cash, 1000));
        // The start number's card lies below the open card, under the shade alone.
        var card = h.gm.uiElementsToHideOnGameStart.transform.Find("NumberCard")!.node.GetComponent<RectTransform>()!.rect.center;
        // With the panel open the cash must stay at 1000. The same press after closing has to
        // spend some, which shows that the point really lies on a working card.
        h.gm.OnClickedSettingBtn();
        h.Seconds(0.5f);
        Click(h, card);
        Assert.Equal(1000, h.store.GetInt(StoredKeys.Cash, -1));

        h.gm.OnClickedSettingBtn();
        h.Seconds(0.5f);
        Click(h, card);
        Assert.True(h.store.GetInt(StoredKeys.Cash, -1) < 1000);
    }

    [Fact]
    public void The_avatar_and_the_can_add_gates_take_the_stored_skin_colour()
    {
        var h = Start((StoredKeys.SelectedSkin, 0));
        Assert.Equal(Theme.PlayerColors[0], h.gm.playerMaterial.color);
        Assert.Equal(Theme.PlayerColors[0], h.gm.canAdd.color);

        // An empty palette must not stop the game from starting; the missing colours are reported
        // in the log instead.
        var empty = new GameHarness(configure: gm => gm.playerColors = []);
        empty.Frames(2);
        Assert.Contains(empty.log.messages, m => m.Contains("no player colours"));
    }
}
