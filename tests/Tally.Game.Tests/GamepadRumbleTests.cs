/*
 * Checks gamepad rumble from finding the device to timing the motor. The device tests write a fake
 * sysfs tree in a temp folder through Device and ask EvdevDevices which node to open, or check how
 * it reads hex capability masks. One test pins the bytes ForceFeedback writes, and another drives
 * EvdevRumble against a missing node and a plain file to pin its log lines and when it reconnects.
 * The timing tests run TimedRumble on a headless engine with a recording Motor, so what they
 * compare is a list of calls with their frame numbers.
 */
using Tally.Desktop.Rumble;

namespace Tally.Game.Tests;

public sealed class GamepadRumbleTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance for each test case, so the guid gives each case its own tree and
    /// no device leaks from one into another.
    /// </summary>
    private readonly string _sys = Path.Combine(Path.GetTempPath(), "tally-sysfs-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that never write a device leave no folder, and Directory.Delete throws on a
        // missing one.
        if (Directory.Exists(_sys))
            Directory.Delete(_sys, true);
    }

    // ev: EV_SYN, EV_KEY, EV_ABS, EV_FF (bit 21). ff: FF_RUMBLE (bit 80) and the periodic waveforms,
    // or FF_CONSTANT (bit 82) alone.
    private const string PadEv = "20001b", KeyboardEv = "120013";
    private const string RumbleFf = "107030000 0", ConstantOnlyFf = "40000 0";

    /// <summary>
    /// Writes only the sysfs side of a device; its node under the dev folder is not created. The
    /// values end in a newline, as sysfs gives them, so a name matches only if the reader trims it.
    /// </summary>
    private void Device(int number, string name, string ev, string ff)
    {
        string dir = Path.Combine(_sys, "class", "input", "event" + number, "device");
        Directory.CreateDirectory(Path.Combine(dir, "capabilities"));
        File.WriteAllText(Path.Combine(dir, "name"), name + "\n");
        File.WriteAllText(Path.Combine(dir, "capabilities", "ev"), ev + "\n");
        File.WriteAllText(Path.Combine(dir, "capabilities", "ff"), ff + "\n");
    }

    /// <summary>
    /// Devices 2 and 7 carry the wanted name too but fail on their capabilities, so the match must
    /// go on to event10. In the other two rows event3 wins because 3 is less than 10; sorted as
    /// text, event10 would come first.
    /// </summary>
    [Theory]
    [InlineData("Wireless Pad", "event10")] // the window's pad, even past lower-numbered ones
    [InlineData(null, "event3")]            // no name: the lowest number, counted as a number
    [InlineData("Unplugged Pad", "event3")] // a name nothing has
    public void The_pad_to_rumble_is_the_one_the_window_names_among_those_that_can(string? wanted, string node)
    {
        Device(1, "Keyboard", KeyboardEv, "0");
        Device(2, "Wireless Pad", PadEv, ConstantOnlyFf); // force feedback, but no rumble
        Device(3, "Wired Pad", PadEv, RumbleFf);
        Device(7, "Wireless Pad", "zz", RumbleFf);        // unreadable capabilities
        Device(10, "Wireless Pad", PadEv, RumbleFf);
        Device(20, "Wired Pad", KeyboardEv, RumbleFf);    // rumble bits without EV_FF

        var found = new EvdevDevices(_sys, "/dev/input").Find(wanted);

        Assert.Equal(Path.Combine("/dev/input", node), found?.node);
    }

    [Fact]
    public void Without_a_device_that_can_rumble_or_without_the_folder_there_is_none()
    {
        // Nothing has created the tree yet, so this is the missing folder: the search gives null
        // and does not throw.
        Assert.Null(new EvdevDevices(_sys).Find(null));
        Device(1, "Keyboard", KeyboardEv, "0");
        Device(2, "Pad", PadEv, ConstantOnlyFf);
        Assert.Null(new EvdevDevices(_sys).Find("Pad"));
    }

    /// <summary>
    /// With 64-bit words, bit 80 is bit 16 of the second word from the right, and hex 107030000 has
    /// that bit set. Asking for bit 16 itself reads the last word, which is 0. Text that is empty
    /// or not hex has no bits set.
    /// </summary>
    [Theory]
    [InlineData("107030000 0", 80, true)]  // the high word holds bit 80
    [InlineData("7030000", 80, false)]      // one word: bit 80 is past it
    [InlineData("107030000 0", 16, false)]
    [InlineData("20001b", 21, true)]
    [InlineData("1b", 21, false)]
    [InlineData("", 0, false)]
    [InlineData("not hex", 0, false)]
    public void Capability_masks_count_words_from_the_right(string mask, int bit, bool set) =>
        Assert.Equal(set, EvdevDevices.HasBit(mask, bit));

    [Fact]
    public void The_rumble_effect_and_its_play_event_have_the_kernels_layout()
    {
        var effect = new byte[ForceFeedback.EffectSize];
        effect.AsSpan().Fill(0xAA); // a reused buffer: nothing of the last effect may survive
        ForceFeedback.WriteRumble(effect, ForceFeedback.NewEffect, 50, 0xCCCC, 0x1234);
        byte[] expected = new byte[48];
        expected[0] = 0x50;                      // type FF_RUMBLE
        expected[2] = 0xFF; expected[3] = 0xFF;  // id -1: a new effect
        expected[10] = 50;                       // replay.length in ms
        expected[16] = 0xCC; expected[17] = 0xCC; // strong
        expected[18] = 0x34; expected[19] = 0x12; // weak
        Assert.Equal(expected, effect);

        // 70,000 ms is more than the 65,535 a 16-bit field holds; a plain cast would wrap it to
        // 4,464 ms.
        ForceFeedback.WriteRumble(effect, 3, 70_000, 1, 1);
        Assert.Equal(3, ForceFeedback.EffectId(effect));
        Assert.Equal([0xFF, 0xFF], effect[10..12]); // longer than the field holds: the longest it can

        var play = new byte[ForceFeedback.InputEventSize];
        ForceFeedback.WritePlay(play, 3, true);
        // After 16 bytes of time come the type 0x15 (EV_FF), the effect's id 3 as the code, and
        // the value: 1 plays, 0 stops.
        Assert.Equal([0x15, 0, 3, 0, 1, 0, 0, 0], play[16..]);
        ForceFeedback.WritePlay(play, 3, false);
        Assert.Equal(0, BitConverter.ToInt32(play, 20));
    }

    [Fact]
    public void A_node_that_cannot_be_opened_or_driven_leaves_the_pad_quiet_with_one_line()
    {
        if (!OperatingSystem.IsLinux())
            return;
        // A plain file opens but is no input device, so the kernel refuses the upload.
        string dev = Path.Combine(_sys, "dev");
        Directory.CreateDirectory(dev);
        File.WriteAllText(Path.Combine(dev, "event4"), "");
        Device(4, "Pad", PadEv, RumbleFf);
        Device(9, "Gone Pad", PadEv, RumbleFf);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        bool present = true;

        var missing = new EvdevRumble(() => present, () => "Gone Pad", new EvdevDevices(_sys, dev), log, 0.8f);
        Assert.False(missing.connected);
        // Asked twice on purpose: the expected log holds a single line for the failed open.
        Assert.False(missing.connected);

        var plain = new EvdevRumble(() => present, () => "Pad", new EvdevDevices(_sys, dev), log, 0.8f);
        Assert.True(plain.connected);
        plain.Start(50);
        Assert.False(plain.connected); // dropped after the failure until the pad comes back
        // The pad must be seen to go away before it is tried again, so connected is read once
        // while it is absent.
        present = false;
        Assert.False(plain.connected);
        present = true;
        Assert.True(plain.connected);
        // This upload fails as well, yet the expected log has the upload error once and the
        // opening line twice.
        plain.Start(50);
        plain.Dispose();

        Assert.Equal([
            $"gamepad rumble: could not open {Path.Combine(dev, "event9")} (error 2); the pad will not vibrate",
            $"gamepad rumble on {Path.Combine(dev, "event4")} (Pad)",
            "gamepad rumble: could not upload a rumble to the pad (error 25)",
            $"gamepad rumble on {Path.Combine(dev, "event4")} (Pad)",
        ], sink.messages);
    }

    /// <summary>
    /// Notes each call with the frame it came in. The engine must be set before the first call,
    /// since the note reads its frame count.
    /// </summary>
    private sealed class Motor : IRumbleMotor
    {
        public Engine engine = null!;
        public bool present = true;
        public readonly List<string> calls = [];
        public bool connected => present;
        public void Start(int milliseconds) => calls.Add($"start {milliseconds} at {engine.time.frameCount}");
        public void Stop() => calls.Add($"stop at {engine.time.frameCount}");
    }

    private static (Engine, Motor, TimedRumble) Rumbler()
    {
        var engine = new Engine();
        var motor = new Motor { engine = engine };
        // One tick first, so that the tests' first rumble falls in frame 1.
        engine.Tick(1 / 60.0);
        return (engine, motor, new TimedRumble(engine, motor));
    }

    [Fact]
    public void A_rumble_stops_after_its_length_and_a_short_one_inside_a_long_one_does_not_cut_it()
    {
        var (engine, motor, rumble) = Rumbler();
        rumble.Rumble(50);  // frame 1
        engine.Tick(1 / 60.0);
        // The first rumble began at 16.7 ms and ends at 66.7 ms, which is frame 4. At frame 2 the
        // 33.3 ms left outlast the new 15 ms, so the motor is restarted with them rounded up to
        // 34.
        rumble.Rumble(15);  // frame 2: 33 ms of the first are left
        engine.RunFrames(5);
        rumble.Rumble(15);  // frame 7
        engine.RunFrames(3);

        Assert.Equal(["start 50 at 1", "start 34 at 2", "stop at 4", "start 15 at 7", "stop at 8"], motor.calls);
    }

    [Fact]
    public void A_rumble_stops_under_the_pause_panel_and_with_the_window_and_never_starts_without_a_pad()
    {
        var (engine, motor, rumble) = Rumbler();
        // The length runs on while the game is paused: 30 ms is 1.8 frames, so the stop comes at
        // frame 3.
        engine.Pause();
        rumble.Rumble(30);
        engine.RunFrames(2);
        rumble.Rumble(500);
        rumble.Dispose();
        motor.present = false;
        rumble.Rumble(50);
        // 40 frames outlast the 500 ms rumble, so a second stop after Dispose would show up in the
        // calls.
        engine.RunFrames(40);

        Assert.Equal(["start 30 at 1", "stop at 3", "start 500 at 3", "stop at 3"], motor.calls);
    }
}
