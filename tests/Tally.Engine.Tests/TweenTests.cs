/*
 * Exercises the engine's tweens by building a small engine per test, stepping it in frames of 1/60
 * s and comparing positions, callback counts and the length of the live tween list with values
 * worked out by hand. A tween is made through a transform, a setter pair or a delayed call,
 * configured by chained calls, and then advances only when the engine ticks. Expected numbers
 * therefore follow from frame count divided by sixty, minus any delay, passed through the ease.
 * Tests that expect a logged failure build a plain engine with a memory log sink, while the others
 * use options that rethrow exceptions.
 */
using System.Numerics;

namespace Tally.Tests;

/// <summary>Runs its action once, from its Update.</summary>
public sealed class OnNextUpdate : Component
{
    /// <summary>
    /// Null means there is nothing to run, so the component can sit idle on a node and be armed
    /// later by assigning it.
    /// </summary>
    public Action? action;

    protected internal override void Update()
    {
        var a = action;
        // Cleared before the call, so an action that assigns a new one while it runs keeps it for
        // the next Update instead of having it wiped afterwards.
        action = null;
        a?.Invoke();
    }
}

public class TweenTests
{
    /// <summary>
    /// Sixty of these make one second, so a tween of 1 s is half done at frame 30 and ends on frame
    /// 60.
    /// </summary>
    private const double Frame = 1 / 60.0;

    /// <summary>
    /// With rethrowing on, an exception inside a callback is meant to surface in the test rather
    /// than only reach the log.
    /// </summary>
    private static Engine NewEngine() => new(new EngineOptions { rethrowExceptions = true, backgroundLoads = false });

    /// <summary>
    /// The in-out curves get a row on each side of the middle because each half has its own
    /// formula: InOutQuad gives 2 × 0.25² = 0.125 at 0.25 and 1 − 2 × 0.25² = 0.875 at 0.75. The
    /// Back rows leave the range 0 to 1, so a clamp on the result would fail them. InBounce mirrors
    /// OutBounce: 1 − 0.765625 = 0.234375.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutCubic, 0.75f, 0.9375f)]
    [InlineData(Ease.InSine, 0.5f, 0.2928932f)]
    [InlineData(Ease.OutSine, 0.5f, 0.7071068f)]
    [InlineData(Ease.InOutSine, 0.25f, 0.1464466f)]
    [InlineData(Ease.InBack, 0.5f, -0.0876975f)]
    [InlineData(Ease.OutBack, 0.5f, 1.0876975f)]
    [InlineData(Ease.OutBounce, 0.5f, 0.765625f)]
    [InlineData(Ease.OutBounce, 0.9f, 0.988125f)]
    [InlineData(Ease.InBounce, 0.5f, 0.234375f)]
    [InlineData(Ease.InOutBounce, 0.25f, 0.1171875f)]
    [InlineData(Ease.InOutBounce, 0.75f, 0.8828125f)]
    public void Eases_follow_the_standard_curves(Ease ease, float t, float expected) =>
        Assert.Equal(expected, Easing.Evaluate(ease, t), 0.00001f);

