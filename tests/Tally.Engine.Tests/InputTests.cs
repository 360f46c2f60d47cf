/*
 * Checks how the drag pad, keys, stick and pointer reach the engine's input, and how held menu
 * directions repeat. Pointer events go in through the engine's ui and take effect at once, while
 * the key axis moves only as unpaused frames run. GetAxis then gives the strongest of pad, keys
 * and stick, unless a set axis overrides them. NavRepeat is tested alone, fed one direction and
 * one time step per call.
 */
using System.Numerics;

namespace Tally.Tests;

public class InputTests
{
    /// <summary>
    /// Canvas y grows downwards, so anchors from two thirds to one cover the bottom. With a range
    /// of 200, a sideways drag of 200 units is full deflection.
    /// </summary>
    private static (Engine e, Node canvas, DragPad pad) PadOverLowerThird()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var pad = e.CreateNode("pad", canvas).AddComponent<DragPad>();
        pad.rectTransform.SetAnchors(new Vector2(0, 2f / 3f), Vector2.One);
        pad.range = 200;
        return (e, canvas, pad);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(100f, 0.5f)]
    [InlineData(-50f, -0.25f)]
    [InlineData(200f, 1f)]
    [InlineData(450f, 1f)]
    [InlineData(-900f, -1f)]
    public void Pad_axis_is_the_sideways_drag_over_its_range_clamped_and_zero_on_release(float dx, float expected)
    {
        var (e, _, pad) = PadOverLowerThird();
        var press = new Vector2(540, 1600);

        e.ui.PointerDown(press);
        // The move also goes 300 up, which must not count: the axis is dx / 200 clamped to -1..1,
        // so 100 gives 0.5 and 450 gives 1.
        e.ui.PointerMove(press + new Vector2(dx, -300));

        Assert.Equal(expected, e.input.GetAxis("Horizontal"), 4);
        Assert.True(pad.isHeld);
        Assert.Equal(press, pad.pressPosition);
        // The knob stays at the press's height and stops at the range, even when the pointer has
        // gone further.
        Assert.Equal(press + new Vector2(expected * 200, 0), pad.knobPosition);

        e.ui.PointerUp(press + new Vector2(dx, 0));
        Assert.Equal(0f, e.input.GetAxis("Horizontal"));
        Assert.False(pad.isHeld);
    }

    [Fact]
    public void Presses_outside_the_pad_or_on_a_button_over_it_leave_the_axis_alone()
    {
        var (e, canvas, pad) = PadOverLowerThird();
        var clicks = new List<string>();
        UiFixture.Button(canvas, "pause", 40, 1700, 160, 160, clicks);

        e.ui.PointerDown(new Vector2(100, 1750));
        // The pointer leaves the button and passes over bare pad, yet the press still belongs to
        // the button: the pad does not take over, and the release back inside clicks.
        e.ui.PointerMove(new Vector2(400, 1750));
        Assert.Equal(0f, e.input.GetAxis("Horizontal"));
        Assert.False(pad.isHeld);
        e.ui.PointerUp(new Vector2(120, 1750));
        Assert.Equal(new[] { "pause" }, clicks);

        e.ui.PointerDown(new Vector2(540, 300));
        e.ui.PointerMove(new Vector2(940, 300));
        Assert.Equal(0f, e.input.GetAxis("Horizontal"));
    }

    [Fact]
    public void Switching_the_pad_off_mid_drag_recentres_the_axis()
    {
        var (e, _, pad) = PadOverLowerThird();
        e.ui.PointerDown(new Vector2(540, 1600));
        e.ui.PointerMove(new Vector2(740, 1600));
        Assert.Equal(1f, e.input.GetAxis("Horizontal"));

        pad.node.SetActive(false);
        Assert.Equal(0f, e.input.GetAxis("Horizontal"));
        // The pointer is still down, so a pad that kept its drag would now swing the axis to -1.
        e.ui.PointerMove(new Vector2(340, 1600));
        Assert.Equal(0f, e.input.GetAxis("Horizontal"));
    }

    [Theory]
    // pad, left key, right key, stick x -> axis: the largest magnitude wins
    [InlineData(0.3f, false, false, 0f, 0.3f)]
    [InlineData(0.3f, true, false, 0f, -1f)]
    [InlineData(0.3f, true, true, 0f, 0.3f)]
    [InlineData(0f, false, false, 0.1f, 0f)]
    [InlineData(0f, false, false, -1f, -1f)]
    [InlineData(-0.9f, false, false, 0.575f, -0.9f)]
    [InlineData(0.2f, false, false, 0.575f, 0.5f)]
    public void Horizontal_combines_pad_keyboard_and_stick(float pad, bool left, bool right, float stick, float expected)
    {
        var e = new Engine();
        var input = e.input;
        input.SetPad(pad);
        input.SetKeyboard(left, right);
        input.SetGamepadStick(stick);
        // Thirty frames outlast the 12-frame rise, so a held key counts as a full 1 and beats a
        // pad at 0.3, while both keys together cancel out. A stick at 0.1 reads 0 and 0.575 reads
        // 0.5, which fits a dead zone of 0.15 rescaled: (0.575 - 0.15) / 0.85.
        e.RunFrames(30); // the keys' rise
        Assert.Equal(expected, input.GetAxis("Horizontal"), 4);
    }

    /// <summary>Ticks 60 fps frames with the keys of each part held: "R6" right for 6 frames, "L" left, "B" both, "N" none.</summary>
    private static void HoldKeys(Engine e, string keys)
    {
        foreach (var part in keys.Split(' '))
        {
            // The keys stay set after the last part, so frames run later go on holding them.
            e.input.SetKeyboard(left: part[0] is 'L' or 'B', right: part[0] is 'R' or 'B');
            e.RunFrames(int.Parse(part[1..]));
        }
    }

    [Theory]
    [InlineData("R6", 0.5f)]
    [InlineData("L12", -1f)]
    [InlineData("R60", 1f)]
    [InlineData("R60 N3", 0.5f)]
    [InlineData("R60 N6", 0f)]
    [InlineData("R60 B2", 0.6667f)]
    [InlineData("R60 L1", -0.0833f)] // through the centre at once, then the rise
    [InlineData("L6 R3", 0.25f)]
    public void Keys_rise_to_full_fall_back_when_released_and_snap_through_the_centre(string keys, float expected)
    {
        // Keys rise by 1/12 a frame and fall by 1/6, with both held counting as none: R60 B2 gives
        // 1 - 2/6 = 0.6667. Reversing drops the old side at once, so R60 L1 gives -1/12 and L6 R3
        // gives 3/12.
        var e = new Engine();
        HoldKeys(e, keys);
        Assert.Equal(expected, e.input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void The_key_axis_stands_still_while_paused_whatever_the_keys_do()
    {
        var e = new Engine();
        HoldKeys(e, "R6");
        e.Pause();
        HoldKeys(e, "R60 L30 N30");
        Assert.Equal(0.5f, e.input.GetAxis("Horizontal"), 3);

        e.Resume();
        HoldKeys(e, "R3");
        // The rise goes on from the 0.5 held through the pause: 0.5 + 3/12 = 0.75.
        Assert.Equal(0.75f, e.input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void Stick_and_pad_reach_the_axis_unchanged_on_their_frame_while_a_key_rises()
    {
        var e = new Engine();
        HoldKeys(e, "R1");
        e.input.SetGamepadStick(-1f);
        // Compared exactly and before another frame runs: the stick gets no smoothing and
        // outweighs the key's 1/12.
        Assert.Equal(-1f, e.input.GetAxis("Horizontal"));
        e.input.SetGamepadStick(0f);
        e.input.SetPad(-0.37f);
        Assert.Equal(-0.37f, e.input.GetAxis("Horizontal"));
        e.RunFrames(1);
        Assert.Equal(-0.37f, e.input.GetAxis("Horizontal"));
        e.input.SetPad(0f);
        // The right key went on rising beneath the stronger pad, so letting the pad go uncovers
        // two frames' worth.
        Assert.Equal(2f / 12, e.input.GetAxis("Horizontal"), 3);
    }

    [Fact]
    public void A_set_axis_holds_until_cleared()
    {
        var e = new Engine();
        e.input.SetKeyboard(left: true, right: false);
        e.input.SetAxis("Horizontal", 7f);
        e.RunFrames(30);
        // The set value is clamped from 7 to 1 and hides the left key, which still rises
        // underneath and shows as -1 once the axis is cleared.
        Assert.Equal(1f, e.input.GetAxis("Horizontal"));

        e.input.ClearAxis("Horizontal");
        Assert.Equal(-1f, e.input.GetAxis("Horizontal"));
        Assert.Equal(0f, e.input.GetAxis("Vertical"));
    }

    [Fact]
    public void Primary_pointer_reads_down_and_up_only_on_their_frame()
    {
        var (e, _) = UiFixture.NewCanvas();
        e.RunFrames(1);
        e.ui.PointerDown(new Vector2(10, 20));
        Assert.True(e.input.GetMouseButtonDown(0));
        Assert.True(e.input.GetMouseButton(0));
        Assert.Equal(new Vector2(10, 20), e.input.mousePosition);
        // A new frame ends the "down" reading, while the button itself stays held until the
        // release.
        e.RunFrames(1);
        Assert.False(e.input.GetMouseButtonDown(0));
        e.ui.PointerUp(new Vector2(30, 40));
        Assert.True(e.input.GetMouseButtonUp(0));
        Assert.False(e.input.GetMouseButton(0));
    }
}

public class NavRepeatTests
{
    /// <summary>Steps a direction held for so many 1/60 s frames gives.</summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(23, 1)] // just short of the first repeat
    [InlineData(25, 2)]
    [InlineData(25 + 7, 2)]
    [InlineData(25 + 8, 3)]
    [InlineData(120, 1 + 1 + 13)] // 2 s: the press, the first repeat at 0.4 s, then one every 0.12 s
    public void A_held_direction_steps_once_then_repeats_after_a_delay(int frames, int steps)
    {
        var r = new NavRepeat();
        int n = 0;
        for (int i = 0; i < frames; i++)
            if (r.Feed(NavDirection.Down, 1f / 60f) == NavDirection.Down)
                n++;
        // The first feed steps at time 0, so the 0.4 s repeat falls on feed 25. Repeats every 0.12
        // s are 7.2 frames apart, and the remainder must carry over: the 95 frames left of 120
        // hold 13 repeats, but rounding each gap up to 8 would give 11.
        Assert.Equal(steps, n);
        Assert.Equal(NavDirection.None, r.Feed(NavDirection.None, 1f / 60f));
    }

    [Fact]
    public void A_direction_held_when_asked_to_wait_steps_again_only_after_a_release()
    {
        var r = new NavRepeat();
        Assert.Equal(NavDirection.Left, r.Feed(NavDirection.Left, 1f / 60f));
        r.WaitForRelease();
        // Two seconds would bring many repeats, so the silence shows that waiting blocks the
        // repeat as well as the first step.
        for (int i = 0; i < 120; i++)
            Assert.Equal(NavDirection.None, r.Feed(NavDirection.Left, 1f / 60f));
        Assert.Equal(NavDirection.Up, r.Feed(NavDirection.Up, 1f / 60f)); // another direction counts at once
        r.WaitForRelease();
        // Feeding None is the release, after which the same direction steps at once.
        Assert.Equal(NavDirection.None, r.Feed(NavDirection.None, 1f / 60f));
        Assert.Equal(NavDirection.Up, r.Feed(NavDirection.Up, 1f / 60f));
    }
}
