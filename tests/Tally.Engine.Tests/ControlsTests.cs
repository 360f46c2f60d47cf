namespace Tally.Tests;

public class ControlsTests
{
    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase) { "A", "D", "Left", "Right", "Escape", "P", "Q", "E", "Space" };

    private static (Controls controls, List<string> warnings) Parse(string json)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var c = Controls.Parse(json, Known.Contains, log);
        return (c, sink.lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList());
    }

    [Theory]
    [InlineData("""{ "left": ["Q"], "right": "E", "pause": ["Space", "P"] }""", "Q", "E", "Space P", 0)]
    [InlineData("""{ "left": ["Q"] }""", "Q", "D Right", "Escape P", 0)]
    [InlineData("""{ "left": ["Nope", "Q"], "right": [3] }""", "Q", "D Right", "Escape P", 3)]
    [InlineData("""{ "jump": ["Space"], "pause": [] }""", "A Left", "D Right", "Escape P", 2)]
    [InlineData("""{ "left": { "key": "Q" } }""", "A Left", "D Right", "Escape P", 1)]
    [InlineData("""[ "Q" ]""", "A Left", "D Right", "Escape P", 1)]
    [InlineData("""{ "left": ["Q" """, "A Left", "D Right", "Escape P", 1)]
    public void A_key_map_takes_what_it_can_and_names_the_rest(string json, string left, string right, string pause, int warnings)
    {
        var (c, w) = Parse(json);
        Assert.Equal(left, string.Join(" ", c.left));
        Assert.Equal(right, string.Join(" ", c.right));
        Assert.Equal(pause, string.Join(" ", c.pause));
        Assert.Equal(warnings, w.Count);
        Assert.All(w, m => Assert.StartsWith("controls.json: ", m));
    }

    [Theory]
    [InlineData("""{ "NAME": ["Q"] }""", "unknown action")]
    [InlineData("""{ "left": ["NAME", "Q"] }""", "unknown key")]
    public void A_long_unknown_name_is_quoted_clipped(string json, string what)
    {
        string name = new('x', 60_000);
        var (_, w) = Parse(json.Replace("NAME", name, StringComparison.Ordinal));
        Assert.Contains($"{what} '{LogText.Clip(name)}'", Assert.Single(w), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("", true)]                                 // what a full disk left behind
    [InlineData("""{ "left": ["Q" """, true)]
    [InlineData("""[ "Q" ]""", true)]
    [InlineData("""{ "left": ["\uD800"] }""", true)]            // half a surrogate pair
    [InlineData("""{ "left": ["Nope"] }""", false)]      // a key map, if a poor one: the player's to mend
    public void A_file_that_is_no_key_map_is_replaced_by_the_defaults_and_kept_aside(string content, bool replaced)
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, Controls.FileName);
            File.WriteAllText(path, content);
            var log = new Log();
            var sink = new MemoryLogSink();
            log.AddSink(sink);
            var c = Controls.Load(dir, Known.Contains, log);
            Assert.Equal(Controls.DefaultLeft, c.left);
            Assert.NotEmpty(sink.lines);

            Assert.Equal(replaced ? Controls.DefaultJson + "\n" : content, File.ReadAllText(path));
            var aside = Directory.GetFiles(dir, Controls.FileName + ".corrupt-*");
            if (replaced && content.Length > 0)
                Assert.Equal(content, File.ReadAllText(Assert.Single(aside)));
            else
                Assert.Empty(aside);
            Assert.False(File.Exists(path + ".tmp"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_missing_file_is_written_with_the_defaults_and_read_back()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            var log = new Log();
            var first = Controls.Load(dir, Known.Contains, log);
            Assert.True(File.Exists(Path.Combine(dir, Controls.FileName)));
            var again = Controls.Load(dir, Known.Contains, log);
            Assert.Equal(first.pause, again.pause);
            Assert.Equal(["Escape", "P"], again.pause);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
