/*
 * Checks the numbers on the blocks at the end of a level: how they are calculated, whether the
 * camera can read them, and whether a block and its label come back after a smash. The calculation
 * runs on a hand-built path; the other tests play or load levels through GameHarness. The
 * readability test follows a steered run frame by frame, with SegmentHits looking for blocks
 * between the eye and a number, and the camera test compares labels with a fresh fit in
 * AssertFitted.
 */
using System.Numerics;
using Tally.Game.Track;

namespace Tally.Game.Tests;

public class FinishPathTests
{
    /// <summary>
    /// Block n, counted from 1, shows start × n × multiplier. With start 10 and threshold 2 the
    /// multiplier is 1 up to block 2, 2 up to block 4, 3 up to block 8 and then 4, so block 3 shows
    /// 10 × 3 × 2 = 60. A threshold of 0 gives 2 from the first block on, and a negative one leaves
    /// it at 1.
    /// </summary>
    [Theory]
    [InlineData(10, 2, 9, new[] { 10, 20, 60, 80, 150, 180, 210, 240, 360 })]
    [InlineData(10, 0, 4, new[] { 20, 40, 60, 80 })]
    [InlineData(10, -3, 4, new[] { 10, 20, 30, 40 })]
    [InlineData(10, 4, 4, new[] { 10, 20, 30, 40 })]
    [InlineData(10, 9, 4, new[] { 10, 20, 30, 40 })]
    public void Blocks_are_numbered_with_a_multiplier_that_grows_after_each_doubling_threshold(int start, int after, int count, int[] expected)
    {
        var h = new GameHarness();
        h.Frames(1);
        var root = h.engine.CreateNode("path");
        var blocks = new EndingColliders[count];
        for (int i = 0; i < count; i++)
        {
            var b = h.engine.CreateNode($"b{i}", root);
            var label = h.engine.CreateNode("label", b).AddComponent<TextLabel>();
            blocks[i] = b.AddComponent(new EndingColliders { tmpText = label });
        }
        var path = root.AddComponent(new FinishPath { startingNumber = start, multiplyerAfter = after, endingColliders = blocks });

        path.SetNumbers();
        path.SetNumbers(); // the same every time
        Assert.Equal(expected, blocks.Select(b => b.textValue));
        Assert.Equal(expected.Select(v => v.ToString()), blocks.Select(b => b.tmpText.text));
    }

