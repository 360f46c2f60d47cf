/*
 * Pins down the order and number of lifecycle calls that components receive as nodes are built,
 * switched, disabled and destroyed. Probe components append "label.Hook" to a journal, and the
 * tests compare that journal after ticking the engine by hand. Clearing the journal between steps
 * separates the calls caused by one action from those before it. Two small components at the end
 * provoke the awkward cases: an exception in a hook, and one component switching off another
 * during the update walk.
 */
namespace Tally.Tests;

public class LifecycleTests
{
    /// <summary>
    /// The labels form a chain, not siblings: the first is a root and each later node is a child of
    /// the one before, so switching off "b" also affects "c". The probes share one journal, which
    /// makes the order across nodes visible. Label and journal are set after AddComponent, so the
    /// expected "a.Awake" entries also show that waking waits until the builder has set them.
    /// Callers must tick before they rely on the scene.
    /// </summary>
    private static (Engine engine, List<string> journal) SceneWithProbes(params string[] labels)
    {
        var journal = new List<string>();
        var engine = new Engine(new EngineOptions { backgroundLoads = false });
        engine.scenes.Register(1, "Game", scene =>
        {
            Node? parent = null;
            foreach (var l in labels)
            {
                var n = parent is null ? scene.CreateRoot(l) : new Node(scene.engine, l);
                if (parent is not null)
                    n.transform.SetParent(parent.transform, false);
                var p = n.AddComponent<Probe>();
                p.label = l;
                p.journal = journal;
                parent = n;
            }
        });
        engine.scenes.LoadScene(1);
        return (engine, journal);
    }

