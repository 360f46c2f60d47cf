/*
 * Opens screens of the game without a window and checks how the focus moves, what Enter and back
 * do, and how scripted keys are replayed. Open builds a harness for the named screen, drives it
 * until that screen is up, sets the keyboard as the current device and returns a Screen. The tests
 * then act through Step, Enter and Back, which queue input and run frames, so selected and the
 * panel states can be read straight afterwards. GameManager.Instance is static and shared by all
 * screens, so a test that opens two must finish reading the first before opening the second. The
 * KeyScript tests at the end need no screen.
 */
using System.Text;
using Tally.Desktop.Input;
using Tally.Desktop.Render;
using Tally.Game.Platform;
using Tally.Game.Platform.Local;
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

public class FocusTests
{
    /// <summary>A screen of the game, opened headless, with the keyboard as the device used last.</summary>
    private sealed class Screen : IDisposable
    {
        /// <summary>
        /// Open sets this from whichever harness it built. Exactly one of game and services is
        /// non-null, so a test may use only the one that belongs to its screen.
        /// </summary>
        public Engine engine = null!;
        public GameHarness? game;
        public ServicesHarness? services;

        /// <summary>
        /// Read through the static instance and not through game, so it also works after the splash
        /// has loaded the game scene, where game is null.
        /// </summary>
        public GameManager gm => GameManager.Instance!;
        public UiFocus focus => engine.ui.focus;
        public string? selected => focus.selected?.node.name;
        public ControlsMenu controls => engine.scenes.activeScene.Find("ControlsCanvas")!.GetComponent<ControlsMenu>()!;

        public void Dispose() => services?.Dispose();

        /// <summary>
        /// One letter of a path is one press and one frame. Any letter other than U, D or L goes
        /// right, so a mistyped path does not fail here but shows up as a wrong name in the
        /// comparison.
        /// </summary>
        public void Step(char c)
        {
            engine.input.PressNavigate(c switch
            {
                'U' => NavDirection.Up,
                'D' => NavDirection.Down,
                'L' => NavDirection.Left,
                _ => NavDirection.Right,
            }, InputDevice.Keyboard);
            engine.RunFrames(1);
        }

        public void Enter()
        {
            engine.input.PressSubmit(InputDevice.Keyboard);
            engine.RunFrames(1);
        }

        /// <summary>Esc is also a pause key; the pad's east button is back alone.</summary>
        public void Back(bool esc)
        {
            // Esc sends pause and cancel in the same frame. The screen must act on only one of
            // them: with the store open it closes and the engine stays unpaused, while on the main
            // screen the engine ends up paused.
            if (esc)
                engine.input.PressPause();
            engine.input.PressCancel(esc ? InputDevice.Keyboard : InputDevice.Gamepad);
            engine.RunFrames(2);
        }

        public PauseMenu pause => engine.scenes.activeScene.Find("PauseCanvas")!.GetComponent<PauseMenu>()!;
        public Node store => gm.CanvasUI!.transform.Find("SkinStore")!.node;
    }

    /// <summary>
    /// Works in two stages: the first switch builds the harness, the second plays the input or
    /// calls that bring the screen up. A name neither switch knows ends as the plain main screen,
    /// which is how "main" itself is opened.
    /// </summary>
    private static Screen Open(string name)
    {
        var s = new Screen();
        switch (name)
        {
            case "splash":
                s.services = new ServicesHarness(scene: SplashScene.Index);
                break;
            case "advert" or "landing" or "consent" or "internet":
                s.services = Services(name);
                break;
            default:
                // Both store names open the skin store, but only "store with cash" starts with
                // 20000 in its saved cash. That changes where the focus begins: on UnlockRandom
                // with the cash, on WatchAdForCash without it.
                s.game = name.StartsWith("store", StringComparison.Ordinal)
                    ? new GameHarness(new RunOptions { openSkinStore = true }, name == "store" ? null : GameHarness.Store((StoredKeys.Cash, 20000)))
                    : new GameHarness();
                break;
        }
        s.engine = s.game?.engine ?? s.services!.engine;
        var e = s.engine;
        // Splash, main, the two stores and the service screens have no case here, since building
        // their harness already brought them up.
        switch (name)
        {
            case "settings":
                s.gm.OnClickedSettingBtn();
                e.RunFrames(30);
                break;
            case "controls":
                s.controls.Open();
                break;
            case "pause" or "pause settings":
                e.input.PressPause();
                e.RunFrames(2);
                if (name == "pause settings")
                    s.pause.ToggleSettings();
                break;
            case "revive":
                s.gm.StartGame();
                e.RunFrames(2);
                // Switched on directly, so the offer is up without the run having to reach a crash
                // first.
                s.gm.checkPointPanel!.SetActive(true);
                break;
            case "victory":
                s.gm.LevelComplete();
                s.gm.ShowVictoryPanel(() => { });
                break;
        }
        // Done last, after all setup input, so each screen starts with the keyboard as the device
        // used last. The two frames let the focus settle before the first read of selected, which
        // is the first name in each expected list.
        e.input.UseDevice(InputDevice.Keyboard);
        e.RunFrames(2);
        return s;
    }

