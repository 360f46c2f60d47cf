/*
 * Checks how scenes are registered, built, switched and replaced, how code is compiled ahead, and
 * how templates are instantiated. A test registers a builder under an index, asks for a load and
 * runs frames, since the switch happens inside a frame and not in the load call. An async load
 * hands back an object whose progress stops at 0.9 while the built scene is held, and whose isDone
 * turns true with the switch. Some builds run on another thread, so those tests wait in real time
 * for progress before they go on with frames.
 */
namespace Tally.Tests;

public class SceneTests
{
    /// <summary>
    /// Its repeating timer shows whether a node still lives: calls goes up while the component
    /// exists, and the scheduler's count drops when it is destroyed.
    /// </summary>
    private sealed class Ticker : Component
    {
        public int calls;
        public void Tick() => calls++;
        protected internal override void Start() => InvokeRepeating(Tick, 0, 0.1f);
    }

    [Fact]
    public void A_held_load_waits_for_permission_then_replaces_the_scene_and_keeps_persistent_nodes()
    {
        var e = new Engine();
        // Stays -1 until the builder runs, then holds the id of the thread it ran on, which must
        // differ from the test's own.
        var builtOn = -1;
        e.scenes.Register(0, "Splash", s => s.CreateRoot("splash").AddComponent<Ticker>());
        e.scenes.Register(1, "Game", s =>
        {
            builtOn = Environment.CurrentManagedThreadId;
            s.CreateRoot("game");
        });
        e.scenes.LoadScene(0);
        e.Tick(1 / 60.0);
        var splash = e.scenes.activeScene.Find("splash")!;
        var keeper = e.CreateNode("keeper").AddComponent<Ticker>();
        e.DontDestroyOnLoad(keeper.node);
        e.RunFrames(10);

        var load = e.scenes.LoadSceneAsync(1);
        load.allowSceneActivation = false;
        e.RunFrames(30);
        // The build runs on its own thread, so frames alone don't guarantee that it has finished;
        // this waits up to five seconds of real time. The frames after it show that a finished
        // build still doesn't switch without permission.
        Assert.True(SpinWait.SpinUntil(() => load.progress >= 0.9f, 5000));
        e.RunFrames(5);
        Assert.False(load.isDone);
        Assert.Equal(0, e.scenes.activeSceneIndex);
        Assert.Equal(0.9f, load.progress);
        Assert.NotEqual(Environment.CurrentManagedThreadId, builtOn);

        // Read before the switch, because the splash node is destroyed by it.
        int splashCalls = splash.GetComponent<Ticker>()!.calls;
        load.allowSceneActivation = true;
        e.Tick(1 / 60.0);
        Assert.True(load.isDone);
        Assert.Equal(1, e.scenes.activeSceneIndex);
        Assert.NotNull(e.scenes.activeScene.Find("game"));
        Assert.False(splash.IsAlive);

        int keeperCalls = keeper.calls;
        e.RunFrames(30);
        Assert.True(keeper.calls > keeperCalls);
        Assert.True(splashCalls > 0);
        // The splash had a timer of the same kind, so a count of 2 would mean that it outlived its
        // scene.
        Assert.Equal(1, e.scheduler.count); // only the keeper's timer is left
    }

    [Theory]
    [InlineData(false)] // a window: the frame goes on and the scene switches once built
    [InlineData(true)] // headless: the frame waits, so a replay switches at the same frame every time
    public void An_allowed_load_whose_build_still_runs_blocks_no_window_frame(bool headless)
    {
        var e = new Engine(new EngineOptions { headless = headless });
        using var gate = new ManualResetEventSlim();
        e.scenes.Register(0, "Splash", s => s.CreateRoot("splash"));
        e.scenes.Register(1, "Game", s =>
        {
            // In a window the builder is held until the test opens the gate; the ten seconds only
            // keep a failing test from hanging. Headless, the frame itself waits for the builder,
            // so nobody could open the gate and the wait has to run out after 200 ms.
            gate.Wait(headless ? 200 : 10_000);
            s.CreateRoot("game");
        });
        e.scenes.LoadScene(0);
        e.Tick(1 / 60.0);
        var load = e.scenes.LoadSceneAsync(1); // allowed at once, like a tap right after the splash
        e.RunFrames(3);
        if (!headless)
        {
            Assert.False(gate.IsSet); // the builder is still held, yet frames ran
            Assert.Equal(0, e.scenes.activeSceneIndex);
            // One frame for the splash and three while the builder was held.
            Assert.Equal(4, e.time.frameCount);
            gate.Set();
            Assert.True(SpinWait.SpinUntil(() => load.progress >= 0.9f, 5000));
            // Reaching 0.9 only means the scene is built; it takes one more frame to switch to it.
            e.Tick(1 / 60.0);
        }
        Assert.True(load.isDone);
        Assert.Equal(1, e.scenes.activeSceneIndex);
        Assert.NotNull(e.scenes.activeScene.Find("game"));
    }

