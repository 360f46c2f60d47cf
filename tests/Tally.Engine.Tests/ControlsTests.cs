/*
 * Checks how key maps are parsed, loaded, rebound and saved. Parse feeds JSON text straight to
 * Controls and collects the warnings, while the file tests go through Load and Save in a temporary
 * folder of their own, deleted in a finally block. Describe flattens a whole map into one string,
 * so a rebinding is compared across the keys and buttons of all three actions at once. The common
 * rule is that bad input costs a warning and falls back to defaults, so no action ends up without
 * a key.
 */
namespace Tally.Tests;

public class ControlsTests
{
    /// <summary>
    /// Stands in for the keyboard's key names: the default keys plus Q, E and Space. Case is
    /// ignored, and a name outside the set, such as Nope, counts as unknown.
    /// </summary>
    private static readonly HashSet<string> Known = new(StringComparer.OrdinalIgnoreCase) { "A", "D", "Left", "Right", "Escape", "P", "Q", "E", "Space" };

    private static (Controls controls, List<string> warnings) Parse(string json)
    {
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);
        var c = Controls.Parse(json, Known.Contains, log);
        return (c, sink.lines.Where(l => l.level == LogLevel.Warning).Select(l => l.message).ToList());
    }

    /// <summary>
    /// A bare string works as a list of one, and an action that is not mentioned keeps its defaults
    /// without a warning. An action left with no usable key returns to its defaults and adds a
    /// warning: in the third row Nope, the number 3 and the emptied right list make three. When the
    /// whole text is no JSON object, one warning covers it.
    /// </summary>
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
        // The name is far longer than a log line should carry. Q in the second row keeps left from
        // being empty, so the clipped name is the single warning.
        string name = new('x', 60_000);
        var (_, w) = Parse(json.Replace("NAME", name, StringComparison.Ordinal));
        Assert.Contains($"{what} '{LogText.Clip(name)}'", Assert.Single(w), StringComparison.Ordinal);
    }

    /// <summary>
    /// The raw string keeps the backslash, so the surrogate row writes a JSON escape to disk and
    /// fails on reading, not on writing. Each row ends with the default left keys; what differs is
    /// whether the player's file is overwritten.
    /// </summary>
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
            // An empty file holds nothing worth keeping, so it is replaced without a copy; other
            // replaced content must survive unchanged in exactly one copy.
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
            // The second load reads the file that the first one wrote, so the default text must
            // itself parse to the default keys.
            var again = Controls.Load(dir, Known.Contains, log);
            Assert.Equal(first.pause, again.pause);
            Assert.Equal(["Escape", "P"], again.pause);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The order is fixed: left, right and pause keys, then the same three for the pad. The
    /// expected strings below depend on it.
    /// </summary>
    private static string Describe(Controls c) =>
        string.Join(" | ", new[] { c.left, c.right, c.pause, c.padLeft, c.padRight, c.padPause }.Select(l => string.Join(" ", l)));

    /// <summary>
    /// A step reads device, action, slot, name. A slot past the end appends, so slot 5 of "A Left"
    /// gives "A Left Q". Names match whatever their case, and the new spelling is kept. In the
    /// first refused row, Escape goes to left and pause keeps P alone, so giving P to right would
    /// empty pause.
    /// </summary>
    [Theory]
    [InlineData("key left 0 Q", "Q Left | D Right | Escape P | LeftFaceLeft | LeftFaceRight | MiddleRight")]
    [InlineData("key left 5 Q", "A Left Q | D Right | Escape P | LeftFaceLeft | LeftFaceRight | MiddleRight")]
    // A key does one thing: it leaves the action that had it, and trades places within its own.
    [InlineData("key left 0 escape", "escape Left | D Right | P | LeftFaceLeft | LeftFaceRight | MiddleRight")]
    [InlineData("key left 0 Left", "Left A | D Right | Escape P | LeftFaceLeft | LeftFaceRight | MiddleRight")]
    [InlineData("key left 1 left", "A left | D Right | Escape P | LeftFaceLeft | LeftFaceRight | MiddleRight")]
    [InlineData("pad pause 0 RightFaceDown", "A Left | D Right | Escape P | LeftFaceLeft | LeftFaceRight | RightFaceDown")]
    [InlineData("pad left 1 LeftFaceUp", "A Left | D Right | Escape P | LeftFaceLeft LeftFaceUp | LeftFaceRight | MiddleRight")]
    // Nothing may be left without a key or button; pause is named first.
    [InlineData("key left 0 Escape; key right 0 P", "refused Pause")]
    [InlineData("pad left 0 MiddleRight", "refused Pause")]
    [InlineData("pad left 0 LeftFaceRight", "refused Right")]
    [InlineData("key pause 2 A; key pause 3 Left", "refused Left")]
    public void A_rebinding_moves_the_key_and_is_refused_when_an_action_would_have_none(string steps, string expected)
    {
        var c = new Controls();
        foreach (var step in steps.Split("; "))
        {
            var w = step.Split(' ');
            var action = Enum.Parse<ControlAction>(w[1], ignoreCase: true);
            if (!c.TryRebind(action, w[0] == "pad", int.Parse(w[2], System.Globalization.CultureInfo.InvariantCulture), w[3], out var next, out var emptied))
            {
                // A refusal ends the row: it names the action that would be emptied and hands back
                // the same map, so a caller can assign the result either way.
                Assert.Equal(expected, $"refused {emptied}");
                Assert.Same(c, next);
                return;
            }
            // Later steps build on the map returned here, as several refused rows need an earlier
            // step to use up the spare keys.
            c = next;
        }
        Assert.Equal(expected, Describe(c));
    }

    [Fact]
    public void Rebound_keys_and_buttons_are_written_and_read_back_and_an_older_file_keeps_the_pad_defaults()
    {
        string dir = Path.Combine(Path.GetTempPath(), "tally-controls-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            Assert.True(new Controls().TryRebind(ControlAction.Left, false, 0, "Q", out var c, out _));
            // The second change starts from the first one's result, so the saved file must carry
            // both a key and a pad button.
            Assert.True(c.TryRebind(ControlAction.Pause, true, 0, "RightFaceDown", out c, out _));
            c.Save(dir);
            var (log, sink) = (new Log(), new MemoryLogSink());
            log.AddSink(sink);

            // Comparing whole descriptions also catches a default lost or reordered on the way
            // through the file; the last argument accepts any button name.
            Assert.Equal(Describe(c), Describe(Controls.Load(dir, Known.Contains, log, _ => true)));
            Assert.Empty(sink.lines);
            Assert.False(File.Exists(Path.Combine(dir, Controls.FileName + ".tmp")));

            // A map without a pad section is valid, so the pad defaults apply silently.
            var (old, warnings) = Parse("""{ "left": ["Q"], "right": ["E"], "pause": ["P"] }""");
            Assert.Equal("Q | E | P | LeftFaceLeft | LeftFaceRight | MiddleRight", Describe(old));
            Assert.Empty(warnings);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("""{ "pad": ["Start"] }""", "'pad' should be an object")]
    [InlineData("""{ "pad": { "jump": ["A"] } }""", "unknown pad action 'jump'")]
    [InlineData("""{ "pad": { "left": ["Left Face"] } }""", "'pad left' names an unknown button 'Left Face'")]
    public void A_bad_pad_section_keeps_the_default_buttons_and_says_why(string json, string warning)
    {
        var (c, w) = Parse(json);
        Assert.Equal(Controls.DefaultPadLeft, c.padLeft);
        // Looks for the wanted warning among all of them, since a list left empty may add one of
        // its own.
        Assert.Contains(w, m => m.Contains(warning, StringComparison.Ordinal));
    }
}
