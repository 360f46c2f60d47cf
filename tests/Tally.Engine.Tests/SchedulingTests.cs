/*
 * Checks when the engine runs deferred work: delayed and repeating calls, actions posted from
 * other threads, and coroutines. Components record the frame number at which they were called, and
 * the tests compare those numbers with frames worked out by hand. Engines are stepped at 1/60 s
 * per frame, so a due time in sixtieths of a second is also a frame number at normal speed. The
 * tests tick by hand, so nothing runs between ticks except what starts at once, such as the first
 * stage of a coroutine.
 */
using System.Collections;

namespace Tally.Tests;

public class SchedulingTests
{
    private sealed class Caller : Component
    {
        public readonly List<int> frames = new();
        public readonly List<string> notes = new();
        public void Fire() => frames.Add(Time.frameCount);
        public void Other() => notes.Add("Other");
    }

    /// <summary>
    /// Ticks once before handing over, so calls are scheduled at frame 1 with the clock already at
    /// 1/60 s times the scale.
    /// </summary>
    private static (Engine, Caller) Setup(float timeScale = 1f)
    {
        var e = new Engine();
        e.time.timeScale = timeScale;
        var c = e.CreateNode("caller").AddComponent<Caller>();
        e.Tick(1 / 60.0); // frame 1: time 1/60 (scaled)
        return (e, c);
    }

    /// <summary>
    /// At half speed a frame adds 1/120 s. Frame 1 stands at 1/120, and 0.5 s is 60/120, so the
    /// call is due at 61/120, which is frame 61.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5f, 31)]   // due at 1/60 + 0.5 s = frame 31
    [InlineData(0.5f, 0.5f, 61)] // half speed: the same game delay takes twice the frames
    public void A_delayed_call_fires_once_on_the_frame_its_game_time_is_due(float scale, float delay, int frame)
    {
        var (e, c) = Setup(scale);
        c.Invoke(c.Fire, delay);
        // Runs far past the due frame, so a second firing would show up in the list.
        e.RunFrames(200);
        Assert.Equal(new[] { frame }, c.frames);
    }

    /// <summary>
    /// From 1/60 s, a first delay of 1 s is due at frame 61, and a period of 3 s adds 180 frames:
    /// 241, then 421. The next one, 601, lies beyond the 430 frames run.
    /// </summary>
    [Theory]
    [InlineData(0f, new[] { 2, 181, 361 })]   // first at the next scheduler pass, then every 3 s
    [InlineData(1f, new[] { 61, 241, 421 })]  // first after 1 s, then every 3 s
    public void Repeating_calls_start_at_their_first_time_then_keep_their_period(float first, int[] frames)
    {
        var (e, c) = Setup();
        c.InvokeRepeating(c.Fire, first, 3f);
        e.RunFrames(430);
        Assert.Equal(frames.Select(f => f), c.frames);
    }

    [Fact]
    public void Cancel_by_name_stops_only_that_method_and_destroy_stops_all()
    {
        var (e, c) = Setup();
        c.Invoke(c.Fire, 0.1f);
        c.Invoke(c.Other, 0.1f);
        Assert.True(c.IsInvoking(nameof(Caller.Fire)));
        c.CancelInvoke(nameof(Caller.Fire));
        e.RunFrames(20);
        Assert.Empty(c.frames);
        Assert.Equal(new[] { "Other" }, c.notes);

        c.InvokeRepeating(c.Fire, 0, 0.1f);
        e.RunFrames(10);
        int before = c.frames.Count;
        e.Destroy(c);
        e.RunFrames(30);
        Assert.Equal(before, c.frames.Count);
        // Destroying the component must also remove its entry from the scheduler, not just keep it
        // from firing.
        Assert.Equal(0, e.scheduler.count);
    }

