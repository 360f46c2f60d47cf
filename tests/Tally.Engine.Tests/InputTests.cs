/*
 * Exercises the input axes and the primary pointer, from simulated presses or device values
 * through to what game code reads. The drag tests send pointer events to the UI, where a DragPad
 * turns them into the "Horizontal" axis; the later ones set pad, keyboard and stick values on the
 * input object directly. Pointer events take effect at once, so most tests read the axis without
 * running a frame.
 */
using System.Numerics;

namespace Tally.Tests;

public class InputTests
{
    /// <summary>
    /// Y grows downwards here: anchors from 2/3 to 1 put the pad at the bottom, so a press at y
    /// 1600 lands on it and one at y 300 does not. A range of 200 means a 200-unit drag is full
    /// deflection.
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
        // The -300 must have no effect, as only sideways travel counts. With dx 450 the ratio 2.25
        // is clamped to 1, and the knob stops 200 from the press.
        e.ui.PointerMove(press + new Vector2(dx, -300));

        Assert.Equal(expected, e.input.GetAxis("Horizontal"), 4);
        Assert.True(pad.isHeld);
        Assert.Equal(press, pad.pressPosition);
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
        // The button took the press, so this drag must not reach the pad beneath it. Releasing
        // back over the button still counts as a click.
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
        // The same pointer is still down; a pad that kept following it would read -1 here.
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
        // Both keys together cancel out, which leaves the pad's 0.3. A stick at 0.1 reads as 0,
        // and 0.575 gives 0.5, which fits a dead zone of 0.15 with the rest rescaled: 0.425 /
        // 0.85.
        var e = new Engine();
        var input = e.input;
        input.SetPad(pad);
        input.SetKeyboard(left, right);
        input.SetGamepadStick(stick);
        Assert.Equal(expected, input.GetAxis("Horizontal"), 4);
    }

    [Fact]
    public void A_set_axis_holds_until_cleared()
    {
        var e = new Engine();
        e.input.SetKeyboard(left: true, right: false);
        // An explicit value is clamped to 1 and outranks the held left key. The key state is kept
        // underneath, so clearing the axis brings back -1.
        e.input.SetAxis("Horizontal", 7f);
        e.RunFrames(3);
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
        e.RunFrames(1);
        Assert.False(e.input.GetMouseButtonDown(0));
        e.ui.PointerUp(new Vector2(30, 40));
        Assert.True(e.input.GetMouseButtonUp(0));
        Assert.False(e.input.GetMouseButton(0));
    }
}
