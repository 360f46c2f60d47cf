using Tally.Desktop.Bench;

namespace Tally.Game.Tests;

public class FrameCausesTests
{
    public static TheoryData<string, FrameParts> SlowFrames => new()
    {
        // A specific cost is named for the part it fell in when it makes up most of it.
        { "JIT of 62 methods in scene activation", new FrameParts { total = 28, activation = 20, jit = 14, jitMethods = 62, logic = 2 } },
        { "GC gen 2 in buffer swap (driver)", new FrameParts { total = 28, present = 27, gcPause = 23, gen0 = 1, gen1 = 1, gen2 = 1 } },
        { "font atlas (6) in GPU preload", new FrameParts { total = 18, preload = 14, atlas = 12.2, atlases = 6, upload = 0.3, meshes = 43 } },
        // ...and on its own when it is the largest thing the frame did.
        { "GPU upload of 3 meshes and 2 textures", new FrameParts { total = 20, preload = 9, scene = 4, upload = 11, meshes = 3, textures = 2 } },
        // A small compile does not take the blame for a slow swap.
        { "buffer swap (driver)", new FrameParts { total = 19, present = 17, jit = 1.2, jitMethods = 2 } },
        { "game logic", new FrameParts { total = 18, logic = 15, jit = 3.8, jitMethods = 25 } },
        { "store write in game logic", new FrameParts { total = 20, logic = 16, store = 9 } },
        // Waiting for the window system's events is not the game's work.
        { "window input", new FrameParts { total = 19, input = 14, logic = 1, present = 3 } },
        // Game logic whose thread ran for a fraction of the frame was pushed off its core.
        { "game logic, thread off its core", new FrameParts { total = 20, logic = 14, present = 5, cpu = 4, preemptions = 9 } },
        { "game logic", new FrameParts { total = 20, logic = 14, present = 5, cpu = 18, preemptions = 1 } },
    };

    [Theory]
    [MemberData(nameof(SlowFrames))]
    public void A_slow_frame_is_named_for_what_took_its_time(string cause, FrameParts parts) =>
        Assert.Equal(cause, FrameCauses.Cause(parts));

    [Fact]
    public void Frames_near_the_line_are_counted_apart_from_those_over_it()
    {
        var causes = new FrameCauses(new Engine(), new FrameProbe());
        double[] frames = [120, 5, 13, 20, 11.9, 16.6];
        for (int i = 0; i < frames.Length; i++)
        {
            causes.Begin();
            causes.End(i, frames[i], switchedTo: null);
        }
        string report = causes.Report("cycle");

        Assert.Equal(1, causes.slowFrames);
        Assert.Contains("first 120.00 ms (start-up), then worst 20.00 ms (frame 3, game logic), 1 frames over 16.7 ms: 1 game logic; 2 more over 12 ms: 2 game logic", report);
        Assert.Contains("slow frame 3 ", report);
        Assert.Contains("near frame 2 ", report);
        Assert.Contains("near frame 5 ", report);
        Assert.DoesNotContain("frame 4 ", report);
    }

    [Fact]
    public void Steady_bytes_leave_out_loads_and_the_first_frames_of_a_screen()
    {
        var s = new SteadyBytes(servicesSeconds: 0);
        for (int i = 0; i < 100; i++)
            s.Frame("loading", 5000);
        for (int i = 0; i < SteadyBytes.SettleFrames; i++)
            s.Frame("main screen", 900); // caches filling as the screen comes up
        for (int i = 0; i < 10; i++)
            s.Frame("main screen", 0);
        for (int i = 0; i < SteadyBytes.SettleFrames + 4; i++)
            s.Frame("running", i < SteadyBytes.SettleFrames ? 0 : 24 * (i % 2 + 1));
        Assert.Equal("steady bytes/frame: main screen 0 B (10 frames, 0 allocating), running 36 B (4 frames, 4 allocating)", s.Report());

        // The services' start-up is one-off work, however long a screen has been up meanwhile.
        var starting = new SteadyBytes(servicesSeconds: 3600);
        for (int i = 0; i < SteadyBytes.SettleFrames + 10; i++)
            starting.Frame("main screen", 15_000);
        Assert.Equal("steady bytes/frame: no settled frames", starting.Report());
    }
}
