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
