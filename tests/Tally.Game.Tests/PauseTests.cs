/*
 * Checks that a pause freezes the game completely and leaves no trace in the run after it. Pauses
 * come from the pause key or from window changes set on the engine's input, are taken in during
 * the next frame, and end through PauseMenu.Resume or the key again. The replay test compares a
 * paused run with an unpaused one; the others look at timers, audio and saving.
 */
using Tally.Game.Platform;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

public class PauseTests
{
    private static string Replay(string name) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", name));

    /// <summary>
    /// The same seed and script make two runs comparable, so a difference in outcome can only come
    /// from the pause.
    /// </summary>
    private static GameHarness Run(int level, string script) =>
        new(new RunOptions { level = level, play = true, input = SteeringScript.Parse(script) }, seed: 5);

    private static PauseMenu Menu(GameHarness h) => h.engine.scenes.activeScene.roots
        .Select(r => r.GetComponent<PauseMenu>()).First(m => m is not null)!;

    private static RunSummary Outcome(GameHarness h) => RunSummary.Capture(h.engine, h.log);

    [Theory]
    [InlineData(1, "level01.pass.txt")]
    [InlineData(1, "level01.fail.txt")]
    [InlineData(3, "level03.pass.txt")]
    public void A_run_paused_for_ten_seconds_ends_as_the_unpaused_run(int level, string replay)
    {
        string script = Replay(replay);
        var plain = Run(level, script);
        // The paused run below plays the same 1500 frames: 300 before the pause, 1 that takes it
        // in and 1199 after it.
        plain.Frames(1500);
        var expected = Outcome(plain);

        var h = Run(level, script);
        h.Frames(300);
        h.engine.input.PressPause();
        h.Frames(1); // taken in this frame, frozen from the next
        // Read after the frame that took the pause in, because that frame still moves the clocks.
        float gameTime = h.engine.time.time, realTime = h.engine.time.unscaledTime;
        var where = h.player.transform.position;
        long steps = h.engine.time.fixedStepCount;
        h.Frames(600);
        Assert.True(h.engine.paused);
        Assert.True(Menu(h).isOpen);
        Assert.Equal(where, h.player.transform.position);
        Assert.Equal(steps, h.engine.time.fixedStepCount);
        Assert.Equal(gameTime, h.engine.time.time);
        // Unscaled time must stand still too, or waits that ignore the time scale would run out
        // behind the panel.
        Assert.Equal(realTime, h.engine.time.unscaledTime);
        Menu(h).Resume();
        h.Frames(1199);
        var got = Outcome(h);

        Assert.False(h.engine.paused);
        // Frames are counted during the pause as well, so the 600 paused ones are the only
        // difference allowed; position, cash, fixed steps, events and log must match exactly.
        Assert.Equal(expected.frames + 600, got.frames);
        Assert.Equal(expected.currentNumber, got.currentNumber);
        Assert.Equal(expected.position, got.position);
        Assert.Equal(expected.cash, got.cash);
        Assert.Equal(expected.gameStopped, got.gameStopped);
        Assert.Equal(expected.fixedSteps, got.fixedSteps);
        Assert.Equal(string.Join("\n", expected.events), string.Join("\n", got.events));
        Assert.Equal(expected.log, got.log);
    }

    [Fact]
    public void Delayed_calls_coroutines_and_tweens_wait_behind_the_panel()
    {
        var h = new GameHarness();
        var probe = h.gm.node.AddComponent<Probe>();
        h.engine.input.PressPause();
        h.Frames(2);
        // The waits are started with the panel already open, so none of them has any time on its
        // clock before the freeze.
        probe.Begin();
        h.Seconds(5);
        Assert.Equal((0, 0, 0, 0f), (probe.invoked, probe.routineSteps, probe.realtimeCalls, probe.tweened));
        h.engine.input.PressPause(); // the pause key again resumes
        h.Frames(1);
        Assert.False(h.engine.paused);
        // 1.2 seconds is enough for each one-second wait to end once, and the counts of exactly 1
        // would show a repeat.
        h.Seconds(1.2f);
        Assert.Equal((1, 1, 1, 1f), (probe.invoked, probe.routineSteps, probe.realtimeCalls, probe.tweened));
    }

    [Fact]
    public void Focus_loss_pauses_a_run_and_holds_the_audio_but_not_the_main_screen()
    {
        var h = new GameHarness();
        h.Frames(2);
        h.engine.input.SetWindow(focused: false, minimised: false);
        h.Frames(2);
        Assert.False(h.engine.paused); // nothing to pause on the main screen
        h.engine.input.SetWindow(focused: true, minimised: false);
        h.gm.StartGame();
        h.Frames(2);
        // The window is still reported as focused here, so minimising alone must pause the run.
        h.engine.input.SetWindow(focused: true, minimised: true);
        h.Frames(1);
        Assert.True(h.engine.paused);
        Assert.True(h.engine.audio.recorder!.isPaused);
        // Coming back leaves the panel up: the player resumes when ready.
        h.engine.input.SetWindow(focused: true, minimised: false);
        h.Frames(3);
        Assert.True(h.engine.paused);
        Menu(h).Resume();
        // No frame runs between Resume and this check, so the audio has to be released by Resume
        // itself.
        Assert.False(h.engine.audio.recorder!.isPaused);
    }

    [Fact]
    public void The_pause_key_opens_the_panel_on_the_main_screen_and_quit_saves()
    {
        var h = new GameHarness();
        h.Frames(2);
        h.engine.input.PressPause();
        h.Frames(1);
        Assert.True(Menu(h).isOpen);
        // Puts an unsaved value in the store, so that a store that is not dirty after quitting
        // shows that it was written.
        h.store.SetInt("probe", 4);
        Menu(h).QuitToDesktop();
        Assert.True(h.engine.quitRequested);
        Assert.False(h.store.isDirty);
    }

    /// <summary>
    /// Starts one-second waits of four kinds, a delayed invoke, a realtime coroutine, a tween call
    /// that ignores the time scale and a value tween, and records how far each has come.
    /// </summary>
    private sealed class Probe : Component
    {
        public int invoked, routineSteps, realtimeCalls;
        public float tweened;

        public void Begin()
        {
            Invoke(Hit, 1f);
            StartCoroutine(Routine());
            engine.tweens.DelayedCall(this, 1f, () => realtimeCalls++, ignoreTimeScale: true);
            engine.tweens.To(this, () => tweened, v => tweened = v, 1f, 1f).SetEase(Ease.Linear);
        }

        private void Hit() => invoked++;

        private System.Collections.IEnumerator Routine()
        {
            yield return Wait.Realtime(1f);
            routineSteps++;
        }
    }
}
