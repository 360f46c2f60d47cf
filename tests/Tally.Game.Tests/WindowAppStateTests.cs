/*
 * Checks when losing the window's focus counts as leaving the app, judged by the state messages in
 * the log. The tests set the window's focus and minimised flags through the engine's input, let
 * harness time pass and read the messages in order.
 */
namespace Tally.Game.Tests;

public class WindowAppStateTests
{
    private static List<string> Changes(ServicesHarness h) =>
        h.log.messages.Where(m => m.StartsWith("App State changed to : ", StringComparison.Ordinal)).ToList();

    /// <summary>
    /// The rows at 29 and 31 seconds enclose the time limit for a window that is merely unfocused.
    /// A minimised one needs no such wait, as 1 second already gives both changes.
    /// </summary>
    [Theory]
    [InlineData(false, 10f, 0)] // a brief alt-tab: the run pauses, the app stays in front
    [InlineData(false, 29f, 0)]
    [InlineData(false, 31f, 2)] // away long enough: background, and foreground on the way back
    [InlineData(true, 1f, 2)] // minimised is the background at once
    public void The_window_tells_the_app_state_only_for_a_real_absence(bool minimised, float seconds, int changes)
    {
        using var h = new ServicesHarness();
        h.Seconds(1);
        h.engine.input.SetWindow(focused: false, minimised);
        h.Seconds(seconds);
        h.engine.input.SetWindow(focused: true, minimised: false);
        h.Seconds(1);
        var seen = Changes(h);
        Assert.Equal(changes, seen.Count);
        if (changes == 2)
            Assert.Equal(["App State changed to : Background", "App State changed to : Foreground"], seen);
    }

    [Fact]
    public void Restored_but_still_unfocused_stays_in_the_background_until_focused()
    {
        using var h = new ServicesHarness();
        h.engine.input.SetWindow(focused: false, minimised: true);
        h.Seconds(1);
        h.engine.input.SetWindow(focused: false, minimised: false);
        h.Seconds(1);
        // Just the change to Background has been logged: restoring the window without focus must
        // not bring the app to the foreground.
        Assert.Single(Changes(h));
        h.engine.input.SetWindow(focused: true, minimised: false);
        h.Seconds(1);
        Assert.Equal("App State changed to : Foreground", Changes(h)[^1]);
    }
}