    /// <summary>
    /// Brings up the screens that belong to the ad and consent services. "internet" needs only its
    /// setting and has no case in the switch below; Ready is called for the advert and the landing
    /// alone.
    /// </summary>
    private static ServicesHarness Services(string name)
    {
        var h = new ServicesHarness(st =>
        {
            // The countdown test runs 5 * 60 frames to outlast this, so the two numbers must
            // change together.
            st.houseAdSeconds = 5;
            st.consentRequired = name == "consent";
            if (name == "internet")
                st.reachability = NetworkReachability.NotReachable;
        });
        switch (name)
        {
            case "advert":
                h.Ready();
                h.ads.ShowInterstitial();
                Assert.True(h.Until(() => h.sdk.shownAdvert is not null));
                break;
            case "landing":
                h.Ready();
                h.ads.LoadLargeBanner();
                // The landing opens from a click on the banner, so the click waits until the
                // banner is filled.
                var view = (LocalBannerView)h.ads.largeBanner._bannerView!;
                Assert.True(h.Until(() => view.filled));
                view.Click();
                break;
            case "consent":
                Assert.True(h.Until(() => h.sdk.Root().GetComponentInChildren<ConsentDialog>() is not null));
                break;
        }
        return h;
    }

    /// <summary>The focused control's name at the start and after each step of the path.</summary>
    [Theory]
    [InlineData("splash", "D", "Enter Enter")]
    [InlineData("main", "DDDD", "Play NumberCard PreviousLevel Play NumberCard")]
    [InlineData("main", "RUURRR", "Play Play Daily PreviousLevel NextLevel SettingsButton PreviousLevel")]
    [InlineData("main", "LURDD", "Play OpenSkins PreviousLevel NextLevel Play NumberCard")]
    [InlineData("settings", "DDDDDDDDDU", "SettingsButton MusicSwitch SoundSwitch VibrationSwitch GhostsSwitch ReducedMotionSwitch ColourBlindSwitch TextSizeSwitch ControlsButton SettingsButton ControlsButton")]
    [InlineData("controls", "RRDLLD", "LeftKey0 LeftKey1 LeftPad0 RightPad0 RightKey1 RightKey0 PauseKey0")]
    [InlineData("store", "DDDDD", "WatchAdForCash Close Skin 0 Skin 3 UnlockRandom WatchAdForCash")]
    [InlineData("store", "URRUL", "WatchAdForCash UnlockRandom Skin 5 Skin 3 Skin 0 Skin 2")]
    [InlineData("store with cash", "D", "UnlockRandom WatchAdForCash")]
    [InlineData("pause", "DDD", "Resume Settings Quit Resume")]
    [InlineData("pause settings", "DDDRR", "Resume Settings Quit SoundSwitch VibrationSwitch MusicSwitch")]
    [InlineData("revive", "RR", "Yes No Yes")]
    [InlineData("victory", "DD", "Claim NoThanks Claim")]
    [InlineData("advert", "DU", "Close Card Close")]
    [InlineData("landing", "D", "Close Close")]
    [InlineData("consent", "DD", "Consent DoNotConsent Consent")]
    [InlineData("internet", "D", "OK OK")]
    public void Arrows_move_the_focus_over_each_screen_in_screen_order(string screen, string path, string expected)
    {
        using var s = Open(screen);
        // The starting focus is recorded before any step, so an expected list holds one more name
        // than its path has letters: "RR" on the revive offer gives "Yes No Yes", the last step
        // wrapping round. Names such as "Skin 0" contain spaces, so the joined text is compared
        // whole.
        var seen = new List<string?> { s.selected };
        foreach (char c in path)
        {
            s.Step(c);
            seen.Add(s.selected);
        }
        Assert.Equal(expected, string.Join(" ", seen));
    }

    [Fact]
    public void Enter_takes_the_splash_and_the_play_control_as_taps_do()
    {
        using var s = Open("splash");
        s.Enter();
        s.engine.RunFrames(5);
        Assert.Equal(GameScene.Index, s.engine.scenes.activeSceneIndex);
        s.engine.input.UseDevice(InputDevice.Keyboard);
        s.engine.RunFrames(2);
        Assert.Equal("Play", s.selected);
        s.Enter();
        Assert.True(s.gm.gameStarted);
    }

