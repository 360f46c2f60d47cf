using System.Diagnostics.CodeAnalysis;

namespace Tally;

/// <summary>Scene builders by index, the active scene, loads, and the persistent root.</summary>
public sealed class SceneManager
{
    private readonly Engine _engine;
    private readonly Dictionary<int, (string name, Action<Scene> build)> _builders = new();
    private readonly List<SceneLoad> _loads = new();

    internal SceneManager(Engine engine)
    {
        _engine = engine;
        persistent = new Scene(engine, -1, "DontDestroyOnLoad") { isLoaded = true };
        activeScene = new Scene(engine, -1, "Empty") { isLoaded = true };
    }

    public Scene activeScene { get; private set; }

    /// <summary>Holds the nodes that survive scene loads.</summary>
    public Scene persistent { get; }

    public int activeSceneIndex => activeScene.buildIndex;

    public void Register(int index, string name, Action<Scene> build) => _builders[index] = (name, build);

    public bool IsRegistered(int index) => _builders.ContainsKey(index);

    /// <summary>Builds the scene on the main thread and switches to it in this frame's scene phase.</summary>
    public SceneLoad LoadScene(int index)
    {
        var scene = NewScene(index);
        var load = new SceneLoad(scene, RunBuild(scene), background: false);
        _loads.Add(load);
        return load;
    }

    /// <summary>Builds the scene off the main thread; activation waits for allowSceneActivation.</summary>
    public SceneLoad LoadSceneAsync(int index)
    {
        var scene = NewScene(index);
        var build = _engine.options.backgroundLoads ? Task.Run(() => BuildAndWarm(scene)) : RunBuild(scene);
        var load = new SceneLoad(scene, build, background: true);
        _loads.Add(load);
        return load;
    }

    private Scene NewScene(int index)
    {
        if (!_builders.TryGetValue(index, out var b))
            throw new ArgumentOutOfRangeException(nameof(index), $"No scene is registered at index {index}.");
        return new Scene(_engine, index, b.name);
    }

    private Task RunBuild(Scene scene)
    {
        try
        {
            Build(scene);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    private void Build(Scene scene) => _builders[scene.buildIndex].build(scene);

    // Made on first use: a native build never makes one.
    private CodeWarmer? _warmer;

    // Called behind JustInTime.compiles and CodeWarmUp.enabled only: a trimmed build switches the
    // warm-up off, so the trimmer drops these calls with it.
    [RequiresDynamicCode("Compiles methods at run time.")]
    [UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "A trimmed build switches the warm-up off (CodeWarmUp).")]
    private CodeWarmer Warmer()
    {
        lock (_builders)
            return _warmer ??= new CodeWarmer();
    }

    /// <summary>
    /// Starts compiling the assemblies of <paramref name="types"/> on a background thread: a window
    /// calls it before its first frame, so the splash screen's first steps and the services it
    /// starts find their code compiled instead of compiling it on the main thread. Headless runs skip it.
    /// </summary>
    public void WarmAhead(params Type[] types)
    {
        if (_engine.options.headless)
            return;
        // The first scene's components start in the second frame, sooner than the whole assemblies
        // compile: their own code (with its lambdas and async steps) goes first, on a thread of its
        // own. The scene is read here, on the main thread, before its first frame changes it.
        var first = ComponentTypes(_loads.Count > 0 ? _loads[0].scene : activeScene);
        Task.Run(() =>
        {
            if (JustInTime.compiles && CodeWarmUp.enabled)
                Warmer().WarmFirst(first);
        });
        Task.Run(() =>
        {
            WarmGlobalization();
            // The store's first save ran the JSON writer and its sorting for the first time on the
            // main thread (14 ms); writing a made-up snapshot here runs it once, and touches no file.
            StoreFormat.Write(
                new Dictionary<string, int> { ["LevelUnlocked10"] = 1, ["LevelUnlocked11"] = 2, ["InternetRequired"] = 0 },
                new Dictionary<string, float> { ["MusicVolumeSetting"] = 1f, ["MusicVolumeSaved"] = float.NaN });
            if (!JustInTime.compiles || !CodeWarmUp.enabled)
                return;
            try
            {
                Warmer().Warm(types);
            }
            catch (AggregateException)
            {
                // Compiling ahead only saves time: what it missed compiles on first call.
            }
        });
    }

    private static HashSet<Type> ComponentTypes(Scene scene)
    {
        var types = new HashSet<Type>();
        var pending = new Stack<Node>(scene.roots);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            foreach (var c in n.components)
                types.Add(c.GetType());
            foreach (var child in n.transform.children)
                pending.Push(child.node);
        }
        return types;
    }

