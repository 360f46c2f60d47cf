/*
 * Checks how pointer input reaches buttons: which widget takes a press, what counts as a click,
 * how the tint follows the state, and what happens when a listener throws. The tests send
 * PointerDown, PointerMove and PointerUp straight to e.ui, or both ends of a click through
 * UiFixture.Click, with no frames run in between. Buttons made with a clicks list are checked by
 * the names that turn up in it.
 */
using System.Numerics;

namespace Tally.Tests;

public class UiPointerTests
{
    [Theory]
    [InlineData("plain", "top")]
    [InlineData("top not interactable", "")]
    [InlineData("top under a non-interactable group", "")]
    [InlineData("top not a raycast target", "bottom")]
    [InlineData("top inactive", "bottom")]
    [InlineData("top in a click-through group", "bottom")]
    [InlineData("top button component off", "")]
    public void A_press_goes_to_the_topmost_widget_which_blocks_what_is_below(string setup, string expected)
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var clicks = new List<string>();
        UiFixture.Button(canvas, "bottom", 0, 0, 400, 400, clicks);
        var top = UiFixture.Button(canvas, "top", 100, 100, 200, 200, clicks);
        // The point clicked lies inside both buttons. Switches that only stop the button from
        // reacting leave its image in the way, so the press is swallowed and nobody clicks. Taking
        // the image out of hit testing, or the node out of the tree, lets the press through to
        // "bottom". "plain" matches no case and leaves the pair as built.
        switch (setup)
        {
            case "top not interactable": top.interactable = false; break;
            case "top under a non-interactable group": top.node.AddComponent<CanvasGroup>().interactable = false; break;
            case "top not a raycast target": top.GetComponent<Image>()!.raycastTarget = false; break;
            case "top inactive": top.node.SetActive(false); break;
            case "top in a click-through group": top.node.AddComponent<CanvasGroup>().blocksRaycasts = false; break;
            case "top button component off": top.enabled = false; break;
        }

        UiFixture.Click(e, new Vector2(150, 150));

        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void A_click_is_a_press_and_release_on_the_same_button()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var clicks = new List<string>();
        var a = UiFixture.Button(canvas, "a", 0, 0, 100, 100, clicks);
        UiFixture.Button(canvas, "b", 200, 0, 100, 100, clicks);

        e.ui.PointerDown(new Vector2(50, 50));
        Assert.True(a.isPressed);
        // The pressed state follows the pointer: it drops once the pointer is off the button,
        // though the press has not been released.
        e.ui.PointerMove(new Vector2(250, 50));
        Assert.False(a.isPressed);
        // The release lands on "b", which never got the press, so neither button clicks.
        e.ui.PointerUp(new Vector2(250, 50));
        Assert.Empty(clicks);

        // Dragging off and back before letting go still clicks.
        e.ui.PointerDown(new Vector2(50, 50));
        e.ui.PointerMove(new Vector2(500, 500));
        e.ui.PointerMove(new Vector2(60, 60));
        e.ui.PointerUp(new Vector2(60, 60));
        Assert.Equal(new[] { "a" }, clicks);

        // A press that starts off any button does not click the one it ends on.
        e.ui.PointerDown(new Vector2(600, 600));
        e.ui.PointerUp(new Vector2(50, 50));
        // Still the one click from the drag above; the release over "a" added none.
        Assert.Single(clicks);
    }

    [Fact]
    public void Button_tint_shows_pressed_and_greyed()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var b = UiFixture.Button(canvas, "b", 0, 0, 100, 100);
        // Single() also demands that the button puts exactly one item in the draw list, whose
        // colour already carries the tint.
        Color Drawn() => e.ui.BuildDrawList().Single().color;

        Assert.Equal(b.normalColor, Drawn());
        e.ui.PointerDown(new Vector2(10, 10));
        Assert.Equal(b.pressedColor, Drawn());
        e.ui.PointerUp(new Vector2(10, 10));
        b.interactable = false;
        Assert.Equal(b.disabledColor, Drawn());
    }

    [Fact]
    public void A_widget_switched_off_mid_press_does_not_click_later()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var clicks = new List<string>();
        var b = UiFixture.Button(canvas, "b", 0, 0, 100, 100, clicks);

        e.ui.PointerDown(new Vector2(10, 10));
        b.node.SetActive(false);
        // Switching it back on puts an active button under the release again, so a missing click
        // can only mean that switching it off dropped the press.
        b.node.SetActive(true);
        e.ui.PointerUp(new Vector2(10, 10));

        Assert.Empty(clicks);
        Assert.False(b.isPressed);
    }

    [Fact]
    public void A_failing_click_listener_is_logged_and_the_rest_still_run()
    {
        var e = new Engine();
        var sink = new MemoryLogSink();
        e.log.AddSink(sink);
        var canvas = e.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        var clicks = new List<string>();
        var b = UiFixture.Button(canvas, "b", 0, 0, 100, 100);
        // The throwing listener is added first on purpose: if its exception ended the call,
        // "second" would never be recorded.
        b.onClick.AddListener(() => throw new InvalidOperationException("boom"));
        b.onClick.AddListener(() => clicks.Add("second"));

        UiFixture.Click(e, new Vector2(10, 10));

        Assert.Equal(new[] { "second" }, clicks);
        Assert.Contains(sink.messages, m => m.Contains("boom"));
    }
}