    [Fact]
    public void A_built_scene_wakes_everything_before_any_start_and_starts_before_the_first_update()
    {
        var (engine, journal) = SceneWithProbes("a", "b");
        engine.Tick(1 / 60.0);
        Assert.Equal(new[] { "a.Awake", "a.OnEnable", "b.Awake", "b.OnEnable" }, journal);

        journal.Clear();
        // One 1/50 s fixed step fits in this tick. Even with the first tick's time added, 0.0167 +
        // 0.02 = 0.0367 stays short of a second step, so FixedUpdate appears once per probe.
        engine.Tick(0.02);
        Assert.Equal(new[] { "a.Start", "b.Start", "a.FixedUpdate", "b.FixedUpdate", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, journal);
    }

    [Fact]
    public void Switched_off_and_destroyed_components_get_nothing_more()
    {
        var (engine, journal) = SceneWithProbes("a", "b", "c");
        engine.RunFrames(2);
        var a = engine.scenes.activeScene.Find("a")!;
        var b = a.transform.Find("b")!.node;
        var c = b.transform.Find("c")!.node;

        journal.Clear();
        // The OnDisable calls come at once, parent first, without waiting for a tick. The child
        // keeps its own activeSelf flag, which lets it come back when "b" does.
        b.SetActive(false);
        Assert.Equal(new[] { "b.OnDisable", "c.OnDisable" }, journal);
        Assert.False(c.activeInHierarchy);
        Assert.True(c.activeSelf);

        journal.Clear();
        engine.Tick(1 / 60.0);
        Assert.DoesNotContain(journal, l => l.StartsWith("b.") || l.StartsWith("c."));

        var probeA = a.GetComponent<Probe>()!;
        // Destruction shows immediately: the component is dead and no longer found before another
        // frame runs. Only the component goes; node "a" lives on, so its children can be switched
        // on again below.
        engine.Destroy(probeA);
        Assert.False(probeA.IsAlive);
        Assert.Null(a.GetComponent<Probe>());
        journal.Clear();
        engine.RunFrames(3);
        Assert.Empty(journal);

        // Calls into a destroyed component are harmless.
        probeA.Invoke(() => throw new InvalidOperationException(), 0);
        probeA.enabled = false;
        probeA.StopAllCoroutines();
        Assert.Null(probeA.StartCoroutine(Routine()));

        journal.Clear();
        b.SetActive(true);
        // Coming back brings OnEnable alone, since Awake belongs to the first activation.
        Assert.Equal(new[] { "b.OnEnable", "c.OnEnable" }, journal);

        static System.Collections.IEnumerator Routine() { yield break; }
    }

    [Fact]
    public void A_component_added_to_an_inactive_node_wakes_only_when_the_node_does_and_starts_once()
    {
        var engine = new Engine();
        var n = engine.CreateNode("n");
        // The node must be inactive before the component is added, or the probe would wake
        // straight away. The later off and on between ticks adds a second OnEnable but must not
        // repeat Awake or Start.
        n.SetActive(false);
        var p = n.AddComponent<Probe>();
        p.label = "p";
        engine.RunFrames(2);
        Assert.Empty(p.journal);

        n.SetActive(true);
        engine.Tick(1 / 60.0);
        n.SetActive(false);
        n.SetActive(true);
        engine.Tick(1 / 60.0);
        Assert.Equal(1, p.journal.Count(l => l == "p.Start"));
        Assert.Equal(1, p.journal.Count(l => l == "p.Awake"));
        Assert.Equal(2, p.journal.Count(l => l == "p.OnEnable"));
    }

    [Fact]
    public void A_disabled_component_wakes_but_neither_enables_nor_starts_until_enabled()
    {
        var engine = new Engine();
        // Building the node outside any scene leaves time to disable the probe before it wakes;
        // adding it to the scene then triggers Awake alone.
        var n = new Node(engine, "n");
        var p = n.AddComponent<Probe>();
        p.label = "p";
        p.enabled = false;
        engine.scenes.activeScene.Add(n);
        engine.RunFrames(2);
        Assert.Equal(new[] { "p.Awake" }, p.journal);
        p.enabled = true;
        engine.Tick(1 / 60.0);
        // FixedUpdate is filtered out because a 1/60 s frame does not always contain a 1/50 s
        // step.
        Assert.Equal(new[] { "p.Awake", "p.OnEnable", "p.Start", "p.Update", "p.LateUpdate" }, p.journal.Where(l => l != "p.FixedUpdate"));
    }

    [Fact]
    public void Destroying_a_node_destroys_its_subtree_and_queries_skip_it()
    {
        var engine = new Engine();
        var root = engine.CreateNode("root");
        var child = engine.CreateNode("child", root);
        var probe = child.AddComponent<Probe>();
        engine.Tick(1 / 60.0);

        // The subtree is dead and OnDestroy has been called as soon as this returns, while the
        // root list is checked only after the next tick. The probe has no label, hence the bare
        // ".OnDestroy".
        engine.Destroy(root);
        Assert.False(child.IsAlive);
        Assert.False(probe.IsAlive);
        Assert.Contains(".OnDestroy", probe.journal);
        engine.Tick(1 / 60.0);
        Assert.DoesNotContain(root, engine.scenes.activeScene.roots);
        Assert.Empty(root.GetComponentsInChildren<Probe>(includeInactive: true));
    }

    [Fact]
    public void Siblings_destroyed_in_one_frame_all_go_and_the_rest_keep_their_order()
    {
        var engine = new Engine();
        var track = engine.CreateNode("track");
        var boxes = Enumerable.Range(0, 10).Select(i => engine.CreateNode($"box{i}", track)).ToList();
        var roots = Enumerable.Range(0, 4).Select(i => engine.CreateNode($"root{i}")).ToList();
        var keep = boxes[4].AddComponent<Probe>();
        var drop = boxes[4].AddComponent<Probe>();
        engine.Tick(1 / 60.0);

        // Boxes 0, 3, 6 and 9 go, which covers the first, the last and gaps in between. Removal
        // that skipped or reordered neighbours would show up in the remaining list.
        foreach (var b in boxes.Where((_, i) => i % 3 == 0))
            engine.Destroy(b);
        engine.Destroy(roots[1]);
        engine.Destroy(roots[3]);
        // Two probes of one type sit on box4, so removal has to go by instance and not by type.
        engine.Destroy(drop);
        engine.Tick(1 / 60.0);

        Assert.Equal(["box1", "box2", "box4", "box5", "box7", "box8"], track.transform.children.Select(c => c.node.name));
        Assert.Equal([keep], boxes[4].GetComponents<Probe>());
        Assert.DoesNotContain(roots[1], engine.scenes.activeScene.roots);
        Assert.DoesNotContain(roots[3], engine.scenes.activeScene.roots);
        Assert.Contains(roots[0], engine.scenes.activeScene.roots);
        Assert.Contains(roots[2], engine.scenes.activeScene.roots);
        Assert.Null(roots[1].scene);
    }

    [Fact]
    public void Components_are_found_in_hierarchy_order_with_or_without_inactive_nodes()
    {
        var engine = new Engine();
        var root = engine.CreateNode("root");
        var a = engine.CreateNode("a", root);
        var a1 = engine.CreateNode("a1", a);
        var b = engine.CreateNode("b", root);
        foreach (var n in new[] { root, a, a1, b })
            n.AddComponent<Probe>().label = n.name;
        // This hides "a1" as well, although its own flag is still on. The search is depth-first,
        // so "a1" comes before "b" when inactive nodes are included, and without them even a
        // search starting at "a" finds nothing.
        a.SetActive(false);

        Assert.Equal(new[] { "root", "b" }, root.GetComponentsInChildren<Probe>().Select(p => p.label));
        Assert.Equal(new[] { "root", "a", "a1", "b" }, root.GetComponentsInChildren<Probe>(true).Select(p => p.label));
        Assert.Equal("a", a.GetComponentInChildren<Probe>(true)!.label);
        Assert.Null(a.GetComponentInChildren<Probe>());
    }

    [Fact]
    public void An_exception_in_a_hook_is_logged_and_the_frame_goes_on()
    {
        var engine = new Engine();
        var mem = new MemoryLogSink();
        engine.log.AddSink(mem);
        // The throwing node is created first, so its Update comes before the probe's and
        // "ok.Update" shows that the walk carried on. This engine uses default options, which log
        // the exception where the physics fixtures ask for a rethrow.
        engine.CreateNode("bad").AddComponent<Thrower>();
        var ok = engine.CreateNode("ok").AddComponent<Probe>();
        ok.label = "ok";
        engine.RunFrames(2);
        Assert.Contains("ok.Update", ok.journal);
        Assert.Contains(mem.lines, l => l.level == LogLevel.Error && l.message.Contains("boom"));
    }

    [Theory]
    [InlineData(false)] // off and on again within one frame
    [InlineData(true)] // off for a whole frame first
    public void Switching_off_and_on_again_keeps_one_call_a_frame_in_the_original_order(bool offForAFrame)
    {
        var (engine, journal) = SceneWithProbes("a", "b", "c");
        engine.RunFrames(2);
        var a = engine.scenes.activeScene.Find("a")!;
        var probeA = a.GetComponent<Probe>()!;
        var b = a.transform.Find("b")!.node;

        // One probe is disabled as a component and the other two through their node, then they
        // return in the opposite order. Appending them to the update list on return would give b,
        // c, a, and a stale entry left in the list would give two calls in a frame.
        probeA.enabled = false;
        b.SetActive(false);
        if (offForAFrame)
            engine.Tick(1 / 60.0);
        b.SetActive(true);
        probeA.enabled = true;
        // Lets the changes settle, so that the journal below covers one ordinary frame.
        engine.Tick(1 / 60.0);

        journal.Clear();
        engine.Tick(1 / 60.0);
        Assert.Equal(new[] { "a.Update", "b.Update", "c.Update" }, journal.Where(l => l.EndsWith(".Update")));
        Assert.Equal(new[] { "a.LateUpdate", "b.LateUpdate", "c.LateUpdate" }, journal.Where(l => l.EndsWith(".LateUpdate")));
    }

    [Fact]
    public void A_component_disabled_by_an_earlier_one_in_the_same_walk_is_not_called()
    {
        var engine = new Engine();
        var first = engine.CreateNode("first").AddComponent<Switcher>();
        var second = engine.CreateNode("second").AddComponent<Probe>();
        second.label = "second";
        first.target = second.node;
        engine.RunFrames(2);

        second.journal.Clear();
        // Set only after two normal frames, when the second probe is already in the update list.
        // The earlier node runs first and switches it off during the same walk, so its turn must
        // be skipped.
        first.switchOff = true;
        engine.Tick(1 / 60.0);
        Assert.DoesNotContain("second.Update", second.journal);
        Assert.DoesNotContain("second.LateUpdate", second.journal);
    }

    private sealed class Switcher : Component
    {
        public Node? target;
        public bool switchOff;

        protected internal override void Update()
        {
            // Repeats on each Update while the flag is set; a missing target is ignored.
            if (switchOff)
                target?.SetActive(false);
        }
    }

    private sealed class Thrower : Component
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }
}
