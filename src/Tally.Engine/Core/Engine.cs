namespace Tally;

/// <summary>
/// One game world: its clocks, scenes, scheduler, tweens, physics and store. <see cref="Tick"/> runs
/// one frame in a fixed order; everything here is single-threaded except <see cref="Post"/>.
/// </summary>
public sealed class Engine
{
    /// <summary>The simulated frame length of headless runs.</summary>
    public const double HeadlessFrame = 1.0 / 60.0;

    private double _fixedAccumulator;

    // The store outlives a change of backend, so it asks for the probe at each save.
    private readonly Func<IFrameProbe?> _probe;

    public Engine(EngineOptions? options = null, IBackend? backend = null)
    {
        this.options = options ?? new EngineOptions();
        this.backend = backend ?? new NullBackend();
        log = this.options.log ?? new Log();
        // The store may have something to say before the program has attached any output.
        log.Hold();
        time = new GameTime();
        random = new RandomSource(this.options.seed);
        mainThread = new MainThreadQueue();
        lifecycle = new Lifecycle(this);
        scheduler = new Scheduler(this);
        coroutines = new Coroutines(this);
        tweens = new TweenManager(this);
        scenes = new SceneManager(this);
        physics = new PhysicsWorld(this);
        input = new InputState();
        ui = new UiSystem(this);
        audio = new AudioSystem();
        render = new RenderSettings();
        _probe = () => this.backend.probe;
        store = this.options.dataDirectory is { } dir ? new KeyValueStore(log, dir) : new KeyValueStore(log);
        store.probe = _probe;
    }

    public EngineOptions options { get; }
    public IBackend backend { get; set; }
    public Log log { get; }
    public GameTime time { get; }
    public RandomSource random { get; }
    public MainThreadQueue mainThread { get; }
    public Scheduler scheduler { get; }
    public Coroutines coroutines { get; }
    public TweenManager tweens { get; }
    public SceneManager scenes { get; }
    public PhysicsWorld physics { get; }
    public InputState input { get; }
    public UiSystem ui { get; }
    public AudioSystem audio { get; }
    public RenderSettings render { get; }
    public Services services { get; } = new();
    public DebugLines debug { get; } = new();
    public KeyValueStore store { get; private set; }
    internal Lifecycle lifecycle { get; }

    /// <summary>Set by a hook to ask the program to quit after this frame.</summary>
    public bool quitRequested { get; private set; }

    public void Quit() => quitRequested = true;

    /// <summary>What the program exits with once the run is over; a hook sets it when the run failed.</summary>
    public int exitCode { get; set; }

    /// <summary>
    /// True while the game stands still, as a phone's system holds a backgrounded game: no fixed
    /// steps, updates, delayed calls, coroutines or tweens run, game time (scaled and unscaled)
    /// does not move and audio is held. Input, the main-thread queue, <see cref="frameInput"/>
    /// and drawing go on, so a panel over the frozen frame can answer the player.
    /// </summary>
    public bool paused { get; private set; }

    /// <summary>
    /// Raised every frame right after input and the main-thread queue, paused or not: for what must
    /// answer the player while the game stands still (the pause panel, a full-screen advert).
    /// </summary>
    public event Action? frameInput;

    public void Pause()
    {
        if (paused)
            return;
        paused = true;
        audio.paused = true;
    }

    public void Resume()
    {
        if (!paused)
            return;
        paused = false;
        audio.paused = false;
    }

    /// <summary>Queues work for the start of the next frame; safe from any thread.</summary>
    public void Post(Action action) => mainThread.Post(action);

    /// <summary>Runs one frame of <paramref name="realDelta"/> seconds.</summary>
    public void Tick(double realDelta)
    {
        if (time.frameCount == 0)
            log.Release();
        var p = backend.probe;
        p?.Begin(ProbePoint.Tick);
        // A pause or resume asked for during the frame takes effect from the next one, so a frame is
        // either wholly run or wholly frozen and the clocks never drift from the steps.
        bool frozen = paused;
        time.BeginFrame(realDelta, frozen);
        backend.PollInput(this);
        input.AdvanceKeys(time.unscaledDeltaTime);
        ui.focus.Update();
        p?.Mark(ProbePoint.Input);
        mainThread.RunAll(this);
        if (frameInput is { } onInput)
            Call(onInput);
        p?.Mark(ProbePoint.Queue);
        if (frozen)
        {
            // Destroyed widgets still go, so a panel closed while paused does not linger.
            lifecycle.Sweep();
            p?.Mark(ProbePoint.Sweep);
            Render();
            p?.Mark(ProbePoint.Render);
            store.FlushIfDirty();
            p?.Mark(ProbePoint.Store);
            p?.End(ProbePoint.Tick);
            return;
        }

        lifecycle.RunPendingStarts();
        p?.Mark(ProbePoint.Starts);
        _fixedAccumulator += time.deltaTime;
        float step = time.fixedDeltaTime;
        int steps = 0;
        while (_fixedAccumulator + 1e-7 >= step && steps < options.maxFixedStepsPerFrame)
        {
            // Debug lines come from the physics step; a frame without one keeps the last step's.
            if (steps == 0)
                debug.BeginFrame();
            time.BeginFixedStep();
            lifecycle.FixedUpdate();
            p?.Mark(ProbePoint.FixedUpdate);
            physics.Step(step);
            time.EndFixedStep();
            p?.Mark(ProbePoint.Physics);
            _fixedAccumulator -= step;
            steps++;
        }
        if (steps == options.maxFixedStepsPerFrame && _fixedAccumulator > step)
            _fixedAccumulator = 0;

        lifecycle.RunPendingStarts();
        p?.Mark(ProbePoint.Starts);
        lifecycle.Update();
        p?.Mark(ProbePoint.Update);
        scheduler.Run();
        p?.Mark(ProbePoint.Scheduler);
        coroutines.Run();
        p?.Mark(ProbePoint.Coroutines);
        tweens.Advance(time.deltaTime, time.unscaledDeltaTime);
        p?.Mark(ProbePoint.Tweens);
        lifecycle.LateUpdate();
        p?.Mark(ProbePoint.LateUpdate);

        scenes.Process();
        p?.Mark(ProbePoint.Scenes);
        lifecycle.Sweep();
        p?.Mark(ProbePoint.Sweep);

        Render();
        p?.Mark(ProbePoint.Render);
        store.FlushIfDirty();
        p?.Mark(ProbePoint.Store);
        p?.End(ProbePoint.Tick);
    }

