/*
 * Checks what the engine tells a frame probe during Tick. A backend that does nothing but carry
 * the probe is given to the engine, and the recording probe writes what it hears into lists that
 * the tests compare. Marks and spans go into one ordered list, and timed single calls into
 * another.
 */
namespace Tally.Tests;

public class FrameProbeTests
{
    private sealed class Busy : Component
    {
        public bool save;

        protected internal override void Update()
        {
            if (save)
                engine.store.Save();
        }
    }

    /// <summary>Keeps what it is told, in order.</summary>
    private sealed class RecordingProbe : IFrameProbe
    {
        public readonly List<string> heard = new();
        public readonly List<(ProbePoint part, string what)> calls = new();

        public bool timesCalls { get; init; }

        /// <summary>
        /// Marks are stored bare, a span's start as "&lt;Name" and its end as "Name&gt;", so
        /// nesting can be read from the order.
        /// </summary>
        public void Mark(ProbePoint part) => heard.Add(part.ToString());

        public void Begin(ProbePoint span) => heard.Add("<" + span);

        public void End(ProbePoint span) => heard.Add(span + ">");

        public void Called(ProbePoint part, object what, long ticks) =>
            calls.Add((part, what is Delegate d ? d.Method.Name : ((Type)what).Name));
    }

    private sealed class ProbedBackend(IFrameProbe probe) : IBackend
    {
        public IFrameProbe? probe { get; } = probe;

        public void PollInput(Engine engine) { }

        public void Render(Engine engine) { }
    }

    [Fact]
    public void A_frame_reports_its_parts_in_order_with_a_mark_for_each_fixed_step()
    {
        var probe = new RecordingProbe();
        var e = new Engine(backend: new ProbedBackend(probe));
        e.CreateNode("busy").AddComponent<Busy>();
        // Leaves 0.0167 s over; with the next 0.05 s that is 0.0667 s, or three whole steps of
        // 0.02 s.
        e.Tick(1 / 60.0);
        probe.heard.Clear();

        e.Tick(0.05); // with the first frame's leftover, 3.3 steps' worth
        Assert.Equal(3, probe.heard.Count(h => h == nameof(ProbePoint.FixedUpdate)));
        Assert.Equal(["<Tick", "Input", "Queue", "Starts"], probe.heard.Take(4));
        Assert.Equal(["Render", "Store", "Tick>"], probe.heard.TakeLast(3));
        Assert.Empty(probe.calls);

        // A frozen frame still begins and ends, so a bench's frame totals stay whole.
        e.Pause();
        e.Tick(1 / 60.0);
        probe.heard.Clear();
        e.Tick(1 / 60.0);
        // Paused, the frame drops its starts, fixed steps and updates, but input, queue, sweep,
        // render and store are still marked.
        Assert.Equal(["<Tick", "Input", "Queue", "Sweep", "Render", "Store", "Tick>"], probe.heard);
    }

    [Fact]
    public void Single_calls_are_reported_with_their_part_only_when_the_probe_asks()
    {
        var probe = new RecordingProbe { timesCalls = true };
        var e = new Engine(backend: new ProbedBackend(probe));
        var busy = e.CreateNode("busy").AddComponent<Busy>();
        e.Tick(1 / 60.0);
        Assert.Contains((ProbePoint.Update, nameof(Busy)), probe.calls);

        probe.calls.Clear();
        e.Post(PostedWork);
        busy.save = true;
        e.Tick(1 / 60.0);
        Assert.Contains((ProbePoint.Queue, nameof(PostedWork)), probe.calls);
        // A save inside a hook is a span of its own within that hook's part.
        int save = probe.heard.LastIndexOf("<StoreSave");
        // A mark comes once its part is done, so a save made in Update lies between the Starts and
        // Update marks. The list holds both frames, hence the search from the end.
        Assert.True(save > probe.heard.LastIndexOf("Starts") && save < probe.heard.LastIndexOf("Update"));
        Assert.Equal("StoreSave>", probe.heard[save + 1]);
    }

    /// <summary>
    /// A named method, because the probe records the delegate's method name.
    /// </summary>
    private static void PostedWork() { }
}
