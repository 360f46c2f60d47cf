using Tally.Desktop.Bench;

namespace Tally.Game.Tests;

public class BenchProbeTests
{
    private sealed class Busy : Component;

    [Fact]
    public void The_bench_probe_names_the_slowest_call_of_each_frame_and_counts_what_ended()
    {
        var probe = new FrameProbe { timesCalls = true };
        Action posted = PostedWork;
        probe.Begin(ProbePoint.Tick);
        probe.Called(ProbePoint.Update, typeof(Busy), 40);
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
            probe.Mark(ProbePoint.FixedUpdate);
            probe.Begin(ProbePoint.MeshUpload);
            probe.End(ProbePoint.MeshUpload);
        }
        Assert.Equal((3L, 3L, 0L), (probe.Count(ProbePoint.FixedUpdate), probe.Count(ProbePoint.MeshUpload), probe.Count(ProbePoint.TextureUpload)));
    }

    private static void PostedWork() { }
}