    private void Render()
    {
        ui.rendering = true;
        try
        {
            backend.Render(this);
        }
        finally
        {
            ui.rendering = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> headless frames of 1/60 s each, without sleeping.</summary>
    public void RunFrames(int frames)
    {
        for (int i = 0; i < frames && !quitRequested; i++)
            Tick(HeadlessFrame);
    }

    /// <summary>
    /// Saves the store and waits for the writer; the program calls this on the way out. False, and
    /// said in the log, when progress could not be saved.
    /// </summary>
    public bool Shutdown()
    {
        if (store.Flush())
            return true;
        log.Error(ShutdownFailure(store.saveError!));
        return false;
    }

    /// <summary>The one line that tells the player, at exit, that progress was lost.</summary>
    public static string ShutdownFailure(string reason) => $"Progress could not be saved: {reason}";

    /// <summary>Destroys every scene, persistent nodes included, so nothing of this game stays alive.</summary>
    public void UnloadAll()
    {
        lifecycle.Destroy([.. scenes.activeScene.roots, .. scenes.persistent.roots]);
        lifecycle.Sweep();
    }

    // ----- nodes -----

    /// <summary>A new live node: a root of the active scene, or a child of <paramref name="parent"/>.</summary>
    public Node CreateNode(string name, Node? parent = null)
    {
        var n = new Node(this, name);
        if (parent is not null)
            n.transform.SetParent(parent.transform, false);
        else
            scenes.activeScene.Add(n);
        return n;
    }

    public Node Instantiate(Template template, Node? parent = null)
    {
        var n = template.Build(this);
        if (parent is not null)
            n.transform.SetParent(parent.transform, false);
        else
            scenes.activeScene.Add(n);
        return n;
    }

    public Node Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Node? parent = null)
    {
        var n = template.Build(this);
        if (parent is not null)
            n.transform.SetParent(parent.transform, false);
        n.transform.position = position;
        n.transform.rotation = rotation;
        if (parent is null)
            scenes.activeScene.Add(n);
        return n;
    }

    public void Destroy(Component? c)
    {
        if (c is { isDestroyed: false })
            lifecycle.Destroy(c);
    }

    public void Destroy(Node? n)
    {
        if (n is { isDestroyed: false })
            lifecycle.Destroy(n);
    }

    /// <summary>
    /// Switches a node off to be used again instead of destroyed: the physics comes out as after
    /// <see cref="Destroy(Node?)"/>, and switched on again its components start as new ones would.
    /// What the components hold otherwise is the pool's to set.
    /// </summary>
    public void Retire(Node n) => lifecycle.Retire(n);

    public void DontDestroyOnLoad(Node n) => scenes.DontDestroyOnLoad(n);

    /// <summary>Replaces the store (tests seed one in memory).</summary>
    public void UseStore(KeyValueStore s)
    {
        store = s;
        store.probe = _probe;
    }

    // ----- calling into components -----

    internal void Call(Component c, Action<Component> hook, bool evenIfDestroyed = false)
    {
        if (c.isDestroyed && !evenIfDestroyed)
            return;
        try
        {
            hook(c);
        }
        catch (Exception e) when (!options.rethrowExceptions)
        {
            ReportException(e);
        }
    }

    internal void Call(Action a)
    {
        try
        {
            a();
        }
        catch (Exception e) when (!options.rethrowExceptions)
        {
            ReportException(e);
        }
    }

    /// <summary>An exception in game code is logged; the frame goes on, as players expect.</summary>
    internal void ReportException(Exception e)
    {
        if (options.rethrowExceptions)
            throw new InvalidOperationException("A hook failed.", e);
        log.Error($"{e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }
}
