/*
 * Checks which trigger callbacks arrive, in which step and in what order. Journal hangs a
 * TriggerJournal on a node, and the journals of a test write into one shared list, so the order of
 * lines is the order of calls across nodes. Parse then picks out one label's lines as (what,
 * other, step) tuples. Positions, sizes and speeds are chosen so that the steps of contact can be
 * counted by hand, at 50 steps a second. Callbacks are recorded only from the moment a journal is
 * attached, so tests attach them before the steps they examine.
 */
using System.Numerics;
using static Tally.Tests.PhysicsFixtures;

namespace Tally.Tests;

public class PhysicsTriggerTests
{
    /// <summary>
    /// Puts the journal on the node that owns the given component, since callbacks are delivered
    /// per node. The journal is returned so that a caller can switch it off.
    /// </summary>
    private static TriggerJournal Journal(Component on, string label, List<string> shared)
    {
        var j = on.node.AddComponent<TriggerJournal>();
        j.label = label;
        j.journal = shared;
        return j;
    }

    /// <summary>
    /// A line such as "mover enter first@12" splits at the spaces into label, event and "first@12",
    /// and the last part splits at '@' into the name and step 12. Labels and node names must
    /// therefore contain neither a space nor '@'. ToArray takes a snapshot, so lines logged later
    /// do not show up in it.
    /// </summary>
    private static (string what, string other, long step)[] Parse(IEnumerable<string> lines, string label) =>
        lines.Select(l => l.Split(' '))
            .Where(p => p[0] == label)
            .Select(p => (p[1], p[2].Split('@')[0], long.Parse(p[2].Split('@')[1])))
            .ToArray();

    [Fact]
    public void Enter_stay_exit_come_in_order_on_both_sides_and_a_trigger_switched_off_gets_no_exit()
    {
        var e = NewEngine();
        var log = new List<string>();
        // A gravity-free box glides through two overlapping triggers.
        var mover = e.BoxBody("mover", new Vector3(0, 0, -2), size: 0.5f, gravity: false);
        mover.velocity = new Vector3(0, 0, 2.5f);
        // The mover is 0.5 wide and advances 0.05 a step. The first trigger covers z -0.5 to 0.5
        // and the second 0.25 to 1.25, so the mover reaches the first around z -0.75, the second
        // around z 0, and leaves the first around z 0.75. At z 0.3 it is inside both.
        var first = e.StaticBox("first", new Vector3(0, 0, 0), new Vector3(2, 2, 1), trigger: true);
        var second = e.StaticBox("second", new Vector3(0, 0, 0.75f), new Vector3(2, 2, 1), trigger: true);
        Journal(mover, "mover", log);
        Journal(first, "first", log);
        Journal(second, "second", log);

        // Run until the mover is inside both, then switch the second off mid-contact.
        while (mover.position.Z < 0.3f)
            e.Steps(1);
        second.node.SetActive(false);
        // Sixty steps carry the mover 3 units further, well past the far side of the first
        // trigger, so its exit has to be in the log.
        e.Steps(60);

        var m = Parse(log, "mover");
        // Putting x.step into the expected tuple makes the step match itself, so only the event
        // and the name are counted.
        Assert.Equal(1, m.Count(x => x == ("enter", "first", x.step)));
        Assert.Equal(1, m.Count(x => x == ("enter", "second", x.step)));
        Assert.Equal(1, m.Count(x => x == ("exit", "first", x.step)));
        Assert.DoesNotContain(m, x => x.other == "second" && x.what == "exit");

        // Stay runs every step after the enter step up to the step before the exit.
        long enter = m.Single(x => x.what == "enter" && x.other == "first").step;
        long exit = m.Single(x => x.what == "exit" && x.other == "first").step;
        var stays = m.Where(x => x.what == "stay" && x.other == "first").Select(x => x.step).ToArray();
        // Range takes a start and a count: an enter in step 10 and an exit in step 14 expect stays
        // in 11, 12 and 13, which is 14 - 10 - 1 = 3 of them.
        Assert.Equal(Enumerable.Range((int)enter + 1, (int)(exit - enter - 1)).Select(s => (long)s), stays);

        // In the step the second is entered, its enter comes before the first's stay.
        long enterSecond = m.Single(x => x.what == "enter" && x.other == "second").step;
        var thatStep = log.Where(l => l.StartsWith("mover") && l.EndsWith($"@{enterSecond}")).ToArray();
        Assert.Equal(new[] { $"mover enter second@{enterSecond}", $"mover stay first@{enterSecond}" }, thatStep);

        // The trigger's own node hears the mirror image.
        var f = Parse(log, "first");
        Assert.Equal(new[] { ("enter", enter), ("exit", exit) }, f.Where(x => x.what != "stay").Select(x => (x.what, x.step)));
        Assert.DoesNotContain(Parse(log, "second"), x => x.what == "exit");
    }

