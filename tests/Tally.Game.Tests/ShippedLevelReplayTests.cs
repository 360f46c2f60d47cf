/*
 * Replays recorded steering scripts through each level the loader finds, to prove that a level can
 * be both won and lost. Levels supplies the numbers, Play builds a game that steers from the
 * matching script, and the two theories step it frame by frame until its outcome or a time limit.
 */
using Tally.Game.LevelFiles;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>Every shipped level is played by a recorded steering script: one that wins, one that fails.</summary>
public class ShippedLevelReplayTests
{
    /// <summary>
    /// Numbers start at 1, so a level's data sits at index level - 1 in the loaded list.
    /// </summary>
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        int count = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log()).Count;
        for (int i = 1; i <= count; i++)
            data.Add(i);
        return data;
    }

    /// <summary>
    /// Level 3 with kind "pass" reads replays/level03.pass.txt beside the test binaries.
    /// </summary>
    private static string Script(int level, string kind) =>
        File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "replays", $"level{level:00}.{kind}.txt"));

    private static GameHarness Play(int level, string kind) =>
        new(new RunOptions { level = level, play = true, input = SteeringScript.Parse(Script(level, kind), $"level{level:00}.{kind}.txt") });

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_winning_script_reaches_the_finish_line_without_breaking(int level)
    {
        var h = Play(level, "pass");
        float line = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, new Log())[level - 1].finish.lineZ;
        // Stops one unit past the line or after 4200 frames. Checking for a break each frame lets
        // the message give the position where it happened.
        for (int frame = 0; frame < 60 * 70 && h.player.transform.position.Z < line + 1; frame++)
        {
            h.Frames(1);
            Assert.False(h.gm.gameStopped, $"level {level} broke at z = {h.player.transform.position.Z:F1}: {string.Join(" | ", h.log.messages.Where(m => m.StartsWith("Game obj")))}");
        }
        Assert.True(h.player.transform.position.Z >= line + 1, $"level {level} stalled at z = {h.player.transform.position.Z:F1}");
        Assert.DoesNotContain($"level_{level}_Failed", h.events);
        Assert.True(h.player.currentNumber > 0);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_losing_script_ends_frozen_with_the_failure_logged(int level)
    {
        var h = Play(level, "fail");
        // The failure event ends the loop early; 2400 frames is the limit.
        for (int frame = 0; frame < 60 * 40 && !h.events.Contains($"level_{level}_Failed"); frame++)
            h.Frames(1);
        Assert.Contains($"level_{level}_Failed", h.events);
        Assert.True(h.gm.gameStopped);
        Assert.False(h.gm.gameStarted);
    }
}
