using Tally.Game.LevelFiles;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>The level bot: it wins every shipped level with steering a player can repeat, and tells a bad level apart.</summary>
public class LevelBotTests
{
    public static TheoryData<int> ShippedLevels() => ShippedLevelReplayTests.Levels();

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_shipped_level_is_won_with_sloppy_timing_pays_wherever_its_line_is_crossed_and_is_lost_with_no_input(int level)
    {
        GameHarness.EndLast();
        var data = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log())[level - 1];
        var r = LevelBot.ValidateLevel(LevelLoader.DefaultDirectory, level - 1, data);
        Assert.True(r.ok, r.Line());
        Assert.All(r.proofs, p => Assert.True(p.won, p.problem));
        Assert.Equal(4, r.proofs.Count);
        Assert.True(r.prize > 0);
        // Curb to curb every half metre, the air-time clock at its limit as the line is crossed.
        Assert.Equal(25, r.crossings.Count);
        Assert.All(r.crossings, c => Assert.True(c.won, $"x = {c.x}: {c.problem}"));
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

/// <summary>The economy table drawn from a bot report, and its place in a document.</summary>
public class LevelTableTests
{
    [Fact]
    public void The_table_buys_the_cheaper_upgrade_when_the_cash_covers_it_and_replaces_itself_in_place()
    {
        var report = new BotReport();
        foreach (var (prize, ok) in new[] { (150, true), (60, true), (900, true), (0, false) })
            report.levels.Add(new LevelResult { level = report.levels.Count + 1, name = "L", prize = prize, winnable = ok });
        string table = LevelTable.Markdown(report);
        var rows = table.Split('\n').Where(l => l.StartsWith("| ") && !l.StartsWith("| level")).ToList();
        Assert.Contains("| 150 | 150 | number 1 → 2 (100) | 50 |", rows[0]);
        Assert.Contains("| 60 | 210 | income step 1 → 2 (100) | 10 |", rows[1]);
        Assert.Contains("| 900 | 1110 | number 2 → 3 (500) | 410 |", rows[2]);
        Assert.Contains("| not won | 1110 |  | 410 |", rows[3]);

        string doc = LevelTable.Update("# Levels\n", table);
        string again = LevelTable.Update(doc.Replace("income step", "old"), table);
        Assert.Equal(doc, again);
        Assert.StartsWith("# Levels\n", again);
    }
}