    /// <summary>The same choice made by a click on its centre and by Enter on the focus ends the same.</summary>
    [Theory]
    [InlineData("Claim", "")]
    [InlineData("NoThanks", "D")]
    public void Pressing_a_victory_choice_by_keys_does_what_clicking_it_does(string choice, string path)
    {
        (int cash, bool claimShown, bool loading) Outcome(Screen s, Action press)
        {
            // The press is followed by five frames before the outcome is read, the same for both
            // ways of pressing, so the two tuples are comparable.
            press();
            s.engine.RunFrames(5);
            return (s.game!.store.GetInt(StoredKeys.Cash, 0), s.gm.claimGO!.activeSelf, s.gm.loading!.node.activeSelf);
        }

        using var clicked = Open("victory");
        // Single also fails the test if the choice is not drawn, or if more than one drawn graphic
        // has its name.
        var centre = clicked.engine.ui.BuildDrawList().Single(i => i.graphic.node.name == choice).rect.center;
        var byPointer = Outcome(clicked, () =>
        {
            clicked.engine.ui.PointerDown(centre);
            clicked.engine.ui.PointerUp(centre);
        });

        using var keyed = Open("victory");
        foreach (char c in path)
            keyed.Step(c);
        // Makes sure the path has reached the choice, so Enter cannot be credited to the wrong
        // button. Claim needs no step because the focus starts there.
        Assert.Equal(choice, keyed.selected);
        var byKeys = Outcome(keyed, keyed.Enter);

        Assert.Equal(byPointer, byKeys);
        // Equal outcomes alone would also hold if neither press did anything. For NoThanks this
        // demands that loading really came up, and for Claim that it did not.
        Assert.Equal(choice == "NoThanks", byKeys.loading);
    }

    [Fact]
    public void An_adverts_close_takes_Enter_only_once_its_countdown_is_over()
    {
        using var s = Open("advert");
        var sdk = s.services!.sdk;
        Assert.Equal("Close", s.selected);
        // The close control already has the focus here, yet this Enter must leave the advert up;
        // only the one after the 300 frames may take it down.
        s.Enter();
        Assert.NotNull(sdk.shownAdvert);
        s.engine.RunFrames(5 * 60);
        s.Enter();
        s.engine.RunFrames(1);
        Assert.Null(sdk.shownAdvert);
    }

    /// <summary>
    /// Esc (or the pad's east button) closes what is open; with nothing to close it pauses, under a
    /// dialog that wants an answer too, which stays.
    /// </summary>
    [Theory]
    [InlineData("store", true, "store closed", false)]
    [InlineData("store", false, "store closed", false)]
    [InlineData("settings", true, "settings closed", false)]
    [InlineData("controls", false, "controls closed", false)]
    [InlineData("pause", true, "resumed", false)]
    [InlineData("pause", false, "resumed", false)]
    [InlineData("main", true, "", true)]
    [InlineData("main", false, "", true)]
    [InlineData("revive", false, "", true)]
    [InlineData("advert", true, "advert kept", false)]
    [InlineData("landing", true, "landing closed", false)]
    [InlineData("consent", true, "consent kept", true)]
    public void Back_closes_the_open_panel_or_pauses(string screen, bool esc, string expected, bool paused)
    {
        using var s = Open(screen);
        s.Back(esc);
        Assert.Equal(paused, s.engine.paused);
        // Rows that expect nothing to close match no case, so for them the pause state above is
        // the whole check.
        switch (expected)
        {
            case "store closed": Assert.False(s.store.activeSelf); break;
            case "settings closed": Assert.False(s.gm.settingsON); break;
            case "controls closed": Assert.False(s.controls.isOpen); break;
            case "resumed": Assert.False(s.pause.isOpen); break;
            case "advert kept": Assert.NotNull(s.services!.sdk.shownAdvert); break;
            case "landing closed": Assert.Null(s.services!.sdk.Root().GetComponentInChildren<BannerLanding>()); break;
            case "consent kept": Assert.NotNull(s.services!.sdk.Root().GetComponentInChildren<ConsentDialog>()); break;
        }
    }

    [Fact]
    public void A_run_has_nothing_to_focus_so_arrows_and_Enter_only_steer()
    {
        using var s = Open("main");
        s.Enter();
        Assert.True(s.gm.gameStarted);
        // Right stays held from here on, through the four steps, the Enter and the 30 frames,
        // about 35 frames in all. The player's X at the end shows that the arrow presses and Enter
        // did not interrupt the steering.
        s.engine.input.SetKeyboard(left: false, right: true);
        foreach (char c in "DDLR")
            s.Step(c);
        s.Enter();
        s.engine.RunFrames(30);
        Assert.Null(s.focus.selected);
        Assert.False(s.engine.paused);
        Assert.True(s.game!.player.transform.position.X > 0.1f);
    }

