/*
 * Holds every entry of TrackKinds.All against the level format page, the scene built from a level,
 * the contact rules and the bot's planner. Entry writes a kind as a level object, with Sample
 * supplying its required fields, so a kind with a new required field needs a value there. The
 * tests gather their problems in a list and fail once at the end, naming all the kinds concerned.
 */
using System.Text.RegularExpressions;
using Tally.Game.LevelFiles;
using Tally.Game.Scenes;
using Tally.Game.Track.Kinds;

namespace Tally.Game.Tests;

/// <summary>The table of track object kinds: every kind is documented, built with its tag, reacted to and modelled by the bot.</summary>
public class TrackKindTests
{
    private static readonly IReadOnlyList<TrackKind> Kinds = TrackKinds.All;

    [Fact]
    public void Every_kind_is_listed_once_with_its_fields_in_the_level_format_page()
    {
        // Fewer distinct names than kinds means two kinds share a name.
        Assert.Equal(Kinds.Count, Kinds.Select(k => k.name).Distinct().Count());
        var docs = DocumentedFields();
        var problems = new List<string>();
        foreach (var kind in Kinds)
        {
            if (!docs.TryGetValue(kind.name, out var row))
            {
                problems.Add($"{kind.name}: no row in the objects table");
                continue;
            }
            // A required field must be marked straight after its name, as in `number` (required;
            // an optional one only has to appear.
            foreach (var f in kind.fields)
                if (!row.Contains($"`{f.name}`" + (f.required ? " (required" : ""), StringComparison.Ordinal))
                    problems.Add($"{kind.name}: its row does not list `{f.name}`{(f.required ? " as required" : "")}");
        }
        // The reverse check finds rows left behind for a kind that was renamed or removed.
        foreach (var name in docs.Keys.Except(Kinds.Select(k => k.name)))
            problems.Add($"{name}: documented, but no such kind");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Every_kind_is_built_with_the_tag_of_its_rule()
    {
        // Objects stand 8 apart from z 20, so the third is at 36. Their order follows Kinds, which
        // lets the loop below pair them by index.
        string dir = Fixture.Level(Kinds.Select((k, i) => Entry(k, 20 + 8 * i)).ToArray());
        Load(dir); // names the field if the loader refuses one
        var h = new GameHarness(new RunOptions { levelDirectory = dir });
        var built = h.gm.levels[0].levelObj.transform.children.Single(c => c.node.name == "Objects").children;

        // The counts must agree before the loop indexes both lists together.
        Assert.Equal(Kinds.Count, built.Count);
        var problems = new List<string>();
        for (int i = 0; i < Kinds.Count; i++)
        {
            var (kind, node) = (Kinds[i], built[i].node);
            if (node.tag != kind.rule.tag || node.layer != LevelBuilder.ObjectLayer)
                problems.Add($"{kind.name}: built with the tag {node.tag} on layer {node.layer}");
            // A rule is looked up by tag alone, so kinds that share a tag must share the same rule
            // object.
            if (!ReferenceEquals(TrackKinds.RuleFor(kind.rule.tag), kind.rule))
                problems.Add($"{kind.name}: another kind gives the tag {kind.rule.tag} a different rule");
            if (kind.rule is { enter: null, stay: null, exit: null })
                problems.Add($"{kind.name}: its rule does nothing on contact");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void The_bot_models_every_kind()
    {
        // Across the whole track, every lane meets the object; a button's gate waits past the finish line.
        var door = Kinds.First(k => k.openedByButton);
        // The door found above is also what a button's gates field refers to, through the id that
        // Sample gives both.
        var problems = new List<string>();
        foreach (var kind in Kinds)
        {
            // A kind that a button opens stands alone; any other gets the door as well, so that a
            // gate it names exists.
            string[] objects = kind.openedByButton ? [Entry(kind, 30, width: 12)] : [Entry(kind, 30, width: 12), Entry(door, 155)];
            var level = Load(Fixture.Level(objects));
            // An exception marks the kind as one the planner cannot handle; recording it lets the
            // loop go on to the rest.
            if (Record.Exception(() => LanePlanner.Plan(level, 1)) is { } e)
                problems.Add($"{kind.name}: {e.Message}");
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>A value for each field a kind may require, so an object of any kind can stand in a level.</summary>
    private static string Sample(KindField field) => field.name switch
    {
        "number" => "3",
        "height" => "1",
        "id" => "\"door\"",
        "gates" => "[\"door\"]",
        _ => throw new InvalidOperationException($"no sample value for the required field \"{field.name}\": add one here"),
    };

    private static string Entry(TrackKind kind, int z, int width = 4)
    {
        // Each field brings its own leading comma, so a kind without required fields still gives
        // valid JSON.
        var fields = kind.fields.Where(f => f.required).Select(f => $", \"{f.name}\": {Sample(f)}");
        // With two dollar signs, single braces are literal JSON and double ones are filled in. A
        // required number at z 20 gives position [0, 1, 20], size [4, 2, 1] and then "number": 3.
        return $$"""{ "kind": "{{kind.name}}", "position": [0, 1, {{z}}], "size": [{{width}}, 2, 1]{{string.Concat(fields)}} }""";
    }

    private static LevelData Load(string dir) => LevelLoader.Parse("level01.json", File.ReadAllText(Path.Combine(dir, "level01.json")));

    /// <summary>Each kind of the objects tables in docs/levels.md, with the cell that lists its fields.</summary>
    private static Dictionary<string, string> DocumentedFields()
    {
        // The page is read from beside the test binaries, so the build must put it there.
        string text = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "docs", "levels.md"));
        // Only the text between these headings is searched, so tables elsewhere on the page do not
        // count as kinds.
        int from = text.IndexOf("### Objects", StringComparison.Ordinal), to = text.IndexOf("### Finish", StringComparison.Ordinal);
        Assert.True(from >= 0 && to > from, "docs/levels.md has no objects section before its finish section");
        var rows = new Dictionary<string, string>(StringComparer.Ordinal);
        // Takes rows whose first cell is a single word in backticks, which passes over headings
        // and rulers. The second cell is skipped, and the last group runs to the line's final bar.
        foreach (Match m in Regex.Matches(text[from..to], @"^\| `(\w+)` \|[^|\n]*\|([^\n]*)\|$", RegexOptions.Multiline))
            rows[m.Groups[1].Value] = m.Groups[2].Value;
        return rows;
    }
}
