/*
 * Drives TweenAnimation, a component that plays several TweenClips along one timeline, forward and
 * backward. The tests add clips to a node's component, call its playback methods or set autoPlay,
 * advance the engine by frames and compare the target's values with the eased position expected at
 * that time. Clip start values are captured when the component starts, not when Play is called, so
 * what has been set before the first frame matters. The expected numbers count 60 frames as one
 * second.
 */
using System.Numerics;

namespace Tally.Tests;

public class TweenAnimationTests
{
    /// <summary>
    /// Scene loading is kept off the background, so a test can look up the loaded scene's nodes
    /// after a single Tick.
    /// </summary>
    private static Engine NewEngine() => new(new EngineOptions { rethrowExceptions = true, backgroundLoads = false });

    private static float Y(Node n) => n.transform.localPosition.Y;

    [Fact]
    public void Play_pause_backwards_restart_and_rewind_move_along_one_path()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("gate");
        n.transform.localPosition = new Vector3(0, 1, 0);
        var anim = n.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveY(3, 1).SetEase(Ease.OutQuad));
        int completes = 0;
        anim.onComplete = () => completes++;

        // Runs the component's Start, which captures y = 1. Without autoPlay nothing plays yet.
        engine.Tick(1 / 60.0);
        Assert.False(anim.isPlaying);
        Assert.Equal(1, Y(n));

        // The start state was read at Start, so a later move does not shift the path.
        n.transform.localPosition = new Vector3(0, 5, 0);
        anim.Play();
        // Half of the one-second clip: OutQuad gives 0.75 at 0.5, so y is 1 + 2 * 0.75 = 2.5,
        // whatever y was set to after Start.
        engine.RunFrames(30);
        Assert.Equal(2.5f, Y(n), 3);
        Assert.True(anim.isPlaying);

        anim.Pause();
        engine.RunFrames(10);
        Assert.Equal(2.5f, Y(n), 3);

        anim.Play();
        engine.RunFrames(30);
        Assert.Equal(3, Y(n));
        Assert.False(anim.isPlaying);
        Assert.Equal(1, completes);

        // Playing forward at the end has nothing left to do.
        anim.Play();
        engine.RunFrames(5);
        Assert.Equal((3f, 1), (Y(n), completes));

        // Backwards retraces the eased path: a quarter back is where the forward run was at 0.75 s.
        anim.PlayBackwards();
        // The time runs from 1 back to 0.75, where OutQuad gives 1 - 0.25 * 0.25 = 0.9375.
        engine.RunFrames(15);
        Assert.Equal(1 + 2 * 0.9375f, Y(n), 3);
        Assert.True(anim.isBackwards);
        engine.RunFrames(45);
        Assert.Equal(1, Y(n));
        Assert.False(anim.isPlaying);
        // Reaching the start backwards does not count as completing, so the count stays at the one
        // forward run.
        Assert.Equal(1, completes);

        anim.Play();
        engine.RunFrames(15);
        Assert.Equal(1 + 2 * 0.4375f, Y(n), 3);

        // Restart writes the start value at once, without waiting for a frame, and goes on
        // playing. Rewind below also writes it at once but stops.
        anim.Restart();
        Assert.Equal(1, Y(n));
        engine.RunFrames(30);
        Assert.Equal(2.5f, Y(n), 3);

        anim.Rewind();
        Assert.Equal(1, Y(n));
        Assert.False(anim.isPlaying);
        engine.RunFrames(30);
        Assert.Equal(1, Y(n));
    }

    [Fact]
    public void Clips_share_one_timeline_from_the_state_captured_at_Start_and_autoPlay_runs_it()
    {
        var engine = NewEngine();
        float glow = 4;
        engine.scenes.Register(1, "Game", scene =>
        {
            var block = scene.CreateRoot("block");
            var lid = new Node(scene.engine, "lid");
            lid.transform.SetParent(block.transform, false);
            lid.transform.localPosition = new Vector3(2, 0, 0);
            var anim = block.AddComponent<TweenAnimation>();
            anim.autoPlay = true;
            anim.Add(TweenClip.Scale(2, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear));
            anim.Add(TweenClip.LocalMoveX(1, 1).SetRelative().SetTarget(lid.transform).SetEase(Ease.Linear));
            anim.Add(TweenClip.Float(() => glow, v => glow = v, 0, 1).SetEase(Ease.Linear));
        });
        engine.scenes.LoadScene(1);
        engine.Tick(1 / 60.0);
        var block = engine.scenes.activeScene.Find("block")!;
        var lid = block.transform.Find("lid")!;
        var anim = block.GetComponent<TweenAnimation>()!;
        // The timeline lasts until its latest clip ends: the scale clip's delay of 0.5 plus its
        // 0.5 of running, level with the two clips of one second.
        Assert.Equal(1, anim.duration);

        // Started in the second frame: half a second in, the scale clip is only now due.
        engine.RunFrames(30);
        Assert.True(anim.isPlaying);
        Assert.Equal(1, block.transform.localScale.X, 3);
        Assert.Equal(2.5f, lid.localPosition.X, 3);
        Assert.Equal(2, glow, 3);

        engine.RunFrames(30);
        Assert.False(anim.isPlaying);
        Assert.Equal(new Vector3(2), block.transform.localScale);
        Assert.Equal(3, lid.localPosition.X);
        Assert.Equal(0, glow);

        anim.PlayBackwards();
        // The time is now 0.25, before the scale clip's delay is over, so the scale must be back
        // at exactly its start. The lid is at 2 + 0.25 and glow at 4 * 0.75.
        engine.RunFrames(45);
        Assert.Equal(Vector3.One, block.transform.localScale);
        Assert.Equal(2.25f, lid.localPosition.X, 3);
        Assert.Equal(3, glow, 3);
    }

    [Fact]
    public void A_clip_writes_only_while_it_runs_so_others_may_move_its_target_before_and_after()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var anim = n.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveX(1, 0.25f).SetEase(Ease.Linear));
        anim.Add(TweenClip.Scale(2, 0.25f).SetDelay(0.75f).SetEase(Ease.Linear));
        anim.Play();

        // At 0.33 s the move, which ends at 0.25 s, is over and the scale clip, due at 0.75 s, has
        // not begun. Both properties are free to be set from outside until 0.67 s, when they are
        // checked.
        engine.RunFrames(20);
        n.transform.localScale = new Vector3(3);
        n.transform.localPosition = new Vector3(-4, 0, 0);
        engine.RunFrames(20);
        Assert.Equal(new Vector3(3), n.transform.localScale);
        Assert.Equal(-4, n.transform.localPosition.X);

        engine.RunFrames(20);
        Assert.Equal(new Vector3(2), n.transform.localScale);
        Assert.Equal(-4, n.transform.localPosition.X);
    }

    [Fact]
    public void A_looping_clip_makes_the_timeline_endless_yet_backwards_still_returns_to_the_start()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("spinner");
        var anim = n.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveY(1, 0.5f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.Linear));
        anim.Play();

        engine.RunFrames(600);
        Assert.True(anim.isPlaying);
        Assert.True(float.IsPositiveInfinity(anim.duration));

        anim.PlayBackwards();
        // An endless timeline can stop by itself only at time zero. One frame more than the 600
        // played forward leaves room for rounding in the summed frame times.
        engine.RunFrames(601);
        Assert.False(anim.isPlaying);
        Assert.Equal(0, Y(n));
    }

    [Fact]
    public void A_destroyed_animation_or_clip_target_stops_quietly()
    {
        var engine = NewEngine();
        var n = engine.CreateNode("n");
        var other = engine.CreateNode("other");
        var anim = n.AddComponent<TweenAnimation>();
        anim.Add(TweenClip.LocalMoveY(1, 1).SetTarget(other.transform).SetEase(Ease.Linear));
        anim.Add(TweenClip.LocalMoveY(1, 1).SetEase(Ease.Linear));
        int completes = 0;
        anim.onComplete = () => completes++;
        anim.Play();
        engine.RunFrames(15);

        // Only the clip aimed at this node ends. The other one goes on and reaches 0.5 after 30
        // frames in total.
        engine.Destroy(other);
        engine.RunFrames(15);
        Assert.Equal(0.5f, Y(n), 3);

        engine.Destroy(anim);
        engine.RunFrames(60);
        // On a destroyed component these calls must neither throw nor write: a working Restart or
        // Rewind would put y back to 0, and it has to stay at 0.5.
        anim.Play();
        anim.Restart();
        anim.Rewind();
        engine.RunFrames(5);

        Assert.Equal(0.5f, Y(n), 3);
        Assert.False(anim.isPlaying);
        Assert.Equal(0, completes);
    }
}
