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
    [InlineData("victory")]
    public void A_steady_frame_allocates_nothing(string where)
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        if (where != "main screen")
            h.gm.StartGame();
        if (where == "finish path")
            Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 2000));
        if (where == "victory")
            Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 6000));
        // Past the first-time work: caches filling, and the physics putting the resting bodies to sleep.
        h.Frames(where == "finish path" ? 20 : 90);

        // A garbage-making frame repeats; a one-off allocation the runtime makes on this thread now
        // and then on a loaded machine does not. So a second window is measured before failing, and a
        // steady frame that allocates still shows in both.
        int frames = where == "finish path" ? 20 : 240;
        var first = AllocatingFrames(h, frames);
        if (first.Count == 0)
            return;
        var second = AllocatingFrames(h, frames);
        Assert.True(second.Count == 0,
            "frames that allocated: " + string.Join(", ", first) + " | then: " + string.Join(", ", second));
    }

    private static List<string> AllocatingFrames(GameHarness h, int frames)
    {
        var allocating = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
                allocating.Add($"frame {i}: {bytes} B");
        }
        return allocating;
    }
}
