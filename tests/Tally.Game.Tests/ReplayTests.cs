/*
 * Checks that scripted runs are repeatable and that RunOptions steers them: repeating, chaining,
 * choosing at victory, opening the store and stopping at a moment. Each game test builds a
 * GameHarness, steps it by frames or seconds, then reads the events, the scene or quitRequested.
 * Steering scripts are written inline or read from the replays folder beside the test binaries.
 * The last tests cover SteeringScript alone, without a game.
 */
using Tally.Game.Runs;

namespace Tally.Game.Tests;

public class ReplayTests
{
    /// <summary>
    /// Plays a fresh game for a fixed number of frames and returns its summary as JSON, so that two
    /// runs can be compared as one string.
    /// </summary>
    private static string Run(int level, string script, int frames, int seed = 7)
    {
        var h = new GameHarness(new RunOptions { level = level, play = true, input = SteeringScript.Parse(script) }, seed: seed);
        h.Frames(frames);
        return RunSummary.Capture(h.engine, h.log).ToJson();
    }

    [Fact]
    public void The_same_level_input_and_seed_give_the_same_summary()
    {
        const string script = "0 0\n0.5 -0.7\n1.2 0.4\n2 0\n";
        string a = Run(2, script, 400);
        string b = Run(2, script, 400);
        Assert.Equal(a, b);
        // Two empty summaries would also be equal; these lines make sure that the level was really
        // played.
        Assert.Contains("\"level\": 2", a);
        Assert.Contains("level_2_Started", a);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 3)]
    public void A_repeated_script_plays_every_run_after_a_reload_and_otherwise_only_the_first(bool repeat, int runs)
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level01.fail.txt"));
        var h = new GameHarness(new RunOptions { level = 1, play = true, input = SteeringScript.Parse(script), repeat = repeat });
        // Allows three rounds of ten seconds of play plus one loading bar, enough for a losing run
        // to end and reload each time.
        h.Seconds(3 * (10 + Loading.BarSeconds));
        Assert.True(h.events.Count(e => e == "level_1_Started") >= runs);
        if (!repeat)
            Assert.Single(h.events, e => e == "level_1_Started");
    }

    [Fact]
    public void A_chain_of_runs_plays_each_scene_its_way_and_then_comes_up_on_the_main_screen()
    {
        var lose = SteeringScript.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level01.fail.txt")));
        // The second run names no level. It still starts level 1, since a lost run does not move
        // the game on.
        var h = new GameHarness(new RunOptions { level = 1, play = true, input = lose, then = new RunOptions { play = true, input = lose } });
        h.Seconds(3 * (10 + Loading.BarSeconds));
        Assert.Equal(2, h.events.Count(e => e == "level_1_Started"));
        // The chain is used up after two runs, so the third scene waits on the main screen instead
        // of playing.
        Assert.False(h.gm.gameStarted);
    }

    [Theory]
    [InlineData(VictoryChoice.Refuse)]
    [InlineData(VictoryChoice.Claim)] // no ads manager headless: a claim pays nothing
    public void A_scripted_run_presses_its_victory_button_and_the_summary_shows_how_it_paid(VictoryChoice choice)
    {
        // An open track: the upgrades stored here change the number, so a shipped level's script may not fit.
        string level = Fixture.Level();
        // A function, because the whole run is played a second time at the end to show that it
        // repeats exactly. Each call needs its own store, as a refusal changes the cash in it.
        RunSummary Play()
        {
            var store = GameHarness.Store((StoredKeys.Cash, 30), (StoredKeys.CurrentNumber, 3), (StoredKeys.CurrentIncomeMultiplyer, 2));
            store.SetFloat(StoredKeys.CurrentIncome, 1.05f);
            var h = new GameHarness(new RunOptions { levelDirectory = level, level = 1, play = true, atVictory = choice }, store, seed: 7);
            Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 50));
            h.Seconds(RunDirector.VictoryLookSeconds + Loading.BarSeconds + 1); // pressed, and for a refusal the scene reloaded
            return RunSummary.Capture(h.engine, h.log);
        }
        var a = Play();
        Assert.True(a.finalPrize > 0);
        // Refusing pays the plain prize on top of the stored 30, so a prize of 50 would leave 80.
        // A claim leaves the 30 untouched here.
        Assert.Equal(choice == VictoryChoice.Refuse ? 30 + a.finalPrize : 30, a.cash);
        Assert.Equal(choice == VictoryChoice.Refuse ? "refuse" : "claim", a.pressedAtVictory);
        Assert.Equal(1.05f, a.incomeFactor);
        Assert.Equal(3, a.numberUpgradeLevel);
        Assert.Equal(2, a.incomeUpgradeLevel);
        Assert.Equal(a.ToJson(), Play().ToJson());
    }

    /// <summary>
    /// Level 1 with a fixed seed and a shipped script, so the moment comes at the same frame in
    /// each run.
    /// </summary>
    private static GameHarness Scripted(string replay, RunMoment stopAt)
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", replay));
        return new GameHarness(new RunOptions { level = 1, play = true, input = SteeringScript.Parse(script), stopAt = stopAt }, seed: 7);
    }

    [Theory]
    [InlineData(RunMoment.Gate)]
    [InlineData(RunMoment.Finish)]
    [InlineData(RunMoment.Countdown)]
    [InlineData(RunMoment.Victory)]
    public void A_run_asked_to_stop_at_a_moment_quits_while_the_moment_shows(RunMoment moment)
    {
        var h = Scripted("level01.pass.txt", moment);
        int frames = 0;
        // The cap of 3600 frames, a minute of play, turns a moment that never comes into a failure
        // instead of an endless loop.
        while (!h.engine.quitRequested && frames < 60 * 60)
        {
            // One frame at a time, so the checks below see the game as it was on the frame that
            // asked to quit.
            h.Frames(1);
            frames++;
        }

        Assert.True(h.engine.quitRequested, $"no stop at {moment} within a minute");
        var p = h.player;
        // The finish scene is active for both Finish and Countdown; whether this label shows is
        // what tells them apart.
        var countdownLabel = h.gm.incomeMultiplyerValueToShowOnEnd!.node;
        switch (moment)
        {
            case RunMoment.Gate:
                Assert.True(h.gm.gameStarted && !h.gm.gameStopped && !p.isFinishSceneActive);
                break;
            case RunMoment.Finish:
                Assert.True(p.isFinishSceneActive && !countdownLabel.activeInHierarchy);
                Assert.False(h.gm.victoryPanelIsOn);
                break;
            case RunMoment.Countdown:
                Assert.True(p.isFinishSceneActive && countdownLabel.activeInHierarchy);
                Assert.False(h.gm.victoryPanelIsOn);
                break;
            case RunMoment.Victory:
                Assert.True(h.gm.victoryPanelIsOn);
                break;
        }
    }

    [Fact]
    public void A_run_asked_to_stop_at_the_pause_panel_opens_it_mid_run_and_quits()
    {
        var h = Scripted("level01.pass.txt", RunMoment.Pause);
        h.Seconds(30);
        Assert.True(h.engine.quitRequested);
        // The engine is paused while the run is still started and short of the finish, so the
        // panel opened during play and not after it.
        Assert.True(h.engine.paused);
        Assert.True(h.gm.gameStarted && !h.player.isFinishSceneActive);
        Assert.True(h.engine.scenes.activeScene.Find("PauseCanvas/PausePanel")!.activeInHierarchy);
    }

    [Fact]
    public void A_run_asked_to_stop_at_the_skin_store_opens_it()
    {
        // No play is asked for: the store is opened from the main screen.
        var h = new GameHarness(new RunOptions { openSkinStore = true, stopAt = RunMoment.Store });
        h.Frames(3);
        Assert.True(h.engine.quitRequested);
        Assert.True(h.engine.scenes.activeScene.Find("Canvas/SkinStore")!.activeInHierarchy);
    }

    /// <summary>
    /// Records what the run reports: settled stays true once set, while holds follows the latest
    /// call to Shows.
    /// </summary>
    private sealed class MomentHold : IMomentHold
    {
        public bool settled, holds;

        public void Shows(bool holds) => this.holds = holds;

        public void Settled() => settled = true;
    }

    [Fact]
    public void A_run_held_at_a_moment_for_timing_runs_on_and_says_while_the_screen_shows()
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", "level01.pass.txt"));
        var watch = new MomentHold();
        // With a momentHold the run does not quit at stopAt; it reports to the watcher and plays
        // on.
        var h = new GameHarness(new RunOptions { level = 1, play = true, input = SteeringScript.Parse(script), stopAt = RunMoment.Gate, momentHold = watch }, seed: 7);
        int frames = 0;
        // The frame count carries over into the second loop, so both loops share one cap of 3600.
        while (!watch.settled && frames++ < 60 * 60)
            h.Frames(1);
        Assert.True(watch.settled && watch.holds);
        // Past the gate row the run still runs, so the running screen still shows.
        h.Seconds(1.5f);
        Assert.False(h.engine.quitRequested);
        Assert.True(watch.holds);
        while (!h.player.isFinishSceneActive && frames++ < 60 * 60)
            h.Frames(1);
        // One more frame lets the run notice the finish scene and report that the gate moment no
        // longer shows.
        h.Frames(1);
        Assert.False(watch.holds);
        Assert.False(h.engine.quitRequested);
    }

    [Fact]
    public void A_run_asked_to_stop_at_the_main_screen_quits_before_play()
    {
        var h = new GameHarness(new RunOptions { stopAt = RunMoment.Menu });
        h.Frames(3);
        Assert.True(h.engine.quitRequested);
        Assert.False(h.gm.gameStarted);
    }

    [Fact]
    public void A_run_that_never_reaches_its_moment_runs_on()
    {
        var h = Scripted("level01.fail.txt", RunMoment.Victory);
        // Long enough for the losing run to end; losing must not count as reaching the victory
        // moment.
        h.Seconds(40);
        Assert.False(h.engine.quitRequested);
        Assert.False(h.gm.victoryPanelIsOn);
    }

    [Fact]
    public void A_scripted_run_can_open_the_skin_store_as_its_button_does()
    {
        var h = new GameHarness(new RunOptions { openSkinStore = true });
        // Find also returns inactive objects, which is why the store can be looked up before it
        // opens.
        var store = h.engine.scenes.activeScene.Find("Canvas/SkinStore")!;
        Assert.False(store.activeInHierarchy);
        h.Frames(2);
        Assert.True(store.activeInHierarchy);
    }

    /// <summary>
    /// The rows are a field too many, words instead of numbers, and a negative time. The second has
    /// a good first line, so the number in the message must count lines and not just say 1.
    /// </summary>
    [Theory]
    [InlineData("1 0.5 2", "line 1")]
    [InlineData("0 0\nsoon left", "line 2")]
    [InlineData("-1 0", "line 1")]
    public void A_bad_steering_line_is_an_error_naming_the_line(string script, string where)
    {
        var e = Assert.Throws<FormatException>(() => SteeringScript.Parse(script, "steer.txt"));
        Assert.Contains("steer.txt " + where, e.Message);
    }

    [Fact]
    public void A_script_holds_each_axis_from_its_time_on()
    {
        // The lines are out of time order and the first is a comment, which is skipped. At 0.5 the
        // entry from time 0 holds, giving -1; at exactly 1 the new entry already counts, giving
        // 0.5; after 2.5 the last one holds, and its 3 is cut to 1.
        var s = SteeringScript.Parse("# warm up\n1 0.5\n0 -1\n2.5 3\n");
        Assert.Equal(-1f, s.AxisAt(0.5f));
        Assert.Equal(0.5f, s.AxisAt(1f));
        Assert.Equal(1f, s.AxisAt(9f)); // clamped
    }
}