    /// <summary>
    /// The first culture-aware call of the process loads the globalization library and its data
    /// (16 ms for a first ToLower, 5 ms for a first date in the current culture, measured): the
    /// services' first callbacks met it on the main thread. These caches are the process's, safe from
    /// any thread, and hold nothing of the game.
    /// </summary>
    private static void WarmGlobalization()
    {
        var current = System.Globalization.CultureInfo.CurrentCulture;
        var invariant = System.Globalization.CultureInfo.InvariantCulture;
        _ = " On ".Trim().ToLower(invariant) + "x".ToUpper(invariant) + "y".ToLower(current);
        _ = string.Format(current, "{0} {1:F1} {2}", DateTime.Now, 1.5, 3);
        _ = string.Format(invariant, "{0} {1:F1} {2}", DateTime.UtcNow, 1.5, 3);
        _ = string.Compare("a", "B", current, System.Globalization.CompareOptions.IgnoreCase);
    }

    // In a window the build thread also compiles what waking the scene will call; headless runs
    // have no frames to keep smooth.
    private void BuildAndWarm(Scene scene)
    {
        Build(scene);
        if (_engine.options.headless || !JustInTime.compiles || !CodeWarmUp.enabled)
            return;
        try
        {
            Warmer().Warm(scene, _engine.backend.GetType(), typeof(Jitter2.World));
        }
        catch (Exception e)
        {
            // Compiling ahead only saves time; the scene is built and goes on without it.
            _engine.Post(() => _engine.log.Warning($"Compiling scene {scene.buildIndex} ahead stopped: {e.Message}"));
        }
    }

    /// <summary>
    /// The next scene, once its build has finished and while it waits to be activated; null otherwise.
    /// Its nodes are not live and nothing changes them until activation, so the backend may read them
    /// (to get their meshes onto the GPU while the loading bar runs).
    /// </summary>
    public Scene? builtPending => _loads.Count > 0 && _loads[0].build.IsCompletedSuccessfully ? _loads[0].scene : null;

    /// <summary>True while a load waits to be built or activated.</summary>
    public bool loading => _loads.Count > 0;

    public void DontDestroyOnLoad(Node node)
    {
        var root = node.transform;
        while (root.parent is not null)
            root = root.parent;
        if (root.node.scene == persistent)
            return;
        root.node.scene?.RemoveRoot(root.node);
        persistent.AddRoot(root.node);
    }

    /// <summary>
    /// Activates the first load that is allowed once its build is done. A window never waits for a
    /// build: it goes on drawing and switches at the first frame after the build finished and the
    /// backend has uploaded what the scene draws. A headless run has nothing to draw, so it waits,
    /// and a replay switches at the same frame every time.
    /// </summary>
    internal void Process()
    {
        while (_loads.Count > 0 && _loads[0].allowSceneActivation)
        {
            var load = _loads[0];
            if (!_engine.options.headless && (!load.build.IsCompleted
                || (load.background && load.build.IsCompletedSuccessfully && !_engine.backend.IsReadyFor(load.scene))))
                return;
            _loads.RemoveAt(0);
            try
            {
                load.build.GetAwaiter().GetResult();
            }
            catch (Exception e)
            {
                _engine.log.Error($"Scene {load.scene.buildIndex} ({load.scene.name}) failed to build: {e.Message}");
                _engine.ReportException(e);
                if (BuildStandIn(load.scene, e) is { } standIn)
                {
                    Activate(standIn);
                    load.Complete();
                }
                continue;
            }
            Activate(load.scene);
            load.Complete();
        }
    }

    /// <summary>
    /// Builds what comes in instead of a scene whose build threw, so the player is told rather than
    /// left on the old screen waiting for a scene that never comes. Without it the old scene stays.
    /// </summary>
    public Action<Scene, Exception>? buildFailed { get; set; }

    private Scene? BuildStandIn(Scene failed, Exception why)
    {
        if (buildFailed is not { } build)
            return null;
        var standIn = new Scene(_engine, failed.buildIndex, failed.name);
        try
        {
            build(standIn, why);
            return standIn;
        }
        catch (Exception e)
        {
            _engine.log.Error($"Scene {failed.buildIndex} ({failed.name}) stand-in failed to build: {e.Message}");
            _engine.ReportException(e);
            return null;
        }
    }

    private void Activate(Scene next)
    {
        var probe = _engine.backend.probe;
        probe?.Begin(ProbePoint.SceneSwitch);
        var old = activeScene;
        _engine.lifecycle.Destroy(old.roots.ToArray());
        _engine.lifecycle.Sweep();
        old.isLoaded = false;

        activeScene = next;
        next.isLoaded = true;
        _engine.lifecycle.MakeLive(next.roots.ToArray());
        probe?.End(ProbePoint.SceneSwitch);
    }
}
