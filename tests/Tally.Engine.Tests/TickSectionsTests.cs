using System.Diagnostics;

namespace Tally.Tests;

public class TickSectionsTests
{
    private sealed class Busy : Component
    {
        public double updateMs;
        public int fixedSteps;

        protected internal override void FixedUpdate() => fixedSteps++;

        protected internal override void Update() => Spin(updateMs);
    }

    private sealed class Idle : Component
    {
        protected internal override void Update() { }
    }

    private static void Spin(double ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalMilliseconds < ms) { }
    }

    [Fact]
    public void A_frame_bench_learns_the_steps_a_frame_ran_and_which_call_held_it_up()
    {
        var e = new Engine();
        var sections = new TickSections { timeCalls = true };
        e.sections = sections;
        var busy = e.CreateNode("busy").AddComponent<Busy>();
        e.CreateNode("idle").AddComponent<Idle>();
        e.Tick(1 / 60.0);

        // A long frame is caught up with several steps; the bench counts them as the game does.
        long steps = sections.fixedSteps;
        int hooked = busy.fixedSteps;
        busy.updateMs = 5;
        e.Tick(0.05); // with the first frame's leftover, 3.3 steps' worth
        Assert.Equal(3, sections.fixedSteps - steps);
        Assert.Equal(3, busy.fixedSteps - hooked);
        Assert.Equal(("Busy", TickPart.Update), (sections.slowestHook, sections.slowestHookPart));
        Assert.True(sections[TickPart.Update] * 1000.0 / Stopwatch.Frequency >= 5);

        // A posted action that takes longer than any hook is named for what it ran.
        busy.updateMs = 0;
        e.Post(SlowCallback);
        e.Tick(1 / 60.0);
        Assert.Equal(($"{nameof(TickSectionsTests)}.{nameof(SlowCallback)}", TickPart.Queue), (sections.slowestHook, sections.slowestHookPart));
    }

    private static void SlowCallback() => Spin(3);
}