    [Fact]
    public void The_revive_offer_coming_up_mid_steer_makes_held_arrows_wait_for_a_release()
    {
        using var s = Open("main");
        s.Enter();
        s.engine.RunFrames(10);
        // Reading the hold also clears it. Any request left from the start of the run is thrown
        // away here, so the true read below can only come from the offer appearing.
        _ = s.engine.input.TakeNavigationHold();
        s.gm.checkPointPanel!.SetActive(true);
        s.engine.RunFrames(1);
        Assert.Equal("Yes", s.selected);
        Assert.True(s.engine.input.TakeNavigationHold());
        s.engine.RunFrames(1);
        Assert.False(s.engine.input.TakeNavigationHold()); // asked once, not every frame
    }

    [Fact]
    public void The_ring_and_its_prompt_follow_the_device_used_last()
    {
        using var s = Open("main");
        Assert.True(s.focus.ringVisible);
        Assert.Equal("Enter", Prompt(s.engine.input.lastDevice));

        // With the ring already visible, a press from another device moves the focus at once, from
        // Play to NumberCard. Only after the mouse is the first press spent on showing the ring.
        s.engine.input.PressNavigate(NavDirection.Down, InputDevice.Gamepad);
        s.engine.RunFrames(1);
        Assert.Equal("A", Prompt(s.engine.input.lastDevice));
        Assert.Equal("NumberCard", s.selected);

        // A click hides the ring and leaves the focus on what was clicked, for the keys to go on from.
        var centre = s.focus.Reachable().Single(b => b.node.name == "IncomeCard").targetGraphic!.rectTransform.rect.center;
        s.engine.ui.PointerDown(centre);
        s.engine.ui.PointerUp(centre);
        s.engine.RunFrames(1);
        Assert.False(s.focus.ringVisible);
        Assert.Equal("IncomeCard", s.selected);

        // The first arrow after the mouse only shows the ring where it is.
        s.Step('L');
        Assert.True(s.focus.ringVisible);
        Assert.Equal("IncomeCard", s.selected);
    }

    /// <summary>
    /// Trailing zero bytes would decode to characters that break the comparison with plain text, so
    /// they are trimmed.
    /// </summary>
    private static string Prompt(InputDevice d) => Encoding.UTF8.GetString(FocusPrompt.Press(d)).TrimEnd('\0');

    [Fact]
    public void A_key_script_keeps_time_by_scene_and_frame()
    {
        // Each line gives scene, frame, key and direction, and # starts a comment. Advance plays
        // every event due up to and including the given scene and frame.
        var script = KeyScript.Parse("""
            # splash
            0 2 Enter down
            0 2 Enter up
            1 3 Left down   # held across frames
            1 6 Left up
            2 0 Space down
            """);
        script.Advance(0, 1);
        Assert.False(script.IsPressed(Raylib_cs.KeyboardKey.Enter));
        script.Advance(0, 2);
        Assert.True(script.IsPressed(Raylib_cs.KeyboardKey.Enter)); // a tap within one frame still presses
        Assert.False(script.IsDown(Raylib_cs.KeyboardKey.Enter));
        // Frame 3 itself is skipped, and its Left down still takes effect because it is due by
        // frame 4.
        script.Advance(1, 4);
        Assert.True(script.IsDown(Raylib_cs.KeyboardKey.Left));
        script.Advance(1, 5);
        Assert.True(script.IsDown(Raylib_cs.KeyboardKey.Left));
        // Pressed lasts for one Advance only, while down lasts until the matching up.
        Assert.False(script.IsPressed(Raylib_cs.KeyboardKey.Left));
        // The next scene came early: what was left of this one plays at once, in order.
        script.Advance(2, 0);
        // Left up was set for frame 6 of scene 1, which never came, so only the change of scene
        // can have released the key.
        Assert.False(script.IsDown(Raylib_cs.KeyboardKey.Left));
        Assert.True(script.IsDown(Raylib_cs.KeyboardKey.Space));
        Assert.Equal(0, script.pending);
    }

    [Theory]
    [InlineData("0 10 Enter")]
    [InlineData("0 10 Enter pressed")]
    [InlineData("0 -1 Enter down")]
    [InlineData("0 10 Entr down")]
    [InlineData("x 10 Enter down")]
    public void A_key_script_line_that_is_not_one_is_refused_with_its_number(string line)
    {
        // A valid first line puts the bad one second, so the number in the message must count
        // lines and not merely be 1. The rows cover a missing direction, an unknown one, a
        // negative frame, an unknown key and a scene that is no number.
        var e = Assert.Throws<FormatException>(() => KeyScript.Parse("0 1 Enter down\n" + line));
        Assert.StartsWith("line 2:", e.Message);
    }
}
