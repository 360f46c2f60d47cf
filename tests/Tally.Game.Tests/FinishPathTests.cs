using System.Numerics;
using Tally.Game.Track;

namespace Tally.Game.Tests;

public class FinishPathTests
{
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

    [Fact]
    public void From_the_finish_run_view_no_block_hides_the_lower_half_of_the_next_ones_number()
    {
        var h = Fixture.Start(Fixture.Level(), 5);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.player.isFinishSceneActive, 60 * 60));
        var eye = h.player.followPlayer!.transform.position;
        var blocks = h.gm.levels[0].FinishPath.node.GetComponentsInChildren<EndingColliders>().ToList();
        for (int k = 1; k < blocks.Count; k++)
        {
            var nearer = blocks[k - 1].node.GetComponent<MeshCollider>()!.bounds;
            var label = blocks[k].tmpText;
            var bottom = label.transform.position - new Vector3(0, label.fontSize / 2, 0);
            // Height of the sight line to the label's bottom where it passes the nearer block.
            float t = (nearer.min.Z - eye.Z) / (bottom.Z - eye.Z);
            float sight = eye.Y + t * (bottom.Y - eye.Y);
            Assert.True(sight > nearer.max.Y, $"block {k + 1}'s number is hidden behind block {k}");
        }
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

        h.gm.SetCustomLevel(0);
        Assert.True(block.node.activeSelf);
        Assert.True(block.tmpText.node.activeSelf);
        Assert.Equal(label, block.tmpText.text);
    }
}