    [Fact]
    public void A_trigger_switched_off_and_on_again_within_a_frame_is_entered_afresh()
    {
        var e = NewEngine();
        var log = new List<string>();
        var mover = e.BoxBody("mover", Vector3.Zero, size: 0.5f, gravity: false);
        var gate = e.StaticBox("gate", Vector3.Zero, new Vector3(2, 2, 2), trigger: true);
        Journal(mover, "mover", log);
        e.Steps(3);

        // No step runs between the two calls, so the physics never simulates without the gate. The
        // contact must still be forgotten: the next step brings a second enter instead of a third
        // stay, and no exit is reported for the first visit.
        gate.node.SetActive(false);
        gate.node.SetActive(true);
        e.Steps(2);

        Assert.Equal(new[] { "enter", "stay", "stay", "enter", "stay" }, Parse(log, "mover").Select(x => x.what));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_thinner_than_one_steps_travel_is_still_reported(bool kinematic)
    {
        var e = NewEngine();
        var log = new List<string>();
        // One metre per step; no step ends inside the 5 cm gate.
        var mover = e.BoxBody("mover", new Vector3(0, 0, 0), size: 0.2f, gravity: false, kinematic: kinematic);
        // Both cases travel 1 m a step, one by moving the node and the other by velocity (50 m/s
        // at 50 steps a second), because the two kinds of motion must be swept alike.
        if (kinematic)
            mover.node.AddComponent<NodeMover>().perStep = new Vector3(0, 0, 1);
        else
            mover.velocity = new Vector3(0, 0, 50);
        // The gate covers z 10.275 to 10.325. The mover spans 9.9 to 10.1 after ten steps and 10.9
        // to 11.1 after eleven, so it touches the gate only on the way between them.
        e.StaticBox("gate", new Vector3(0, 0, 10.3f), new Vector3(3, 3, 0.05f), trigger: true);
        Journal(mover, "mover", log);

        e.Steps(20);

        // An enter is always paired with an exit here, and there is no stay because no step ends
        // in contact.
        Assert.Equal(new[] { "enter", "exit" }, Parse(log, "mover").Select(x => x.what));
    }

    [Fact]
    public void A_kinematic_trigger_reports_the_static_box_it_moves_into_but_static_triggers_do_not()
    {
        var e = NewEngine();
        var log = new List<string>();
        var track = e.StaticBox("track", new Vector3(0, -0.5f, 0), new Vector3(4, 1, 4));
        var volume = e.BoxBody("volume", new Vector3(0, 3, 0), size: 0.5f, kinematic: true, trigger: true);
        // This static trigger overlaps the track from the start; the empty log after three steps
        // shows that two static colliders report nothing to each other.
        e.StaticBox("still", new Vector3(-1, 0, 0), new Vector3(1, 1, 1), trigger: true);
        Journal(volume, "volume", log);
        Journal(track, "track", log);

        e.Steps(3);
        Assert.Empty(log);

        // Here the volume spans x 0.75 to 1.25 and sinks 0.25 into the track, whose top is at y 0.
        // The static trigger ends at x -0.5, out of reach, so the track is the one possible
        // partner.
        volume.transform.position = new Vector3(1, 0, 0);
        e.Steps(3);
        volume.transform.position = new Vector3(1, 3, 0);
        e.Steps(2);

        // Three steps inside give an enter and two stays; the first step after moving away gives
        // the exit and the second gives nothing.
        Assert.Equal(new[] { "enter", "stay", "stay", "exit" }, Parse(log, "volume").Select(x => x.what));
        Assert.All(Parse(log, "volume"), x => Assert.Equal("track", x.other));
        Assert.Equal(new[] { "enter", "stay", "stay", "exit" }, Parse(log, "track").Select(x => x.what));
    }

    [Fact]
    public void Callbacks_go_to_enabled_components_on_the_bodys_node_and_a_failing_one_does_not_stop_the_rest()
    {
        var e = new Engine();
        var sink = new MemoryLogSink();
        e.log.AddSink(sink);
        var log = new List<string>();
        var root = e.CreateNode("avatar");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var child = e.CreateNode("piece", root);
        // The only collider of the body sits on the child, while the Rigidbody is on the root.
        // That separates the node that is touched from the node that is told.
        child.AddComponent<BoxCollider>();
        // The thrower is added ahead of the journals, and its exception must end up in the error
        // log without costing the "body" journal its call.
        root.AddComponent<Thrower>();
        Journal(rb, "body", log);
        Journal(rb, "muted", log).enabled = false;
        var onChild = child.AddComponent<TriggerJournal>();
        onChild.journal = log;
        onChild.label = "child";
        e.StaticBox("gate", Vector3.Zero, Vector3.One, trigger: true);

        e.Steps(1);

        // Comparing the whole log also proves the silence of the others: neither the disabled
        // journal on the root nor the enabled one on the child may add a line.
        Assert.Equal(new[] { "body enter gate@1" }, log);
        Assert.Same(rb, child.GetComponent<BoxCollider>()!.attachedRigidbody);
        Assert.Contains(sink.lines, l => l.level == LogLevel.Error && l.message.Contains("from a trigger"));
    }

    /// <summary>
    /// What the mover crosses. Static kinds are built with StaticBox, kinematic ones with BoxBody,
    /// and the trigger flag is derived from the value; with triggerMover this makes eight pairings.
    /// </summary>
    public enum Other
    {
        StaticTrigger,
        StaticSolid,
        KinematicTrigger,
        KinematicSolid,
    }

    [Theory]
    // A solid mover reports triggers only; a trigger mover reports everything it passes.
    [InlineData(false, Other.StaticTrigger, true)]
    [InlineData(false, Other.StaticSolid, false)]
    [InlineData(false, Other.KinematicTrigger, true)]
    [InlineData(false, Other.KinematicSolid, false)]
    [InlineData(true, Other.StaticTrigger, true)]
    [InlineData(true, Other.StaticSolid, true)]
    [InlineData(true, Other.KinematicTrigger, true)]
    [InlineData(true, Other.KinematicSolid, true)]
    public void A_mover_crossing_an_object_gets_one_enter_a_stay_each_step_inside_and_one_exit_at_its_edges(bool triggerMover, Other kind, bool reported)
    {
        var e = NewEngine();
        var log = new List<string>();
        // 0.5 m a step from z = -4.25: the 1 m mover overlaps the 2 m box after steps 6 (z = -1.25) to 11 (z = 1.25).
        var mover = e.BoxBody("mover", new Vector3(0, 0, -4.25f), gravity: false, kinematic: true, trigger: triggerMover);
        // Contact needs a centre distance below 0.5 + 1 = 1.5. Step 5 ends at z -1.75 and step 12
        // at z 1.75, so each edge is cleared by 0.25 and no step ends exactly on it, where
        // rounding could decide.
        mover.node.AddComponent<NodeMover>().perStep = new Vector3(0, 0, 0.5f);
        bool isTrigger = kind is Other.StaticTrigger or Other.KinematicTrigger;
        if (kind is Other.StaticTrigger or Other.StaticSolid)
            e.StaticBox("box", Vector3.Zero, new Vector3(2, 2, 2), trigger: isTrigger);
        else
            e.BoxBody("box", Vector3.Zero, size: 2f, gravity: false, kinematic: true, trigger: isTrigger);
        Journal(mover, "mover", log);

        e.Steps(20);

        var m = Parse(log, "mover");
        if (!reported)
        {
            Assert.Empty(m);
            return;
        }
        Assert.All(m, x => Assert.Equal("box", x.other));
        // Range(7, 5) yields steps 7 to 11, so the whole expected visit is enter at 6, five stays,
        // exit at 12. The remaining eight steps must add nothing.
        var expected = new[] { ("enter", 6L) }
            .Concat(Enumerable.Range(7, 5).Select(s => ("stay", (long)s)))
            .Append(("exit", 12L));
        Assert.Equal(expected, m.Select(x => (x.what, x.step)));
    }

    [Theory]
    [InlineData(3f)]
    [InlineData(40f)]
    public void Bodies_near_together_or_far_apart_each_get_their_own_contacts_and_not_each_others(float apart)
    {
        var e = NewEngine();
        var log = new List<string>();
        var a = e.BoxBody("a", new Vector3(0, 0, -3), size: 0.5f, gravity: false);
        var b = e.BoxBody("b", new Vector3(apart, 0, -3), size: 0.5f, gravity: false);
        // Equal speeds bring both bodies into their gates in the same steps, so contacts mixed up
        // between the pairs would show as a wrong gate name. Sixty steps at 0.1 m take them from z
        // -3 to z 3, clear of the gates.
        a.velocity = b.velocity = new Vector3(0, 0, 5);
        e.StaticBox("gateA", Vector3.Zero, new Vector3(1, 1, 1), trigger: true);
        e.StaticBox("gateB", new Vector3(apart, 0, 0), new Vector3(1, 1, 1), trigger: true);
        Journal(a, "a", log);
        Journal(b, "b", log);

        e.Steps(60);

        foreach (var (label, gate) in new[] { ("a", "gateA"), ("b", "gateB") })
        {
            var m = Parse(log, label);
            Assert.All(m, x => Assert.Equal(gate, x.other));
            Assert.Equal(1, m.Count(x => x.what == "enter"));
            Assert.Equal(1, m.Count(x => x.what == "exit"));
            // 1.5 m of overlap at 0.1 m a step.
            Assert.InRange(m.Count(x => x.what == "stay"), 13, 15);
        }
    }

    [Fact]
    public void A_body_asleep_inside_a_trigger_keeps_staying_and_one_woken_there_mid_run_enters_once()
    {
        var e = NewEngine();
        var log = new List<string>();
        e.StaticBox("floor", new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10));
        e.StaticBox("zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
        var resting = e.BoxBody("resting", new Vector3(0, 0.5f, 0));
        Journal(resting, "resting", log);
        e.Steps(300);
        // Sleep is asserted first, because the count below only says something about sleeping
        // bodies if this one really is inactive by then.
        Assert.False(resting.jbody!.IsActive, "the box should have gone to sleep on the floor");
        // The box starts inside the zone, so the first of the 300 steps is the enter and each of
        // the other 299 must bring a stay, asleep or not.
        Assert.Equal(299, Parse(log, "resting").Count(x => x.what == "stay"));

        // A body switched on mid-run inside the zone enters it in its first step, once.
        var late = e.BoxBody("late", new Vector3(1, 0.5f, 1));
        // Switched off before any step has seen it, the body gets its first contact with the zone
        // only after it is switched on again.
        late.node.SetActive(false);
        e.Steps(2);
        late.node.SetActive(true);
        Journal(late, "late", log);
        e.Steps(3);

        Assert.Equal(new[] { "enter", "stay", "stay" }, Parse(log, "late").Select(x => x.what));
        Assert.Equal(1, Parse(log, "resting").Count(x => x.what == "enter"));
        Assert.DoesNotContain(Parse(log, "resting"), x => x.what == "exit");
    }

    /// <summary>
    /// The message is what the test looks for in the error log, so the two must be changed
    /// together.
    /// </summary>
    private sealed class Thrower : Component
    {
        protected internal override void OnTriggerEnter(Collider other) => throw new InvalidOperationException("from a trigger");
    }
}