    /// <summary>
    /// Read from the enum itself, so an ease added later is tested without touching this list.
    /// </summary>
    public static TheoryData<Ease> AllEases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(AllEases))]
    public void Every_ease_lands_exactly_on_the_end_value(Ease ease)
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        // Neither −1.1 nor 7.3 is exact in binary, so start plus distance times one could miss the
        // end by a rounding step. The comparison below has no tolerance, which requires the last
        // frame to land on the end value itself.
        n.transform.localPosition = new Vector3(-1.1f, 0, 0);
        int completes = 0;
        n.transform.TweenLocalMoveX(7.3f, 0.7f).SetEase(ease).OnComplete(() => completes++);

        engine.RunFrames(60);

        Assert.Equal(7.3f, n.transform.localPosition.X);
        Assert.Equal(1, completes);
        Assert.Equal(0, engine.tweens.count);
    }

    /// <summary>
    /// The null row leaves the engine's own default in place. Thirty frames of a 1 s tween give t =
    /// 0.5, so a move to 10 stands at 7.5 for OutQuad, 5 for Linear and 2.5 for InQuad.
    /// </summary>
    [Theory]
    [InlineData(null, 7.5f)]
    [InlineData(Ease.Linear, 5f)]
    [InlineData(Ease.InQuad, 2.5f)]
    public void A_tween_without_an_ease_follows_the_default_which_starts_as_OutQuad(Ease? defaultEase, float halfway)
    {
        var engine = NewEngine();
        if (defaultEase is { } e)
            engine.tweens.defaultEase = e;
        var n = engine.CreateNode("n");
        n.transform.TweenLocalMoveX(10, 1);

        engine.RunFrames(30);

        Assert.Equal(halfway, n.transform.localPosition.X, 3);
    }

    [Fact]
    public void OnStart_fires_once_after_the_delay_and_the_start_is_read_then()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        int starts = 0, updates = 0;
        float xAtStart = float.NaN;
        var tween = n.transform.TweenLocalMoveX(10, 1).SetEase(Ease.Linear).SetDelay(0.5f)
            .OnStart(() => { starts++; xAtStart = n.transform.localPosition.X; })
            .OnUpdate(() => updates++);

        // 24 frames are 0.4 s, still short of the 0.5 s delay. A waiting tween counts as playing
        // although it has not started.
        engine.RunFrames(24);
        Assert.Equal((0, 0), (starts, updates));
        Assert.False(tween.hasStarted);
        Assert.True(tween.isPlaying);

        // Moved while the tween waits: the tween runs from here.
        n.transform.localPosition = new Vector3(4, 1, 0);
        // Six more frames complete the 0.5 s delay, and only then is the start position read,
        // which gives 4 and not the 0 at creation.
        engine.RunFrames(6);
        Assert.Equal(1, starts);
        Assert.Equal(4, xAtStart);

        engine.RunFrames(30);
        // Halfway from 4 to 10 is 7. Y keeps the 1 set during the delay, since the tween writes X
        // alone.
        Assert.Equal(7, n.transform.localPosition.X, 3);
        Assert.Equal(1, n.transform.localPosition.Y);
        Assert.Equal(1, starts);
        // The range allows for whether the frame that ends the delay also counts as an update.
        Assert.InRange(updates, 30, 31);
    }

    [Fact]
    public void Relative_mode_ends_at_the_start_read_after_the_delay_plus_the_value()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        float number = 2;
        n.transform.TweenLocalMove(new Vector3(1, 2, 3), 0.5f).SetRelative().SetDelay(0.2f);
        engine.tweens.To(n, () => number, v => number = v, -5, 0.5f).SetRelative();
        // Set after the tweens were made but before any tick, so the move must add its value to
        // this position: (5, 0, 0) + (1, 2, 3) = (6, 2, 3). The number has no delay and goes from
        // 2 by −5 to −3.
        n.transform.localPosition = new Vector3(5, 0, 0);

        engine.RunFrames(60);

        Assert.Equal(new Vector3(6, 2, 3), n.transform.localPosition);
        Assert.Equal(-3, number);
    }

    [Fact]
    public void A_world_move_reaches_its_world_target_under_a_moved_parent_and_leaves_other_axes_alone()
    {
        var engine = NewEngine();
        var parent = engine.CreateNode("parent");
        parent.transform.localPosition = new Vector3(10, 0, 0);
        parent.transform.localScale = new Vector3(2);
        var child = engine.CreateNode("child", parent);
        // Under a parent at x = 10 with scale 2, the world target (0, 4, 0) is local (−5, 2, 0). A
        // tween that wrote its target as a local position would end elsewhere in the world.
        child.transform.TweenMove(new Vector3(0, 4, 0), 0.5f);
        var other = engine.CreateNode("other");
        other.transform.localPosition = new Vector3(1, 2, 3);
        other.transform.TweenLocalMoveZ(9, 0.5f);

        engine.RunFrames(10);
        // X and Y are changed mid-flight while Z is passed back unchanged. A tween that rewrote
        // the whole vector from its stored start would undo this.
        other.transform.localPosition = new Vector3(-1, -2, other.transform.localPosition.Z);
        engine.RunFrames(30);

        Assert.Equal(0, Vector3.Distance(new Vector3(0, 4, 0), child.transform.position), 4);
        Assert.Equal(new Vector3(-1, -2, 9), other.transform.localPosition);
    }

    /// <summary>
    /// Angle in degrees, from 0 to 180, between two rotations. The dot product of unit quaternions
    /// is the cosine of half the angle. Its absolute value is taken because q and −q are the same
    /// rotation, and it is capped at 1 because rounding just above that would make Acos return NaN.
    /// </summary>
    private static float AngleBetween(Quaternion a, Quaternion b) =>
        2 * MathF.Acos(Math.Min(1f, MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))))) * 180 / MathF.PI;

    /// <summary>
    /// The end pose alone cannot tell the modes apart, since 360° and 0° are the same rotation, so
    /// the test records the widest swing away from the start. From 350° to 10°, Fast goes 20° the
    /// short way, while FastBeyond360 runs back through 340° and so passes the point 180° away.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 0, 360, 0, 0, RotateMode.FastBeyond360, 180)]
    [InlineData(0, 0, 0, 360, 0, 0, RotateMode.Fast, 0)]
    [InlineData(0, 350, 0, 0, 10, 0, RotateMode.Fast, 20)]
    [InlineData(0, 350, 0, 0, 10, 0, RotateMode.FastBeyond360, 180)]
    [InlineData(0, 0, 0, 0, 720, 0, RotateMode.FastBeyond360, 180)]
    public void Rotation_modes_take_the_shortest_way_or_turn_through_the_full_angles(
        float sx, float sy, float sz, float tx, float ty, float tz, RotateMode mode, float widestSwing)
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var start = new Vector3(sx, sy, sz);
        n.transform.localEulerAngles = start;
        var q0 = n.transform.localRotation;
        n.transform.TweenLocalRotate(new Vector3(tx, ty, tz), 1, mode).SetEase(Ease.Linear);

        float widest = 0;
        for (int i = 0; i < 60; i++)
        {
            engine.Tick(Frame);
            widest = Math.Max(widest, AngleBetween(q0, n.transform.localRotation));
        }

        // Frames sample the path every 6° at most, so the widest sample may fall short of the turn.
        Assert.Equal(widestSwing, widest, 3f);
        // Compared as rotations and not as Euler angles, because a finished turn of 360° or 720°
        // may read back as 0°.
        Assert.Equal(0, AngleBetween(EulerMath.FromEuler(new Vector3(tx, ty, tz)), n.transform.localRotation), 0.05f);
    }

    [Fact]
    public void A_full_turn_about_x_is_upside_down_halfway_and_ends_where_it_began()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        n.transform.TweenLocalRotate(new Vector3(360, 0, 0), 1, RotateMode.FastBeyond360).SetEase(Ease.Linear);

        engine.RunFrames(30);
        // Half of 360° about X is 180°, which turns the up axis to −Y.
        Assert.Equal(-1, n.transform.up.Y, 3);

        engine.RunFrames(30);
        Assert.Equal(1, n.transform.up.Y, 4);
        Assert.Equal(1, n.transform.forward.Z, 4);
    }

    /// <summary>
    /// The second argument names the tweens that outlive the event by the first word of their
    /// callbacks, in alphabetical order because the results are sorted before comparing. An empty
    /// string means none survive.
    /// </summary>
    [Theory]
    [InlineData("destroy node", "")]
    [InlineData("destroy owner component", "scale")]
    [InlineData("reload scene", "")]
    [InlineData("switch node off", "call float scale")]
    public void Tweens_die_silently_with_their_owner_but_run_on_a_switched_off_node(string what, string survivors)
    {
        var engine = NewEngine();
        engine.scenes.Register(1, "Game", s => s.CreateRoot("n").AddComponent<Probe>());
        engine.scenes.LoadScene(1);
        engine.Tick(Frame);
        var n = engine.scenes.activeScene.Find("n")!;
        var probe = n.GetComponent<Probe>()!;
        var heard = new List<string>();
        float number = 0;
        // The transform tween is owned by the node; the other two by the component.
        n.transform.TweenScale(3, 1).OnUpdate(() => heard.Add("scale")).OnComplete(() => heard.Add("scale done"));
        engine.tweens.To(probe, () => number, v => number = v, 1, 1).OnUpdate(() => heard.Add("float")).OnComplete(() => heard.Add("float done"));
        engine.tweens.DelayedCall(probe, 1, () => heard.Add("call done"));
        engine.RunFrames(10);
        Assert.Equal(3, engine.tweens.count);

        switch (what)
        {
            case "destroy node": engine.Destroy(n); break;
            case "destroy owner component": engine.Destroy(probe); break;
            case "reload scene": engine.scenes.LoadScene(1); break;
            case "switch node off": n.SetActive(false); break;
        }
        engine.Tick(Frame);
        // Only callbacks heard after the event and one further tick should count, so the first
        // frames' entries are dropped here.
        heard.Clear();
        // A dead float tween must leave the number at this value, while a surviving one carries it
        // on to 1.
        float numberAfterDeath = number;
        var alive = survivors.Split(' ', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(alive.Length, engine.tweens.count);

        // With the 11 frames already run this makes 71, past the 60 that each 1 s tween needs, so
        // survivors finish and the list must be empty.
        engine.RunFrames(60);

        Assert.Equal(alive, heard.Select(h => h.Split(' ')[0]).Distinct().Order());
        Assert.Equal(alive.Select(a => a + " done"), heard.Where(h => h.EndsWith(" done")).Order());
        Assert.Equal(alive.Contains("float") ? 1 : numberAfterDeath, number);
        Assert.Equal(0, engine.tweens.count);
    }

    [Fact]
    public void A_tween_created_on_a_destroyed_node_is_dead_from_the_start()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        engine.Destroy(n);
        int calls = 0;

        // Creating a tween on a destroyed node still returns an object, so the chained calls work,
        // but it is inactive and neither callback fires.
        var tween = n.transform.TweenLocalMoveX(1, 0.1f).OnStart(() => calls++).OnComplete(() => calls++);
        engine.RunFrames(20);

        Assert.False(tween.isActive);
        Assert.Equal(0, calls);
    }

    /// <summary>
    /// At half speed a 1 s tween needs 120 frames. At zero it does not finish, and −1, the value
    /// the counters start with, stands for that.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 120)]
    [InlineData(0f, -1)]
    public void Time_scale_slows_scaled_tweens_only_and_real_time_calls_fire_on_time(float timeScale, int scaledDoneFrame)
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        engine.time.timeScale = timeScale;
        // Declared outside the loop so that the callbacks capture this one variable and record the
        // frame during which they were called.
        int frame = 0, scaledDone = -1, unscaledDone = -1, called = -1;
        n.transform.TweenLocalMoveX(1, 1).OnComplete(() => scaledDone = frame);
        n.transform.TweenLocalMoveY(1, 1).SetUpdate(ignoreTimeScale: true).OnComplete(() => unscaledDone = frame);
        // No time argument is passed, so this also fixes the default: a delayed call runs on real
        // time and fires at frame 60 whatever the time scale.
        engine.tweens.DelayedCall(n, 1, () => called = frame);

        for (frame = 1; frame <= 150; frame++)
            engine.Tick(Frame);

        Assert.Equal(scaledDoneFrame, scaledDone);
        Assert.Equal(60, unscaledDone);
        Assert.Equal(60, called);
        if (timeScale == 0)
            Assert.Equal(0, n.transform.localPosition.X);
    }

    [Fact]
    public void A_delayed_call_in_game_time_waits_for_the_scaled_clock()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        engine.time.timeScale = 0.5f;
        int calls = 0;
        engine.tweens.DelayedCall(n, 1, () => calls++, ignoreTimeScale: false);

        // One second of game time at half speed takes 120 frames, so 119 must not be enough. The
        // five that follow leave room for rounding in the summed time.
        engine.RunFrames(119);
        Assert.Equal(0, calls);
        engine.RunFrames(5);
        Assert.Equal(1, calls);
    }

    /// <summary>
    /// The checks fall at 75 frames (1.25 s) and 310 frames (about 5.17 s). At 1.25 s a restart is
    /// 0.25 into its second run, while a yoyo is on its way back at 0.75. Two yoyo runs end at the
    /// start, three at the far end. With −1 loops there is no end: the sixth run goes backwards, so
    /// 1 − 0.1667 = 0.8333.
    /// </summary>
    [Theory]
    [InlineData(LoopType.Restart, 2, 0.25f, 1f, true)]
    [InlineData(LoopType.Yoyo, 2, 0.75f, 0f, true)]
    [InlineData(LoopType.Yoyo, 3, 0.75f, 1f, true)]
    [InlineData(LoopType.Yoyo, -1, 0.75f, 0.8333f, false)]
    public void Loops_restart_or_run_back_and_complete_once_at_the_end(LoopType type, int loops, float at1_25s, float at5_17s, bool completes)
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        int completions = 0;
        var tween = n.transform.TweenLocalMoveX(1, 1).SetEase(Ease.Linear).SetLoops(loops, type).OnComplete(() => completions++);

        engine.RunFrames(15);
        Assert.Equal(0.25f, n.transform.localPosition.X, 3);
        engine.RunFrames(60);
        Assert.Equal(at1_25s, n.transform.localPosition.X, 3);

        engine.RunFrames(235);
        Assert.Equal(at5_17s, n.transform.localPosition.X, 3);
        Assert.Equal(completes ? 1 : 0, completions);
        Assert.Equal(!completes, tween.isActive);
    }

    [Fact]
    public void A_tween_made_in_Update_moves_that_frame_and_one_made_in_a_callback_waits_for_the_next()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var spawner = n.AddComponent<OnNextUpdate>();
        Tween? fromCallback = null;
        // Ten frames long and linear, so each frame adds 0.1. The value after one tick thus shows
        // whether the tween already advanced in the frame it was made.
        spawner.action = () => n.transform.TweenLocalMoveY(1, 10f / 60).SetEase(Ease.Linear)
            .OnComplete(() => fromCallback = n.transform.TweenLocalMoveZ(1, 10f / 60).SetEase(Ease.Linear));

        engine.Tick(Frame);
        Assert.Equal(0.1f, n.transform.localPosition.Y, 4);

        engine.RunFrames(9);
        Assert.Equal(1, n.transform.localPosition.Y);
        Assert.NotNull(fromCallback);
        // The second tween was made while tweens were being advanced, so it must not get a step in
        // that same pass. Its first step of 0.1 comes with the next tick.
        Assert.False(fromCallback.hasStarted);
        Assert.Equal(0, n.transform.localPosition.Z);

        engine.Tick(Frame);
        Assert.Equal(0.1f, n.transform.localPosition.Z, 4);
    }

    [Fact]
    public void Callbacks_may_kill_their_own_tween_others_and_start_new_ones()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var heard = new List<string>();
        // Declared ahead of the assignments because the callbacks refer to these variables, and
        // they run only once the engine ticks.
        Tween self = null!, victim = null!;
        self = n.transform.TweenLocalMoveX(10, 1).SetEase(Ease.Linear)
            .OnUpdate(() => { if (n.transform.localPosition.X > 0.4f) self.Kill(); })
            .OnComplete(() => heard.Add("self done"));
        victim = n.transform.TweenLocalMoveY(10, 1).OnComplete(() => heard.Add("victim done"));
        engine.tweens.DelayedCall(n, 0.1f, () =>
        {
            victim.Kill();
            engine.tweens.DelayedCall(n, 0.1f, () => heard.Add("nested call"));
        });

        // The first tween gains 1/6 a frame and passes 0.4 on the third, so it kills itself at
        // 0.5. The delayed call kills the second at about 0.1 s, long before its end, and the call
        // nested in it fires about 0.1 s later.
        engine.RunFrames(60);

        Assert.Equal(new[] { "nested call" }, heard);
        Assert.Equal(0.5f, n.transform.localPosition.X, 3);
        Assert.False(self.isActive);
        Assert.False(victim.isActive);
        Assert.Equal(0, engine.tweens.count);
    }

    [Fact]
    public void Kill_with_complete_jumps_to_the_end_even_during_the_delay()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        n.transform.localPosition = new Vector3(2, 0, 0);
        var heard = new List<string>();
        var tween = n.transform.TweenLocalMoveX(3, 1).SetRelative().SetDelay(5)
            .OnStart(() => heard.Add("start")).OnComplete(() => heard.Add("complete"));
        var other = engine.CreateNode("other").transform.TweenScale(2, 1);
        engine.RunFrames(3);

        // Only 3 frames of the 5 s delay have passed. Completing must therefore still read the
        // start, add the relative 3 to 2 and fire start before complete. The count is 1 because
        // the tween on the other node is left alone.
        Assert.Equal(1, engine.tweens.KillAll(n, complete: true));

        Assert.Equal(5, n.transform.localPosition.X);
        Assert.Equal(new[] { "start", "complete" }, heard);
        Assert.True(tween.isComplete);
        // Killing a finished tween again must not repeat its callbacks, hence the count of two
        // below.
        tween.Kill(complete: true);
        engine.RunFrames(10);
        Assert.Equal(2, heard.Count);
        Assert.True(other.isActive);
    }

    [Fact]
    public void A_paused_tween_holds_its_value_and_resumes_where_it_stopped()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var tween = n.transform.TweenLocalMoveX(1, 1).SetEase(Ease.Linear);
        engine.RunFrames(30);

        tween.Pause();
        engine.RunFrames(30);
        // The 30 paused frames add no progress. It stays active but not playing, and 15 frames
        // after resuming it stands at 45/60 = 0.75.
        Assert.Equal(0.5f, n.transform.localPosition.X, 3);
        Assert.True(tween.isActive);
        Assert.False(tween.isPlaying);

        tween.Play();
        engine.RunFrames(15);
        Assert.Equal(0.75f, n.transform.localPosition.X, 3);
    }

    [Fact]
    public void A_failing_setter_is_logged_and_stops_only_its_own_tween()
    {
        // Built without the rethrow option, so the exception from the setter ends up in the log
        // where the sink can see it.
        var engine = new Engine();
        var sink = new MemoryLogSink();
        engine.log.AddSink(sink);
        var n = engine.CreateNode("n");
        int sets = 0;
        engine.tweens.To(n, () => 0, _ => { sets++; throw new InvalidOperationException("broken slider"); }, 1, 1);
        n.transform.TweenLocalMoveX(1, 1);

        engine.RunFrames(60);

        // One call in 60 frames shows that the first throw ended the tween. The neighbour in the
        // same list still reaches its end.
        Assert.Equal(1, sets);
        Assert.Single(sink.lines, l => l.level == LogLevel.Error && l.message.Contains("broken slider"));
        Assert.Equal(1, n.transform.localPosition.X);
    }

    [Fact]
    public void Invalid_times_are_logged_and_treated_as_zero()
    {
        var engine = new Engine();
        var sink = new MemoryLogSink();
        engine.log.AddSink(sink);
        var n = engine.CreateNode("n");
        int done = 0;

        // The NaN duration and the negative delay each log one warning. With both taken as zero,
        // the tween finishes in the very first tick.
        n.transform.TweenLocalMoveX(4, float.NaN).SetDelay(-1).OnComplete(() => done++);
        engine.Tick(Frame);

        Assert.Equal(4, n.transform.localPosition.X);
        Assert.Equal(1, done);
        Assert.Equal(2, sink.lines.Count(l => l.level == LogLevel.Warning));
    }

    [Theory]
    [InlineData(30)] // restarted half-way
    [InlineData(90)] // restarted after it completed and left the list
    public void A_restarted_tween_runs_again_from_where_its_target_is_to_the_new_end(int framesFirst)
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var tween = n.transform.TweenLocalMoveX(10f, 1f).SetEase(Ease.Linear);
        int starts = 0;
        tween.OnStart(() => starts++);
        for (int i = 0; i < framesFirst; i++)
            engine.Tick(Frame);
        float from = n.transform.localPosition.X;

        // The new run starts from the current X and takes the full second again. Restarted at 5,
        // it is at 5 + 15 × 0.5 = 12.5 after 30 frames; restarted at 10, it is at 15. The start
        // callback stays attached and fires a second time.
        Assert.True(tween.Restart(new Vector3(20f, 0, 0)));
        for (int i = 0; i < 30; i++)
            engine.Tick(Frame);
        Assert.Equal(from + (20f - from) * 0.5f, n.transform.localPosition.X, 3);
        Assert.Equal(2, starts);
        for (int i = 0; i < 31; i++)
            engine.Tick(Frame);
        Assert.Equal(20f, n.transform.localPosition.X, 4);
        Assert.True(tween.isComplete);

        engine.Destroy(n);
        // With the owner destroyed there is nothing left to move, so a restart is refused by
        // returning false.
        Assert.False(tween.Restart(new Vector3(5f, 0, 0)));
    }

    [Fact]
    public void A_recycled_tween_comes_back_as_a_new_one_and_a_kept_one_never_does()
    {
        var engine = NewEngine();
        var a = engine.CreateNode("a");
        var b = engine.CreateNode("b");
        int completes = 0;
        // Each option is set away from its default so that a leftover shows up when the object is
        // reused. It needs 0.1 + 3 × 0.2 = 0.7 s, or 42 frames, well within the 90 that follow.
        var first = a.transform.TweenLocalMoveX(5f, 0.2f).SetRecycle().SetEase(Ease.InBounce).SetDelay(0.1f)
            .SetLoops(3, LoopType.Yoyo).SetRelative().SetUpdate(true).OnComplete(() => completes++);
        var kept = a.transform.TweenLocalMoveY(2f, 0.2f);
        engine.RunFrames(90);
        Assert.Equal(1, completes);

        var second = b.transform.TweenLocalMoveX(10f, 0.5f);
        Assert.Same(first, second);
        Assert.True(second.isActive);
        Assert.Equal((0f, 1, false, false, Ease.OutQuad), (second.delay, second.loops, second.isRelative, second.ignoreTimeScale, second.ease));
        for (int i = 0; i < 15; i++)
            engine.Tick(Frame);
        // Half of 0.5 s on the default OutQuad gives 10 × 0.75 = 7.5. The first node stays at 5,
        // so the reused object has let go of its old target, and the unchanged completion count
        // shows that it dropped the old callback too.
        Assert.Equal(7.5f, b.transform.localPosition.X, 3);
        Assert.Equal(0f, a.transform.localPosition.X - 5f, 3);
        engine.RunFrames(30);
        Assert.Equal(1, completes);

        // Not given back: the caller may still restart it, so nobody else gets it.
        Assert.NotSame(kept, b.transform.TweenLocalMoveY(3f, 0.1f));
        Assert.True(kept.Restart(new Vector3(0, 4f, 0)));

        // Once the spares are there, a tween that recurs makes no garbage.
        engine.RunFrames(60);
        // One round before measuring, so that any allocation needed for a first run is already
        // done.
        b.transform.TweenScale(2f, 0.1f).SetRecycle();
        engine.RunFrames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++)
        {
            // Each tween lasts 6 frames and gets 10, so it has been given back before the next is
            // requested. The total must be exactly zero, which means that anything a tick
            // allocates on this thread fails the test too.
            b.transform.TweenScale(1f + i, 0.1f).SetRecycle();
            engine.RunFrames(10);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