    /// <summary>
    /// Counts Awake calls, to show that a built scene stays asleep until it becomes active and is
    /// then woken exactly once.
    /// </summary>
    private sealed class Woken : Component
    {
        public int awakes;
        protected internal override void Awake() => awakes++;
    }

    /// <summary>
    /// Stands for a backend that still has uploads to do: it refuses the next scene until the test
    /// sets the flag.
    /// </summary>
    private sealed class UploadingBackend : IBackend
    {
        public bool uploaded;
        public void PollInput(Engine engine) { }
        public void Render(Engine engine) { }
        public bool IsReadyFor(Scene next) => uploaded;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_window_holds_a_built_scene_until_its_uploads_are_done_and_a_headless_run_never_waits(bool headless)
    {
        // Without background loads the build is over within the three frames below, so no wait in
        // real time is needed and only the backend can hold the scene back.
        var e = new Engine(new EngineOptions { headless = headless, backgroundLoads = false });
        var backend = new UploadingBackend();
        e.backend = backend;
        Woken? woken = null;
        e.scenes.Register(0, "Splash", s => s.CreateRoot("splash"));
        e.scenes.Register(1, "Game", s => woken = s.CreateRoot("game").AddComponent<Woken>());
        e.scenes.LoadScene(0);
        e.Tick(1 / 60.0);
        var load = e.scenes.LoadSceneAsync(1);
        e.RunFrames(3);
        if (!headless)
        {
            Assert.Equal(0, e.scenes.activeSceneIndex);
            Assert.Equal(0.9f, load.progress);
            Assert.Equal(0, woken!.awakes); // nothing of the held scene has run
            backend.uploaded = true;
            e.Tick(1 / 60.0);
        }
        // Headless arrives here without the flag ever being set, so the backend's refusal must not
        // count there.
        Assert.True(load.isDone);
        Assert.Equal(1, e.scenes.activeSceneIndex);
        Assert.Equal(1, woken!.awakes);
    }

    [Fact]
    public void A_window_build_compiles_the_scene_ahead_without_running_any_of_it_and_wakes_it_once()
    {
        var e = new Engine(new EngineOptions { headless = false });
        Woken? woken = null;
        e.scenes.Register(0, "Splash", s => s.CreateRoot("splash"));
        e.scenes.Register(1, "Game", s => woken = s.CreateRoot("game").AddComponent<Woken>());
        e.scenes.LoadScene(0);
        e.Tick(1 / 60.0);
        var load = e.scenes.LoadSceneAsync(1);
        load.allowSceneActivation = false;
        // Progress may wait for code to compile as well as for the scene to be built, hence the
        // long limit of a minute.
        Assert.True(SpinWait.SpinUntil(() => load.progress >= 0.9f, 60_000));
        e.RunFrames(3);
        // The component already exists, as woken is set, yet its Awake must not have run while the
        // scene is held.
        Assert.Equal((0, 0), (e.scenes.activeSceneIndex, woken!.awakes));

        load.allowSceneActivation = true;
        e.RunFrames(3);
        Assert.Equal((1, 1), (e.scenes.activeSceneIndex, woken.awakes));
    }

