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
