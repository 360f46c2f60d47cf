using Tally.Desktop.Input;

namespace Tally.Game.Tests;

/// <summary>controls.json read with the window's own key names: raylib's names in any case, and nothing else.</summary>
public class KeyNameTests
{
    private static (Controls controls, int warnings) Parse(string json)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var c = Controls.Parse(json, RaylibInput.IsKeyName, log);
        return (c, sink.lines.Count(l => l.level == LogLevel.Warning));
    }

    [Theory]
    [InlineData("""{ "left": ["q", "LEFT"], "right": ["kp6", "Right"], "pause": ["escape", "f1", "SPACE"] }""", "q LEFT", "kp6 Right", "escape f1 SPACE", 0)]
    // Numbers, the empty key, a list in one name (the enum parser would OR it into another key) and padding are no key names.
    [InlineData("""{ "left": ["65", "Null", "A,D", " A", "A "], "right": ["Q"] }""", "A Left", "Q", "Escape P", 6)]
    public void Key_names_are_raylibs_in_any_case_and_nothing_else(string json, string left, string right, string pause, int warnings)
    {
        var (c, w) = Parse(json);
        Assert.Equal(left, string.Join(" ", c.left));
        Assert.Equal(right, string.Join(" ", c.right));
        Assert.Equal(pause, string.Join(" ", c.pause));
        Assert.Equal(warnings, w);
    }
}
