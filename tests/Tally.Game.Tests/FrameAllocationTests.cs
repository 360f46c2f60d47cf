using System.Globalization;
using Tally.Desktop.Fonts;
using Tally.Game.Kits;
using Tally.Game.Track;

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
    [InlineData("countdown")]
    [InlineData("victory")]
    public void A_steady_frame_allocates_nothing(string where)
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        if (where != "main screen")
            h.gm.StartGame();
        if (where == "finish path")
            Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 2000));
        if (where == "countdown")
            Assert.True(h.StepUntil(() => h.gm.incomeMultiplyerValueToShowOnEnd?.node.activeInHierarchy == true, 6000));
        if (where == "victory")
            Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 6000));
        // Past the first-time work: caches filling, and the physics putting the resting bodies to sleep.
        h.Frames(where is "finish path" or "countdown" ? 20 : 90);

        // A garbage-making frame repeats; a one-off allocation the runtime makes on this thread now
        // and then on a loaded machine does not. So a second window is measured before failing, and a
        // steady frame that allocates still shows in both.
        int frames = where is "finish path" or "countdown" ? 20 : 240;
        var first = AllocatingFrames(h, frames);
        if (first.Count == 0)
            return;
        var second = AllocatingFrames(h, frames);
        Assert.True(second.Count == 0,
            "frames that allocated: " + string.Join(", ", first) + " | then: " + string.Join(", ", second));
    }

    /// <summary>
    /// The same with the canvas as the window draws it: the draw list, what covers it, and every label's
    /// runs encoded for raylib. The victory screen's rod swings across its zones meanwhile, so the claim
    /// amount under it changes and is laid out again; the idle screens change nothing.
    /// </summary>
    [Theory]
    [InlineData("main screen")]
    [InlineData("store")]
    [InlineData("pause")]
    [InlineData("victory")]
    [InlineData("running")]
    [InlineData("finish path")]
    [InlineData("countdown")]
    public void A_steady_frame_and_its_canvas_allocate_nothing(string where)
    {
        // A prize the runtime keeps no ready-made strings for (it has them below 300).
        var h = Fixture.Start(Fixture.Level(), 500);
        // As the window starts: on the keyboard, so the focus ring is kept up every frame.
        h.engine.input.UseDevice(InputDevice.Keyboard);
        if (where == "store")
            h.engine.scenes.activeScene.Find("Canvas/SkinStore")!.SetActive(true);
        if (where is not ("main screen" or "store"))
            h.gm.StartGame();
        if (where == "pause")
        {
            h.Frames(30);
            h.engine.input.PressPause();
        }
        if (where == "victory")
            Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 6000));
        if (where == "finish path")
            Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 2000));
        if (where == "countdown")
            Assert.True(h.StepUntil(() => h.gm.incomeMultiplyerValueToShowOnEnd?.node.activeInHierarchy == true, 6000));
        // The finish path and the count-down are over in a second or two; the run reaches its finish in ten.
        bool brief = where is "finish path" or "countdown";
        var canvas = new CanvasModel();
        for (int i = 0; i < (brief ? 20 : where == "running" ? 30 : 90); i++)
        {
            h.Frames(1);
            canvas.Draw(h.engine);
        }

        var claims = new HashSet<string>();
        int frames = brief ? 20 : 240;
        var first = AllocatingFrames(h, frames, canvas, claims);
        if (where == "victory")
            Assert.True(claims.Count >= 2, "the rod stayed in one zone: " + string.Join(", ", claims));
        if (first.Count == 0)
            return;
        var second = AllocatingFrames(h, frames, canvas, claims);
        if (where == "running")
            Assert.False(h.player.isFinishSceneActive, "the run reached the finish while counted");
        Assert.True(second.Count == 0,
            "frames that allocated: " + string.Join(", ", first) + " | then: " + string.Join(", ", second));
    }

    /// <summary>
    /// A number change that keeps its digit count restyles the digits it has: the first showing of a
    /// digit in a run builds nothing (its look was made with the scene), and a number shown before
    /// costs nothing at all, its frame and physics step included.
    /// </summary>
    [Fact]
    public void A_number_change_with_as_many_digits_allocates_nothing()
    {
        var h = Fixture.Start(Fixture.Level(), 1111);
        h.gm.StartGame();
        h.Frames(30);
        var text = h.player._textMesh;
        foreach (string digits in (string[])["2345", "6789", "-000", "1111"])
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            text.text = digits;
            text.Rebuild();
            Assert.True(GC.GetAllocatedBytesForCurrentThread() == before, $"first showing of {digits}");
        }

        int[] numbers = [1208, 9375, 4460, 1208, 7777];
        foreach (int n in numbers)
            h.player.ChangNubmer(n, false);
        h.Frames(2);
        var allocating = new List<string>();
        for (int round = 0; round < 3; round++)
        {
            foreach (int n in numbers)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                h.player.ChangNubmer(n, false);
                h.Frames(1);
                if (GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                    allocating.Add($"{n}: {bytes} B");
            }
        }
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
        Assert.Equal("7777", text.shownText);
    }

    /// <summary>
    /// The count-down past the finish counts the number down through shorter and shorter numbers,
    /// zooming the camera in at every step, and allocates nothing, a dropped digit included: only the
    /// step that gives the avatar's collider its shorter shape makes that shape, new to Jitter, as the
    /// ids it solves in order require.
    /// </summary>
    [Fact]
    public void A_count_down_through_shorter_numbers_allocates_nothing()
    {
        // A digit dropped once before, as the gates do: the first time round fills lists in the physics.
        var h = Fixture.Start(Fixture.Level(), 1);
        foreach (int n in (int[])[150, 15, 150])
        {
            h.player.ChangNubmer(n, false);
            h.Frames(2);
        }
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.gm.incomeMultiplyerValueToShowOnEnd?.node.activeInHierarchy == true, 6000));
        h.Frames(2);
        Assert.True(h.player.currentNumber >= 100, $"the count-down began at {h.player.currentNumber}");

        var probe = new PhysicsBytes();
        h.engine.backend = new NullBackend { probe = probe };
        var collider = h.player._boxCollider!;
        var digits = new HashSet<int>();
        var allocating = new List<string>();
        int reshapedAt = -10;
        for (int i = 0; i < 600 && h.player.currentNumber > 0; i++)
        {
            int digitsBefore = h.player.currentDigits;
            var shape = (collider.height, collider.radius, collider.center);
            long before = GC.GetAllocatedBytesForCurrentThread(), physicsBefore = probe.physics;
            h.Frames(1);
            long physics = probe.physics - physicsBefore;
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - physics;
            if (bytes > 0)
                allocating.Add($"at {h.player.currentNumber} ({digitsBefore} to {h.player.currentDigits} digits): {bytes} B");
            // A new size is set after the step of its frame and given to Jitter at the next one.
            if (shape != (collider.height, collider.radius, collider.center))
                reshapedAt = i;
            else if (physics > 0 && reshapedAt != i - 1)
                allocating.Add($"at {h.player.currentNumber}: {physics} B in the physics, the collider as it was");
            digits.Add(h.player.currentDigits);
        }
        Assert.Equal(0, h.player.currentNumber);
        Assert.True(digits.Count >= 3, "digit counts seen: " + string.Join(", ", digits));
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
    }

    /// <summary>
    /// Down the finish path the blocks break into stocked fragments: past the path's first frames nothing
    /// allocates outside the physics step but the one thing Jitter must have new, a shape for each
    /// fragment's collider (its id is the order Jitter solves in). A fragment built or a list grown at a
    /// fracture costs several times that.
    /// </summary>
    [Fact]
    public void Breaking_the_finish_blocks_makes_only_a_jitter_shape_a_fragment()
    {
        long shape = OneShapeBytes();
        // A fracture's code run once in the process, so what the runtime makes for it the first time
        // is not counted: what a scene fills at its first fractures still is.
        var warm = Fixture.Start(Fixture.Level(), 500);
        warm.gm.levels[0].FinishPath.endingColliders[0].DestroyObstacle();
        warm.Frames(2);
        var h = Fixture.Start(Fixture.Level(), 500);
        var pool = DebrisPool.Of(h.engine);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 2000));
        h.Frames(30);
        var probe = new PhysicsBytes();
        h.engine.backend = new NullBackend { probe = probe };
        int taken = 0;
        var allocating = new List<string>();
        for (int i = 0; i < 600; i++)
        {
            int idle = pool.idle;
            long before = GC.GetAllocatedBytesForCurrentThread(), physicsBefore = probe.physics;
            h.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before - (probe.physics - physicsBefore);
            // The count-down's first frame makes its texts and its routine, once a run: the path ends there.
            if (h.gm.incomeMultiplyerValueToShowOnEnd?.node.activeInHierarchy == true)
                break;
            int fragments = idle - pool.idle;
            taken += fragments;
            if (bytes > fragments * shape)
                allocating.Add($"frame {i}, {fragments} fragments: {bytes} B");
        }
        Assert.True(taken >= 24, $"{taken} fragments taken: the blocks did not break");
        Assert.True(allocating.Count == 0, $"one shape is {shape} B; " + string.Join(", ", allocating));
    }

    /// <summary>What a collider switched on again on a body costs: its new Jitter shape and nothing more.</summary>
    private static long OneShapeBytes()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        var n = h.engine.scenes.activeScene.CreateRoot("Probe");
        n.AddComponent<Rigidbody>().isKinematic = true;
        var c = n.AddComponent<BoxCollider>();
        long bytes = 0;
        for (int i = 0; i < 3; i++)
        {
            c.enabled = false;
            h.Frames(1);
            long before = GC.GetAllocatedBytesForCurrentThread();
            c.enabled = true;
            bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }
        Assert.InRange(bytes, 1, 256);
        return bytes;
    }

    /// <summary>
    /// A subtract block shows a new number every few steps while it is eaten, and every one of them
    /// is a kept string, laid out as the plain formatting would write it ("-0" just under a half).
    /// </summary>
    [Fact]
    public void A_subtract_block_being_eaten_shows_its_numbers_without_garbage()
    {
        string block = """{ "kind": "subtract", "position": [0, 1.5, 60], "size": [12, 3, 1.5] }""";
        var h = Fixture.Start(Fixture.Level(block), 3);
        var sub = h.gm.levels[0].levelObj.GetComponentInChildren<SubtractObstacle>()!;
        h.Frames(30);
        var allocating = new List<string>();
        foreach (float depth in (float[])[149.6f, 120.2f, 99.5f, 42f, 7.49f, 0.3f, 0f])
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            sub.text_number = depth;
            h.Frames(1);
            if (GC.GetAllocatedBytesForCurrentThread() - before is > 0 and var bytes)
                allocating.Add($"{depth}: {bytes} B");
            Assert.Equal((-depth).ToString("0", CultureInfo.CurrentCulture), sub.label!.text);
        }
        Assert.True(allocating.Count == 0, string.Join(", ", allocating));
    }

    /// <summary>Counts the bytes the physics step allocates, which is Jitter's to make.</summary>
    private sealed class PhysicsBytes : IFrameProbe
    {
        private long _mark;
        public long physics;

        public bool timesCalls => false;

        public void Begin(ProbePoint span)
        {
            if (span == ProbePoint.Tick)
                _mark = GC.GetAllocatedBytesForCurrentThread();
        }

        public void Mark(ProbePoint part)
        {
            long now = GC.GetAllocatedBytesForCurrentThread();
            if (part == ProbePoint.Physics)
                physics += now - _mark;
            _mark = now;
        }

        public void End(ProbePoint span) { }

        public void Called(ProbePoint part, object what, long ticks) { }
    }

    /// <summary>What the canvas pass of the window does short of its raylib calls, the focus's check included.</summary>
    private sealed class CanvasModel
    {
        private readonly Utf8Runs _utf8 = new();

        public void Draw(Engine engine)
        {
            var items = engine.ui.BuildDrawList();
            UiSystem.CoveringIndex(items);
            UiSystem.CoveringIndex(items, 0.5f);
            engine.ui.focus.Refresh(items);
            for (int i = 0; i < items.Count; i++)
            {
                if (items[i].graphic is not Text t)
                    continue;
                _ = t.lineCount;
                _utf8.Encode(t.runs);
            }
        }
    }

    private static List<string> AllocatingFrames(GameHarness h, int frames, CanvasModel? canvas = null, HashSet<string>? claims = null)
    {
        var allocating = new List<string>();
        for (int i = 0; i < frames; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(1);
            canvas?.Draw(h.engine);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes > 0)
                allocating.Add($"frame {i}: {bytes} B");
            if (claims is not null && GameManager.Instance?.levelCompleteRewardedAdSectionText is { } claim)
                claims.Add(claim.text);
        }
        return allocating;
    }
}
