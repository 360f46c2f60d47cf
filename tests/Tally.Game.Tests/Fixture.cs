/*
 * Writes a small level to a new temporary folder, starts a game on it with a chosen number, and
 * steps that game in fixed steps of 0.02 seconds. Tests call Level, then Start, then
 * gm.StartGame() themselves before stepping.
 */
using System.Globalization;
using Tally.Game.Runs;

namespace Tally.Game.Tests;

/// <summary>A one-level folder made for a test: a straight track with the given objects on it.</summary>
public static class Fixture
{
    public static string Level(params string[] objects) => Level(1.0f, objects);

    /// <summary>
    /// Each object is raw JSON and must be complete in itself, as they are only joined with commas;
    /// none gives an empty list.
    /// </summary>
    public static string Level(float maxAirTime, params string[] objects)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tally-fixture-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        // A culture with a decimal comma would write 1,5 and break the JSON.
        string air = maxAirTime.ToString(CultureInfo.InvariantCulture);
        File.WriteAllText(Path.Combine(dir, "level01.json"), $$"""
            { "name": "fixture", "start": [0, 1.8, 0], "skyTop": "#3F8CE0", "skyHorizon": "#CFE9FF", "fogColor": "#CFE9FF",
              "maxAirTime": {{air}}, "track": [ { "position": [0, -0.5, 100], "size": [12, 1, 220] } ],
              "objects": [ {{string.Join(",", objects)}} ],
              "finish": { "lineZ": 150, "multiplyerAfter": 3, "blocks": 3, "blockSpacing": 7, "endingPath": [0, 0, 160], "finishPoint": [0, 0, 150] } }
            """);
        return dir;
    }

    public static GameHarness Start(string levelDirectory, int number)
    {
        var h = new GameHarness(new RunOptions { levelDirectory = levelDirectory });
        h.Frames(1);
        h.player.ChangNubmer(number, false);
        return h;
    }

    /// <summary>One frame of exactly one fixed step.</summary>
    public static void Step(this GameHarness h) => h.engine.Tick(0.02);

    /// <summary>Runs steps until the condition holds; false if it never does.</summary>
    public static bool StepUntil(this GameHarness h, Func<bool> condition, int maxSteps = 1000)
    {
        for (int i = 0; i < maxSteps; i++)
        {
            if (condition())
                return true;
            h.Step();
        }
        // The loop checks before each step, so the outcome of the last one is still unseen here.
        // The default 1000 steps cover 20 seconds of game time.
        return condition();
    }
}
