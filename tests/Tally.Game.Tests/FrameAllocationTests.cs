namespace Tally.Game.Tests;

/// <summary>
/// A frame of the real game scene allocates nothing where nothing happens: a collection every few
/// seconds is a hitch on a slow machine. Counted, not timed, so it is exact on any machine.
/// </summary>
public class FrameAllocationTests
{
    [Theory]
    [InlineData("main screen")]
    [InlineData("running")]
    [InlineData("finish path")]
    public void A_steady_frame_allocates_nothing(string where)
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        if (where != "main screen")
            h.gm.StartGame();
        if (where == "finish path")
            Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 2000));
        // Past the first-time work: caches filling, and the physics putting the resting bodies to sleep.
        h.Frames(where == "finish path" ? 20 : 90);

        var allocating = new List<string>();
        for (int i = 0; i < (where == "finish path" ? 20 : 240); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
                allocating.Add($"frame {i}: {bytes} B");
        }
        Assert.Empty(allocating);
    }
}
