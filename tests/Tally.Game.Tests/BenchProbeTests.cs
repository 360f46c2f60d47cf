/*
 * Checks the two measuring tools of the desktop bench. FrameProbe is fed made-up call times and
 * must name the slowest call of the current frame and count the work that ended. StartBench is
 * built from parsed options and given to a GameHarness as its moment hold, then asked after each
 * frame whether to go on, and its report is read from the console.
 */
using Tally.Desktop.Bench;
using Tally.Desktop.Window;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

public class BenchProbeTests
{
    private sealed class Busy : Component;

    [Fact]
    public void The_bench_probe_names_the_slowest_call_of_each_frame_and_counts_what_ended()
    {
        var probe = new FrameProbe { timesCalls = true };
        // A delegate is reported as declaring type and method, a component type by its bare name.
        Action posted = PostedWork;
        probe.Begin(ProbePoint.Tick);
        probe.Called(ProbePoint.Update, typeof(Busy), 40);
        // The slowest call sits between two faster ones, so keeping just the first or the last
        // would fail.
        probe.Called(ProbePoint.Queue, posted, 90);
        probe.Called(ProbePoint.LateUpdate, typeof(Busy), 60);
        Assert.Equal(($"{nameof(BenchProbeTests)}.{nameof(PostedWork)}", ProbePoint.Queue, 90L),
            (probe.slowestCall, probe.slowestCallPart, probe.slowestCallTicks));

        // The next frame starts afresh: a slower call of an earlier frame does not hide its own.
        probe.Begin(ProbePoint.Tick);
        Assert.Null(probe.slowestCall);
        probe.Called(ProbePoint.Update, typeof(Busy), 5);
        Assert.Equal((nameof(Busy), ProbePoint.Update), (probe.slowestCall, probe.slowestCallPart));

        for (int i = 0; i < 3; i++)
        {
            // Mark counts at once, while a Begin and End pair counts as one.
            probe.Mark(ProbePoint.FixedUpdate);
            probe.Begin(ProbePoint.MeshUpload);
            probe.End(ProbePoint.MeshUpload);
        }
        Assert.Equal((3L, 3L, 0L), (probe.Count(ProbePoint.FixedUpdate), probe.Count(ProbePoint.MeshUpload), probe.Count(ProbePoint.TextureUpload)));
    }

    [Fact]
    public void The_start_bench_holds_the_run_at_the_main_screen_and_ends_it_once_settled()
    {
        var o = ProgramOptions.Parse(["--bench-start", "--level", "2"]);
        var bench = Assert.IsType<StartBench>(BenchModes.For(o.benchFrames, o.benchCycle, o.benchBare, o.stopAt, holdsAtMoment: true, o.benchStart));
        var h = new GameHarness(new RunOptions { level = o.level, stopAt = o.stopAt, momentHold = bench, autoEnter = true });
        // Starts at 1 because EndFrame is asked before the loop runs a frame. The number must
        // match the frame named in the report.
        int frames = 1;
        while (bench.EndFrame() && frames < 600)
        {
            h.Frames(1);
            frames++;
        }
        // The bench, not the run, ends it: a run quitting at the moment would skip the report.
        Assert.InRange(frames, 2, 599);
        Assert.False(h.engine.quitRequested);
        // autoEnter is on, so the run stays unstarted only because the bench holds it.
        Assert.False(h.gm.gameStarted);

        var text = new StringWriter();
        var console = Console.Out;
        // Console output is shared by the process, so the finally block puts it back even if
        // Report throws.
        Console.SetOut(text);
        try
        {
            bench.Report();
        }
        finally
        {
            Console.SetOut(console);
        }
        // The times must use a decimal point: a comma would not match before " and".
        Assert.Matches($@"^start: first frame \d+ ms, main screen settled \d+ ms \(frame {frames}\) after the process started; at unix time [\d.]+ and [\d.]+", text.ToString());
    }

    private static void PostedWork() { }
}
