using Tally.Game.Scenes;
using Tally.Game.Track;

namespace Tally.Game.Tests;

/// <summary>Level authoring: the level on screen follows its file; a bad file keeps the old level and says why.</summary>
public class LevelWatcherTests
{
    [Fact]
    public void A_changed_level_file_is_set_up_again_and_a_bad_one_keeps_the_old_level_with_the_error_on_screen()
    {
        string dir = Fixture.Level("""{ "kind": "add", "position": [0, 2, 40], "size": [12, 4, 0.4], "number": 3 }""");
        string file = Path.Combine(dir, "level01.json");
        var h = new GameHarness(new RunOptions { levelDirectory = dir, watchLevels = true });
        h.Frames(30);
        int Gate() => h.gm.levels[0].obstacles[0].GetComponent<AddObstacle>()!.text_number;
        Assert.Equal(3, Gate());

        void Edit(string from, string to, int second)
        {
            File.WriteAllText(file, File.ReadAllText(file).Replace(from, to));
            // Some file systems keep whole seconds: move the time on so the change is seen.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddSeconds(second));
            h.Seconds(1);
        }

        Edit("\"number\": 3", "\"number\": 7", 2);
        Assert.Equal(7, Gate());
        Assert.Contains("Level reloaded: level01.json", h.log.messages);

        var before = h.gm;
        Edit("\"number\": 7", "\"number\": \"seven\"", 4);
        Assert.Same(before, h.gm);
        Assert.Equal(7, Gate());
        var watcher = h.engine.scenes.activeScene.roots.Single(r => r.name == "LevelWatcher").GetComponent<LevelWatcher>()!;
        Assert.True(watcher.errorPanel!.activeSelf);
        Assert.Contains("objects[0].number", watcher.errorText!.text);
        Assert.Contains(h.log.messages, m => m.StartsWith("Level not reloaded: level01.json: objects[0].number"));
    }

    // Four levels told apart by their gate: level N's gate holds 10 × N.
    private static string FourLevels()
    {
        string dir = Fixture.Level("""{ "kind": "add", "position": [0, 2, 40], "size": [12, 4, 0.4], "number": 10 }""");
        string text = File.ReadAllText(Path.Combine(dir, "level01.json"));
        for (int n = 2; n <= 4; n++)
            File.WriteAllText(Path.Combine(dir, $"level0{n}.json"), text.Replace("\"number\": 10", $"\"number\": {n * 10}"));
        return dir;
    }

    private static int GateOnScreen(GameHarness h) => h.gm.levels[h.gm.Lvl].obstacles[0].GetComponent<AddObstacle>()!.text_number;

    private static LevelWatcher Watcher(GameHarness h) =>
        h.engine.scenes.activeScene.roots.Single(r => r.name == "LevelWatcher").GetComponent<LevelWatcher>()!;

    private static void Save(GameHarness h, string path, string text, int second)
    {
        File.WriteAllText(path, text);
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddSeconds(second));
        h.Seconds(1);
    }

    [Fact]
    public void A_level_file_grown_past_the_size_cap_keeps_the_old_level_with_the_error_on_screen()
    {
        string dir = FourLevels();
        string level3 = Path.Combine(dir, "level03.json");
        var h = new GameHarness(new RunOptions { levelDirectory = dir, watchLevels = true, level = 3 });
        h.Frames(30);
        Assert.Equal(30, GateOnScreen(h));
        string text = File.ReadAllText(level3);

        var before = h.gm;
        Save(h, level3, text.Replace("\"number\": 30", "\"number\": 35") + new string(' ', 1 << 20), 2);
        Assert.Equal(30, GateOnScreen(h));
        Assert.Same(before, h.gm);
        Assert.True(Watcher(h).errorPanel!.activeSelf);
        Assert.Contains("level03.json: (file): is larger than 1 MB", Watcher(h).errorText!.text.ReplaceLineEndings(" "));

        // Back under the cap, the same file is still the one followed.
        Save(h, level3, text.Replace("\"number\": 30", "\"number\": 36"), 4);
        Assert.NotSame(before, h.gm);
        Assert.Equal(36, GateOnScreen(h));
        Assert.False(Watcher(h).errorPanel!.activeSelf);
    }

    [Fact]
    public void A_refused_earlier_file_does_not_move_the_level_on_screen_to_the_next_file()
    {
        string dir = FourLevels();
        string level3 = Path.Combine(dir, "level03.json");
        var h = new GameHarness(new RunOptions { levelDirectory = dir, watchLevels = true, level = 3 });
        h.Frames(30);
        string text = File.ReadAllText(level3);

        File.WriteAllText(Path.Combine(dir, "level01.json"), "{ \"name\": \"broken\",\n  oops }");
        Save(h, level3, text.Replace("\"number\": 30", "\"number\": 33"), 2);
        Assert.Equal(33, GateOnScreen(h));
        Assert.StartsWith("level01.json: line 2: is not valid JSON", Watcher(h).errorText!.text.ReplaceLineEndings(" "));

        // The level is followed by its file, so the next save of it is seen too.
        Save(h, level3, text.Replace("\"number\": 30", "\"number\": 37"), 4);
        Assert.Equal(37, GateOnScreen(h));
    }
}

/// <summary>A number gate given a "move" slides there and back once its delay is over, and still counts.</summary>
public class SlidingGateTests
{
    [Fact]
    public void A_sliding_gate_waits_out_its_delay_then_sweeps_and_multiplies_where_it_is_met()
    {
        string dir = Fixture.Level("""{ "kind": "multiply", "position": [-3.75, 2, 60], "size": [4.5, 4, 0.4], "number": 3, "move": [7.75, 0, 0], "duration": 2, "delay": 1 }""");
        var h = new GameHarness(new RunOptions { levelDirectory = dir, play = true });
        var gate = h.gm.levels[0].levelObj.GetComponentsInChildren<MultiplyObstacle>(includeInactive: true).Single().transform;
        h.Seconds(0.9f);
        Assert.Equal(-3.75f, gate.position.X, 2);
        h.Seconds(2.2f); // past the delay and one sweep: at the far end
        Assert.InRange(gate.position.X, 3.5f, 4.1f);
        // Where it is when the avatar gets there (about 6 s in, mid-sweep over the middle) is where it counts.
        h.Seconds(3.5f);
        Assert.Equal(3, h.player.currentNumber);
    }
}
