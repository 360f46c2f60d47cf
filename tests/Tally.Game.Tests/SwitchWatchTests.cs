/*
 * Feeds SwitchWatch a made-up run of frame times and checks which frames it charges to a scene
 * switch.
 */
using Tally.Desktop.Bench;

namespace Tally.Game.Tests;

public class SwitchWatchTests
{
    [Fact]
    public void Only_frames_of_a_load_and_just_after_its_switch_count_towards_it()
    {
        var w = new SwitchWatch();
        int f = 0;
        w.Frame(f++, 300, loading: false, null); // a slow frame with no switch under way
        w.Frame(f++, 10, loading: true, null);
        w.Frame(f++, 60, loading: true, null); // the loading bar hitches
        w.Frame(f++, 70, loading: false, "Game"); // the switch
        // The 55 ms frame is number 9 and joins those of 60 and 70 ms as the three over 50. The
        // window covers frames 4 to 33, so FramesAfter must be 30 for the second switch to fall on
        // frame 36.
        for (int i = 0; i < SwitchWatch.FramesAfter; i++)
            w.Frame(f++, i == 5 ? 55 : 5, loading: false, null);
        w.Frame(f++, 400, loading: false, null); // long after: play, not the switch
        w.Frame(f++, 10, loading: true, null);
        w.Frame(f++, 20, loading: false, "Game");

        Assert.Equal(2, w.switches);
        Assert.Equal(
            "switch 1 to Game at frame 3: worst 70.00 ms (frame 3), 3 frames over 50 ms\n"
            + "switch 2 to Game at frame 36: worst 20.00 ms (frame 36), 0 frames over 50 ms\n"
            + "scene switches: 2, worst frame 70.00 ms, 3 frames over 50 ms",
            w.Report());
    }
}
