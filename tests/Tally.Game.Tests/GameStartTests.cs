namespace Tally.Game.Tests;

public class GameStartTests
{
    [Fact]
    public void First_launch_sets_up_level_one_unlocks_it_and_shows_the_stored_number()
    {
        var h = new GameHarness();
        // At wake the avatar shows the scene's starting number; at the first frame the stored default 1.
        h.Frames(1);
        Assert.Equal(0, h.gm.Lvl);
        Assert.Equal(1, h.store.GetInt(StoredKeys.LevelUnlocked(0), 0));
        Assert.Equal(1, h.player.currentNumber);
        Assert.Equal("1", h.player._textMesh.shownText);
        Assert.False(h.gm.previousLevelBtn.interactable);
        Assert.False(h.gm.nextLevelBtn.interactable);
        Assert.True(h.gm.levels[0].levelObj.activeSelf);
        Assert.All(h.gm.levels.Skip(1), l => Assert.False(l.levelObj.activeSelf));
        Assert.DoesNotContain(h.log.lines, l => l.level == LogLevel.Error);
    }
}
