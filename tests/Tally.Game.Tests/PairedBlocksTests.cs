using Tally.Desktop.Bench;

namespace Tally.Game.Tests;

public class PairedBlocksTests
{
    [Fact]
    public void Block_pairs_compare_each_game_block_with_its_neighbour_so_a_slow_spell_does_not_swing_the_ratio()
    {
        // The machine slows down threefold during the third pair: the game is twice the bare loop
        // throughout, but that pair's game block ran before the slow spell and its bare block in it.
        double[] game = [2, 2, 2, 6, 6];
        double[] bare = [1, 1, 3, 3, 3];

        var (median, low, high) = PairedBlocks.RatioOfMedians(game, bare);

        Assert.Equal(2, median, 6);
        Assert.Equal(2 / 3.0, low, 6);
        Assert.Equal(2, high, 6);
        // Two medians taken apart would have said the game was faster than the bare loop.
        Assert.Equal(2 / 3.0, PairedBlocks.Median(game) / PairedBlocks.Median(bare), 6);
    }
}
