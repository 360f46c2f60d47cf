/*
 * Checks how one scene gives way to the next: from the splash to the game after a tap, and from
 * one game to a new one after a restart. On the splash the game scene is built in the background,
 * and its progress stands at 0.9 or more once the build is done. The switch then waits for
 * AllowSceneActivation and, with a window, also for the backend to report its uploads finished.
 * The restart tests follow the loading screen instead and see the reload as a change of
 * GameManager.Instance.
 */
using Tally.Game.Scenes;
using Tally.Game.Ui;

namespace Tally.Game.Tests;

public class SceneLoadingTests
{
    [Fact]
    public void The_splash_holds_the_loaded_game_scene_until_the_tap()
    {
        var engine = new Engine(new EngineOptions { seed = 1 });
        GameSetup.Register(engine, new RunOptions());
        engine.scenes.LoadScene(SplashScene.Index);
        engine.RunFrames(3);
        var splash = engine.scenes.activeScene.Find("Splash")!.GetComponent<SplashLoading>()!;
        Assert.Equal(60, engine.time.targetFrameRate);
        // Waits in real time without running frames, as the build goes on beside the engine; the
        // limit is 10 seconds.
        Assert.True(SpinWait.SpinUntil(() => splash.asyncOperation!.progress >= 0.9f, 10000));
        // The load is ready by now, so if the splash is still active after 30 frames, only the
        // missing tap holds it.
        engine.RunFrames(30);
        Assert.Equal(SplashScene.Index, engine.scenes.activeSceneIndex);

        splash.AllowSceneActivation();
        engine.RunFrames(1);
        Assert.Equal(GameScene.Index, engine.scenes.activeSceneIndex);
        Assert.NotNull(GameManager.Instance);
        engine.UnloadAll();
    }

    /// <summary>A window whose uploads for the next scene finish only when the test says so.</summary>
    private sealed class UploadingBackend : IBackend
    {
        public bool uploaded;
        public void PollInput(Engine engine) { }
        public void Render(Engine engine) { }
        /// <summary>
        /// Gives the same answer for every scene, and the test flips it by setting the field.
        /// </summary>
        public bool IsReadyFor(Scene next) => uploaded;
    }

    [Fact]
    public void In_a_window_the_tapped_game_scene_switches_in_once_uploaded_with_its_code_clips_and_icons_made_ahead()
    {
        var log = new MemoryLogSink();
        // With headless off the engine asks its backend before it switches scenes, so this needs a
        // backend where the other tests do not.
        var engine = new Engine(new EngineOptions { seed = 1, headless = false });
        engine.log.AddSink(log);
        var window = new UploadingBackend();
        engine.backend = window;
        GameSetup.Register(engine, new RunOptions());
        engine.scenes.LoadScene(SplashScene.Index);
        engine.RunFrames(2);
        var splash = engine.scenes.activeScene.Find("Splash")!.GetComponent<SplashLoading>()!;
        // Tapping before the build is awaited leaves the upload as the only thing that can hold
        // the scene back afterwards.
        splash.AllowSceneActivation();
        // The build thread also compiles the game's code: the build is done only after it.
        Assert.True(SpinWait.SpinUntil(() => splash.asyncOperation!.progress >= 0.9f, 30000));
        // Made on the build thread, not in the frame that first plays or shows one.
        Assert.All(Cosmetics.GameSounds.shared.all, c => Assert.True(c.isMade, c.name));
        Assert.All(SettingsIcons.shared.all, i => Assert.True(i.isMade, i.name));
        // Build and tap are both done, yet five frames must not bring the game scene in while the
        // uploads are unfinished.
        engine.RunFrames(5);
        Assert.Equal(SplashScene.Index, engine.scenes.activeSceneIndex);

        window.uploaded = true;
        engine.RunFrames(1);
        Assert.Equal(GameScene.Index, engine.scenes.activeSceneIndex);
        Assert.NotNull(GameManager.Instance);
        // Trouble on the build thread would not throw in this test, so the log is searched for
        // errors.
        Assert.DoesNotContain(log.lines, l => l.level == LogLevel.Error);
        engine.UnloadAll();
    }

    /// <summary>
    /// There is no wait for progress between the tap and the check. However far the build has come,
    /// the one frame after the tap must see it completed and the game scene made active.
    /// </summary>
    [Fact]
    public void A_tap_before_the_load_completes_enters_as_soon_as_it_is_done()
    {
        var engine = new Engine(new EngineOptions { seed = 1 });
        GameSetup.Register(engine, new RunOptions());
        engine.scenes.LoadScene(SplashScene.Index);
        engine.RunFrames(2);
        engine.scenes.activeScene.Find("Splash")!.GetComponent<SplashLoading>()!.AllowSceneActivation();
        engine.RunFrames(1);
        Assert.Equal(GameScene.Index, engine.scenes.activeSceneIndex);
        engine.UnloadAll();
    }

    [Fact]
    public void A_restart_shows_the_loading_screen_for_the_full_eight_seconds_then_reloads()
    {
        var h = new GameHarness();
        h.Frames(1);
        var first = h.gm;
        first.RestartGame();
        Assert.True(first.loading!.node.activeSelf);
        // At 7.8 of 8 seconds the old game must still be there, with the slider near but not at
        // its end (7.8 / 8 = 0.975). The 0.4 seconds further on pass the eight-second mark, and
        // the reload must have happened.
        h.Seconds(7.8f);
        Assert.Same(first, GameManager.Instance);
        Assert.True(first.loading.slider.value is > 0.9f and < 1f);
        h.Seconds(0.4f);
        Assert.NotSame(first, GameManager.Instance);
        // The old manager must really be destroyed, not just replaced as Instance.
        Assert.False(first.IsAlive);
        Assert.False(h.gm.loading!.node.activeSelf);
    }

    [Fact]
    public void A_failed_scripted_run_reloads_behind_the_loading_screen_onto_the_main_screen()
    {
        var script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level05.fail.txt"));
        var h = new GameHarness(new RunOptions { level = 5, play = true, input = SteeringScript.Parse(script) });
        // Kept from before the run, since h.gm gives the new manager once the scene has reloaded.
        var first = h.gm;
        // Waits first for the loading screen and then for the reload, so a reload that never
        // showed the screen would fail here.
        Assert.True(h.StepUntil(() => first.loading!.node.activeSelf, 60 * 30));
        Assert.True(h.StepUntil(() => GameManager.Instance != first, 60 * 20));
        h.Frames(5);
        // The reload comes up on the main screen of the stored level, not pressing play again.
        Assert.Equal(0, h.gm.Lvl);
        Assert.False(h.gm.gameStarted);
        Assert.True(h.gm.uiElementsToHideOnGameStart.activeSelf);
    }
}
