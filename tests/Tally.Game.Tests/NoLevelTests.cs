/*
 * Checks what the player and a headless run get when no level can be loaded. The test fills a
 * temporary directory with no files or only bad ones, runs the game for a few frames, then looks
 * at the text on screen, the error log and the exit code.
 */
using Tally.Game.Runs;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

public sealed class NoLevelTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-nolevel-" + Guid.NewGuid().ToString("N"));

    public NoLevelTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The second row has broken JSON in level00.json and a valid JSON array, which is not a level,
    /// in level01.json.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "has no level files")]
    [InlineData(new[] { "{ \"name\": ", "[]" }, "level00.json")]
    public void Without_a_playable_level_the_screen_says_so_and_a_headless_run_ends_with_a_failure_code(string[] files, string logged)
    {
        for (int i = 0; i < files.Length; i++)
            File.WriteAllText(Path.Combine(_dir, $"level{i:00}.json"), files[i]);
        var h = new GameHarness(new RunOptions { levelDirectory = _dir, autoEnter = true });
        h.Frames(5);

        // The message may be broken over lines on screen, so newlines become spaces before it is
        // compared.
        var shown = h.engine.scenes.activeScene.roots.SelectMany(r => r.GetComponentsInChildren<Text>()).Select(t => t.text.Replace('\n', ' '));
        Assert.Contains("No level could be loaded: see tally.log", shown);
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Error && l.message == NoLevelScreen.Message);
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Error && l.message.Contains(logged));
        Assert.True(h.engine.quitRequested);
        Assert.Equal(NoLevelScreen.ExitCode, h.engine.exitCode);
    }
}