    [Fact]
    public void Posted_actions_run_in_order_at_the_start_of_the_next_frame_from_any_thread()
    {
        var e = new Engine();
        var seen = new List<int>();
        var threads = Enumerable.Range(0, 4).Select(t => new Thread(() =>
        {
            for (int i = 0; i < 100; i++)
                e.Post(() => seen.Add(t));
        })).ToList();
        threads.ForEach(t => t.Start());
        // With the threads joined, the 400 actions are queued before the first tick. They run
        // inside Tick on this thread, so the plain list needs no lock.
        threads.ForEach(t => t.Join());
        Assert.Empty(seen);
        // The inner action is posted while the queue is being run. It has to wait for the
        // following tick, or an action that posts itself again would keep a frame from ending.
        e.Post(() => e.Post(() => seen.Add(-1)));
        e.Tick(1 / 60.0);
        Assert.Equal(400, seen.Count);
        e.Tick(1 / 60.0);
        Assert.Equal(-1, seen[^1]);
    }

    private sealed class Routines : Component
    {
        public readonly List<string> log2 = new();

        public IEnumerator Steps()
        {
            log2.Add($"first@{Time.frameCount}");
            yield return null;
            log2.Add($"next@{Time.frameCount}");
            yield return Wait.Seconds(0.5f);
            log2.Add($"waited@{Time.frameCount}");
            // A yielded enumerator runs to its end before this one goes on. It starts in the same
            // frame, 32, and its own one-frame pause moves the next line to 33.
            yield return Nested();
            log2.Add($"after@{Time.frameCount}");
        }

        private IEnumerator Nested()
        {
            log2.Add($"nested@{Time.frameCount}");
            yield return null;
        }
    }

    [Fact]
    public void A_routine_runs_its_first_stage_inside_start_and_resumes_on_time()
    {
        var e = new Engine();
        var r = e.CreateNode("r").AddComponent<Routines>();
        e.Tick(1 / 60.0);
        r.StartCoroutine(r.Steps());
        Assert.Equal(new[] { "first@1" }, r.log2);
        e.RunFrames(60);
        // The wait starts at frame 2 and lasts 0.5 s, or 30 frames, hence 32.
        Assert.Equal(new[] { "first@1", "next@2", "waited@32", "nested@32", "after@33" }, r.log2);
    }

    [Fact]
    public void A_routine_ends_when_its_node_is_switched_off_or_its_component_destroyed()
    {
        var e = new Engine();
        var r = e.CreateNode("r").AddComponent<Routines>();
        var co = r.StartCoroutine(r.Steps())!;
        r.node.SetActive(false);
        e.RunFrames(5);
        Assert.True(co.isDone);
        // The first stage ran inside StartCoroutine, before the node was switched off, so one
        // entry is expected and not none.
        Assert.Single(r.log2);

        r.node.SetActive(true);
        co = r.StartCoroutine(r.Steps())!;
        e.Destroy(r);
        e.RunFrames(5);
        Assert.True(co.isDone);
        Assert.Equal(2, r.log2.Count);
    }

    [Fact]
    public void A_burst_of_delayed_calls_after_a_reserve_makes_no_garbage_and_fires_on_time()
    {
        var e = new Engine();
        var callers = Enumerable.Range(0, 12).Select(i => e.CreateNode("c" + i).AddComponent<Caller>()).ToArray();
        // Turning a method into an Action allocates, so the delegates are made before the
        // measuring starts.
        var fires = callers.Select(c => (Action)c.Fire).ToArray();
        // Two calls due together first, for the runtime's own first-sort work.
        callers[0].Invoke(fires[0], 0);
        callers[1].Invoke(fires[1], 0);
        e.RunFrames(2);
        callers[0].frames.Clear();
        callers[1].frames.Clear();
        e.scheduler.Reserve(callers.Length);
        // A list allocates on its first Add; the room is made here to keep that out of the count.
        foreach (var c in callers)
            c.frames.EnsureCapacity(4);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Scheduled last to first with delays of 0, 0.05 and 0.1 s, so the queue does not receive
        // them in due order.
        for (int i = callers.Length - 1; i >= 0; i--)
            callers[i].Invoke(fires[i], i % 3 * 0.05f);
        e.RunFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // The clock stands at frame 2. The delays are 0, 3 and 6 frames: the first is due at the
        // next pass, frame 3, the others at 2 + 3 = 5 and 2 + 6 = 8.
        Assert.Equal([3, 5, 8, 3, 5, 8, 3, 5, 8, 3, 5, 8], callers.Select(c => c.frames.Single()).ToArray());
    }
}
