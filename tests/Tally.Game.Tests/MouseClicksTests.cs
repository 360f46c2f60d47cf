/*
 * Checks how MouseClicks turns button changes into UI clicks when two sources report the same
 * mouse: a queue of changes with their positions, and what raylib sampled. The constructor builds
 * an engine with one Play button whose listener adds to _clicks, so tests read the clicks from
 * that list. Frame hands one frame of input to the same MouseClicks, which remembers a held press
 * between frames, so the order of the Frame calls matters.
 */
using System.Numerics;
using Tally.Desktop.Input;

namespace Tally.Game.Tests;

public sealed class MouseClicksTests
{
    // A 540x960 window shows the canvas at half size: the button spans window pixels 220-320, 400-500.
    private static readonly Viewport View = Viewport.Fit(540, 960);
    /// <summary>
    /// Window pixels double on the canvas: (270, 450) becomes (540, 900), the middle of a button
    /// spanning 440 to 640 by 800 to 1000.
    /// </summary>
    private static readonly Vector2 OnButton = new(270, 450), OffButton = new(100, 100), OutsideWindow = new(-50, 450);

    private readonly Engine _engine = new(new EngineOptions { rethrowExceptions = true });
    private readonly List<string> _clicks = new();
    private readonly MouseClicks _mouse = new();

    public MouseClicksTests()
    {
        var canvas = _engine.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        var node = _engine.CreateNode("Play", canvas);
        node.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(440, 800), new Vector2(200, 200));
        node.AddComponent<Image>();
        node.AddComponent<Button>().onClick.AddListener(() => _clicks.Add("Play"));
    }

    private static List<(bool down, Vector2 window)> Changes(params (bool down, Vector2 window)[] changes) => new(changes);

    /// <summary>
    /// A null queue is not the same as an empty one: with null the sampled changes count, while an
    /// empty queue says that nothing happened and overrules raylib. Left-out arguments mean no
    /// sampled changes, button up and pointer on the button.
    /// </summary>
    private void Frame(List<(bool, Vector2)>? queued, List<(bool, Vector2)>? sampled = null, bool down = false, Vector2? pointer = null) =>
        _mouse.Frame(_engine.ui, View, queued, sampled ?? new(), down, pointer ?? OnButton);

    [Fact]
    public void A_press_and_release_queued_within_one_frame_click_once_where_they_happened()
    {
        // raylib saw nothing of the tap, and the pointer has since moved off the button.
        Frame(Changes((true, OnButton), (false, OnButton)), pointer: OffButton);
        Assert.Equal(["Play"], _clicks);
        Assert.False(_mouse.held);
    }

    [Fact]
    public void A_press_seen_by_both_the_queue_and_raylib_clicks_once()
    {
        Frame(Changes((true, OnButton), (false, OnButton)), Changes((true, OnButton), (false, OnButton)));
        // raylib lags the queue: it reports the press still held a frame after the queue let go.
        Frame(Changes(), down: true);
        // The late release raylib shows here must not count as a second click.
        Frame(Changes(), down: false);
        Assert.Equal(["Play"], _clicks);
    }

    [Fact]
    public void A_press_spread_over_frames_follows_the_queue_not_raylib()
    {
        Frame(Changes((true, OnButton)), down: false);
        Assert.True(_mouse.held);
        Assert.Empty(_clicks);
        Frame(Changes(), down: false);
        Assert.True(_mouse.held);
        // The queued release completes the click even though raylib still reports the button down.
        Frame(Changes((false, OnButton)), down: true);
        Assert.Equal(["Play"], _clicks);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Taps_in_one_frame_each_click(bool fromQueue)
    {
        var taps = Changes((true, OnButton), (false, OnButton), (true, OnButton), (false, OnButton));
        if (fromQueue)
            Frame(taps);
        else
            Frame(null, taps);
        Assert.Equal(["Play", "Play"], _clicks);
    }

    [Fact]
    public void A_press_outside_the_window_stays_ignored_until_let_go()
    {
        // The pointer is already over the button, so the press is judged by where it happened and
        // not by the pointer.
        Frame(Changes((true, OutsideWindow)), pointer: OnButton);
        Assert.False(_mouse.held);
        // This release lands on the button but belongs to the ignored press, so it must not click;
        // it only clears the way for the next one.
        Frame(Changes((false, OnButton)));
        Assert.Empty(_clicks);
        Frame(Changes((true, OnButton), (false, OnButton)));
        Assert.Equal(["Play"], _clicks);
    }
}
