/*
 * Plays whole games through the harness to check two ways a run can end: a fall that fails the
 * level, and a number big enough to break every block at the finish. Both read the outcome from
 * the harness's event list and from whichever GameManager is current.
 */
using System.Numerics;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>Faults that a player would hit in normal play, kept fixed.</summary>
public class RobustnessTests
{
    [Fact]
    public void A_fall_breaks_the_avatar_once_and_the_restart_after_it_still_loads()
    {
        var h = Fixture.Start(Fixture.Level(), 3);
        h.gm.StartGame();
        h.engine.input.SetAxis("Horizontal", 1f); // straight off the side of the track
        var first = h.gm;
        Assert.True(h.StepUntil(() => GameManager.Instance != first, 60 * 40));
        h.engine.input.ClearAxis("Horizontal");
        // The avatar goes on falling after the failure, so exactly one such event shows that the
        // fall counted once.
        Assert.Single(h.events, e => e == "level_1_Failed");

        var second = h.gm;
        h.Frames(2);
        second.RestartGame();
        // The second call comes while the first restart is pending, and a new GameManager must
        // still appear.
        second.RestartGame();
        Assert.True(h.StepUntil(() => GameManager.Instance != second, 60 * 10));
    }

    [Fact]
    public void A_number_that_affords_every_numbered_block_still_ends_on_the_victory_screen()
    {
        // Three blocks of 100, 200 and 300 against 50 x 20 at the line.
        string level = Fixture.Level("""{ "kind": "multiply", "position": [0, 2, 40], "size": [12, 4, 0.4], "number": 20 }""");
        // 50 x 20 gives 1000, and the blocks cost 100 + 200 + 300 = 600, so the number outlasts
        // them all.
        var store = GameHarness.Store((StoredKeys.CurrentNumber, 50));
        var h = new GameHarness(new RunOptions { levelDirectory = level, level = 1, play = true }, store);
        Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 60 * 60));
        Assert.All(h.gm.levels[0].FinishPath.endingColliders, b => Assert.False(b.node.activeSelf));
        Assert.DoesNotContain("level_1_Failed", h.events);
        Assert.Contains("level_1_Passed", h.events);
        Assert.True(h.gm.finalPrize > 60);
    }
}