    [Theory]
    [InlineData(1)] // stopped by the ninth block: two numbers and the last block ahead
    [InlineData(4)] // stopped by the seventh: four numbers and the last block ahead
    [InlineData(20)] // a four-digit number counting down, framed wider
    public void Every_finish_number_reads_in_full_on_its_own_block_from_the_run_up_to_the_count_down(int level)
    {
        string script = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", $"level{level:00}.pass.txt"));
        var h = new GameHarness(new Scenes.RunOptions { level = level, play = true, input = Scenes.SteeringScript.Parse(script) }, seed: 7);
        Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 60 * 60));
        // Searching the node tree also finds the last block, which stops every number and is not
        // in endingColliders.
        var blocks = h.gm.levels[level - 1].FinishPath.node.GetComponentsInChildren<EndingColliders>().ToList();
        var camera = h.gm.levels[level - 1].FinishPath.engine.render.mainCamera!;
        var (below, above) = Ui.DigitFont.labelNumerals;
        var income = h.gm.incomeMultiplyerValueToShowOnEnd;
        int frames = 0;
        while (!h.gm.victoryPanelIsOn && frames++ < 60 * 30)
        {
            h.Frames(1);
            var eye = camera.transform.position;
            // Smashed blocks are inactive and a label of size 0 shows nothing, so neither has a
            // number to check.
            var shown = blocks.Where(b => b.node.activeInHierarchy && b.tmpText.fontSize > 0).ToList();
            var boxes = shown.Select(b => b.node.GetComponent<MeshCollider>()!.bounds).ToList();
            var rects = new List<(float x0, float y0, float x1, float y1)>();
            for (int i = 0; i < shown.Count; i++)
            {
                var label = shown[i].tmpText;
                var at = label.transform.position;
                // A character counts as 0.7 of the font size wide, so half the width is 0.35 per
                // character: 240 at size 1.9 reaches 3 × 0.35 × 1.9, about 2 units, to either
                // side.
                float size = label.fontSize, half = label.text.Length * 0.35f * size;
                Vector3[] corners =
                [
                    new(at.X - half, at.Y - below * size, at.Z), new(at.X + half, at.Y - below * size, at.Z),
                    new(at.X - half, at.Y + above * size, at.Z), new(at.X + half, at.Y + above * size, at.Z),
                ];
                var face = boxes[i];
                foreach (var c in corners)
                {
                    // The camera looks from smaller Z, so it sees the face at min.Z, and the
                    // number must lie strictly in front of that face.
                    Assert.True(c.X >= face.min.X && c.X <= face.max.X && c.Y >= face.min.Y && c.Y <= face.max.Y && c.Z < face.min.Z,
                        $"frame {frames}: {label.text} runs off its block");
                    for (int j = 0; j < boxes.Count; j++)
                        Assert.False(j != i && SegmentHits(eye, c, boxes[j]), $"frame {frames}: block {shown[j].tmpText.text} hides part of {label.text}");
                }
                var p = corners.Select(c => camera.WorldToViewportPoint(c)).ToList();
                rects.Add((p.Min(q => q.X), p.Min(q => q.Y), p.Max(q => q.X), p.Max(q => q.Y)));
            }
            // The count-down's income label, turned to the camera, must keep clear of them too.
            var names = shown.Select(b => b.tmpText.text).ToList();
            if (income.node.activeInHierarchy)
            {
                var at = income.transform.position;
                // These corners follow the camera's axes, not the world's, so two opposite ones
                // are enough to span the label on screen.
                var right = camera.transform.right * (income.text.Length * 0.35f * income.fontSize);
                var up = camera.transform.up;
                var p = new[] { at - right - up * (below * income.fontSize), at + right + up * (above * income.fontSize) }
                    .Select(c => camera.WorldToViewportPoint(c)).ToList();
                rects.Add((p.Min(q => q.X), p.Min(q => q.Y), p.Max(q => q.X), p.Max(q => q.Y)));
                names.Add(income.text);
                if (h.player.currentNumber > 9) // it goes when the count reaches 0
                    Assert.True(p.All(q => q.X is > 0 and < 1 && q.Y is > 0 and < 1), $"frame {frames}: the income label is out of the picture");
            }
            for (int i = 0; i < rects.Count; i++)
                for (int j = i + 1; j < rects.Count; j++)
                    Assert.False(rects[i].x0 < rects[j].x1 && rects[j].x0 < rects[i].x1 && rects[i].y0 < rects[j].y1 && rects[j].y0 < rects[i].y1,
                        $"frame {frames}: {names[i]} and {names[j]} overlap");
        }
        // The loop also ends when its frames run out, so this tells a finished run from a stuck
        // one.
        Assert.True(h.gm.victoryPanelIsOn);
        // At the count-down the stopping block's number has its whole face, so its full size.
        var stopper = blocks.First(b => b.node.activeInHierarchy);
        Assert.Equal(1.9f, stopper.tmpText.fontSize, 3);
    }

    /// <summary>Whether the straight line from <paramref name="from"/> to <paramref name="to"/> passes through the box.</summary>
    private static bool SegmentHits(Vector3 from, Vector3 to, Bounds box)
    {
        float t0 = 0, t1 = 1;
        for (int axis = 0; axis < 3; axis++)
        {
            float o = from[axis], d = to[axis] - from[axis], lo = box.min[axis], hi = box.max[axis];
            // A segment parallel to this pair of faces lies wholly between them or wholly outside,
            // and dividing by d would give no usable range.
            if (MathF.Abs(d) < 1e-9f)
            {
                if (o < lo || o > hi)
                    return false;
                continue;
            }
            // These are the fractions of the way at which the segment crosses the two faces; Min
            // and Max put them in order when d is negative. Going from 0 to 10 on both X and Z, a
            // box at 7 to 9 in X and 4 to 6 in Z gives 0.7 to 0.9 and 0.4 to 0.6, which share
            // nothing: a miss. Ranges that only touch count as a hit.
            float a = (lo - o) / d, b = (hi - o) / d;
            t0 = Math.Max(t0, Math.Min(a, b));
            t1 = Math.Min(t1, Math.Max(a, b));
            if (t0 > t1)
                return false;
        }
        return true;
    }

    [Fact]
    public void A_smashed_block_breaks_into_fragments_and_set_up_brings_it_back_with_its_label()
    {
        var h = new GameHarness();
        h.Frames(1);
        var block = h.gm.levels[0].FinishPath.endingColliders[0];
        string label = block.tmpText.text;
        block.DestroyObstacle();
        Assert.False(block.node.activeSelf);
        Assert.NotEmpty(block.fracture!.fragments);
        var first = block.fracture.fragments[0].transform.position;
        h.Seconds(0.5f);
        Assert.NotEqual(first, block.fracture.fragments[0].transform.position);

        // Setting up the same level again must revive this very block, as the checks below use the
        // reference taken before the smash.
        h.gm.SetCustomLevel(0);
        Assert.True(block.node.activeSelf);
        Assert.True(block.tmpText.node.activeSelf);
        Assert.Equal(label, block.tmpText.text);
    }

    [Fact]
    public void Finish_numbers_keep_their_fit_while_the_camera_creeps_nearer_or_higher_and_when_a_block_goes_under_a_still_camera()
    {
        var h = new GameHarness();
        h.Frames(1);
        h.gm.gameStopped = true; // the camera stays where the test puts it
        var fits = h.gm.levels[0].FinishPath.node.GetComponentsInChildren<FinishLabelFit>().ToList();
        var camera = h.engine.render.mainCamera!.transform;
        camera.position = new Vector3(0, 12, fits[0].transform.position.Z - 60);
        h.Frames(1);
        // Steps far below a hundredth of the way each: half the way nearer, then three metres higher.
        for (int i = 0; i < 150; i++)
        {
            // Each step is at most about 0.7% of the remaining distance, so a refit that only
            // compared one frame with the last could miss the whole 30 units.
            camera.position += new Vector3(0, 0, 0.2f);
            h.Frames(1);
        }
        AssertFitted(fits, camera.position);
        for (int i = 0; i < 150; i++)
        {
            camera.position += new Vector3(0, 0.02f, 0);
            h.Frames(1);
        }
        AssertFitted(fits, camera.position);

        // With the camera still, only the missing block can change how the other numbers fit; its
        // own label is left out of the check.
        fits[0].node.GetComponent<EndingColliders>()!.DestroyObstacle();
        h.Frames(1);
        AssertFitted(fits.Skip(1), camera.position);
    }

    /// <summary>
    /// Each standing block's number is where a fresh fit from <paramref name="eye"/> puts it and as big,
    /// to within two thousandths of its distance from the eye: a pixel or two.
    /// </summary>
    private static void AssertFitted(IEnumerable<FinishLabelFit> fits, Vector3 eye)
    {
        foreach (var fit in fits)
        {
            var label = fit.label;
            // Fit writes to the label itself, so the values on show must be read first. It also
            // leaves the label freshly fitted for the next stretch of camera movement.
            var (size, at) = (label.fontSize, label.transform.position);
            fit.Fit(eye);
            // At 30 units this allows 0.06, for the font size as well as the position.
            float hair = 0.002f * Math.Abs(at.Z - eye.Z);
            Assert.True(Math.Abs(size - label.fontSize) <= hair && Vector3.Distance(at, label.transform.position) <= hair,
                $"{label.text}: {size} at {at}, a fresh fit gives {label.fontSize} at {label.transform.position}");
        }
    }
}
