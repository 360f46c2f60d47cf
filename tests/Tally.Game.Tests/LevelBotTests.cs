using Tally.Game.LevelFiles;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>The level bot: it wins every shipped level with steering a player can repeat, and tells a bad level apart.</summary>
public class LevelBotTests
{
    public static TheoryData<int> ShippedLevels() => ShippedLevelReplayTests.Levels();

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_is_won_with_sloppy_timing_and_lost_with_no_input(int level)
    {
        GameHarness.EndLast();
        var data = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log())[level - 1];
        var r = LevelBot.ValidateLevel(LevelLoader.DefaultDirectory, level - 1, data);
        Assert.True(r.ok, r.Line());
        Assert.All(r.proofs, p => Assert.True(p.won, p.problem));
        Assert.Equal(4, r.proofs.Count);
        Assert.True(r.prize > 0);
    }

    [Theory]
    // A wall across the whole track: nobody wins.
    [InlineData(false, false, 0, """{ "kind": "wall", "position": [0, 1.5, 60], "size": [12, 3, 1] }""")]
    // Nothing on the track: it passes with no input, which a level must not.
    [InlineData(true, true, 1, """{ "kind": "checkpoint", "position": [0, 2, 60], "size": [12, 4, 1] }""")]
    // The x5 lane pays more than the x2 one, and a wall in the middle forces a choice.
    [InlineData(true, false, 10,
        """{ "kind": "add", "position": [0, 2, 20], "size": [12, 4, 0.4], "number": 1 }""",
        """{ "kind": "multiply", "position": [4.5, 2, 60], "size": [3, 4, 0.4], "number": 2 }""",
        """{ "kind": "multiply", "position": [-3.2, 2, 60], "size": [5, 4, 0.4], "number": 5 }""",
        """{ "kind": "wall", "position": [0, 1.5, 100], "size": [1.4, 3, 1] }""")]
    public void The_bot_finds_the_best_lane_or_reports_the_fault(bool winnable, bool passesIdle, int prize, params string[] objects)
    {
        GameHarness.EndLast();
        string dir = Fixture.Level(objects);
        var data = LevelLoader.LoadAll(dir, new Log())[0];
        var r = LevelBot.ValidateLevel(dir, 0, data);
        Assert.Equal(winnable, r.winnable);
        Assert.Equal(passesIdle, r.passesWithNoInput);
        Assert.Equal(winnable && !passesIdle, r.ok);
        if (winnable && !passesIdle)
            Assert.Equal(prize, r.prize);
    }

    [Fact]
    public void A_slip_never_turns_a_short_tap_into_a_held_key()
    {
        var tap = SteeringScript.Parse("1 0.3\n1.05 0\n");
        var shorter = LevelBot.Shifts(tap).Single(s => s.name.Contains("shorter")).script;
        Assert.Equal(0, shorter.AxisAt(1.2f));
        Assert.Equal(0, shorter.AxisAt(5f));
        var longer = LevelBot.Shifts(tap).Single(s => s.name.Contains("longer")).script;
        Assert.Equal(0.3f, longer.AxisAt(0.95f));
        Assert.Equal(0, longer.AxisAt(1.2f));
    }
}