    [Fact]
    public async Task A_warm_up_that_meets_an_assembly_another_is_compiling_returns_only_once_it_is_compiled()
    {
        var warmer = new CodeWarmer();
        var assembly = typeof(Engine).Assembly;
        var first = Task.Run(() => warmer.Warm(typeof(Engine)));
        // Progress is null until a warm-up has claimed the assembly. Waiting for that makes the
        // second call meet work that the first has already begun.
        Assert.True(SpinWait.SpinUntil(() => warmer.Progress(assembly) is not null, 10_000));
        warmer.Warm(typeof(Engine)); // a scene build that needs the same code
        // A second call that returned early would let a scene build go on with code that is still
        // being compiled.
        Assert.True(warmer.Progress(assembly)!.IsCompleted);
        await first;
    }

    [Fact]
    public void A_warm_up_leaves_nothing_of_the_assembly_for_a_first_call_to_compile()
    {
        // The types compile on several threads: none may be left out.
        new CodeWarmer().Warm(typeof(Engine));
        // Counts for this thread alone, so compiling elsewhere doesn't disturb the result. The
        // second count is read as an argument, before Assert.Equal itself is called, so what the
        // assertion compiles stays out of it.
        long before = System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true);
        float f = Easing.LoopFraction(Ease.InOutSine, 0.7, 2f, -1, LoopType.Yoyo);
        Assert.Equal(0L, System.Runtime.JitInfo.GetCompiledMethodCount(currentThread: true) - before);
        Assert.InRange(f, 0f, 1f);
    }

    [Fact]
    public void A_scene_builder_that_throws_is_logged_and_the_old_scene_stays()
    {
        var e = new Engine();
        var mem = new MemoryLogSink();
        e.log.AddSink(mem);
        e.scenes.Register(0, "Ok", s => s.CreateRoot("ok"));
        e.scenes.Register(1, "Broken", _ => throw new InvalidDataException("bad level"));
        e.scenes.LoadScene(0);
        e.Tick(1 / 60.0);
        e.scenes.LoadSceneAsync(1);
        e.Tick(1 / 60.0);
        Assert.Equal(0, e.scenes.activeSceneIndex);
        Assert.Contains(mem.messages, m => m.Contains("bad level"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_scene_whose_build_throws_is_replaced_by_the_stand_in_so_the_load_still_ends(bool standInThrowsToo)
    {
        var e = new Engine();
        var mem = new MemoryLogSink();
        e.log.AddSink(mem);
        e.scenes.Register(0, "Ok", s => s.CreateRoot("ok"));
        e.scenes.Register(1, "Broken", _ => throw new InvalidDataException("bad level"));
        Exception? told = null;
        // The handler gets a scene to fill and the exception that stopped the builder. What it
        // builds becomes active under the index that was asked for, here 1.
        e.scenes.buildFailed = (s, why) =>
        {
            told = why;
            if (standInThrowsToo)
                throw new InvalidOperationException("no stand-in either");
            s.CreateRoot("sorry");
        };
        e.scenes.LoadScene(0);
        e.Tick(1 / 60.0);
        var load = e.scenes.LoadSceneAsync(1);
        e.Tick(1 / 60.0);

        Assert.IsType<InvalidDataException>(told);
        Assert.Contains("Scene 1 (Broken) failed to build: bad level", mem.messages);
        if (standInThrowsToo)
        {
            Assert.Equal((0, false), (e.scenes.activeSceneIndex, load.isDone));
            Assert.Contains("Scene 1 (Broken) stand-in failed to build: no stand-in either", mem.messages);
        }
        else
        {
            Assert.Equal((1, true), (e.scenes.activeSceneIndex, load.isDone));
            Assert.NotNull(e.scenes.activeScene.Find("sorry"));
            Assert.Null(e.scenes.activeScene.Find("ok"));
        }
    }

    [Fact]
    public void Instantiate_builds_a_fresh_copy_of_a_template_each_time()
    {
        var e = new Engine();
        // The action runs once for each instance and hangs a lid under the node it is given. A
        // childCount of 1 on the first after the second was made shows that they don't share a
        // node.
        var t = new Template("crate", n => e.CreateNode("lid", null).transform.SetParent(n.transform, false));
        var a = e.Instantiate(t);
        var b = e.Instantiate(t, new System.Numerics.Vector3(1, 2, 3), System.Numerics.Quaternion.Identity);
        Assert.NotSame(a, b);
        Assert.Equal(1, a.transform.childCount);
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), b.transform.position);
        Assert.True(b.isLive);
    }
}
