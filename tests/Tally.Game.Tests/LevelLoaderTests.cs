/*
 * Checks how level JSON becomes a level or a refusal. Parse tests feed LevelLoader.Parse a text,
 * mostly one good level with a single fragment swapped, and read the file, field and problem off
 * the LevelFormatException it throws. Directory tests call LevelLoader.LoadAll, which turns the
 * same failure into a logged error and goes on to the next file, so they read the messages from a
 * MemoryLogSink. xUnit makes a new instance for each test case, so each has its own temporary
 * directory, created in the constructor and deleted in Dispose.
 */
using Tally.Game.LevelFiles;

namespace Tally.Game.Tests;

public sealed class LevelLoaderTests : IDisposable
{
    /// <summary>
    /// The GUID keeps test cases apart, so parallel runs or a directory left by a killed run cannot
    /// add files to what LoadAll finds.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-levels-" + Guid.NewGuid().ToString("N"));

    public LevelLoaderTests() => Directory.CreateDirectory(_dir);

    /// <summary>
    /// The recursive delete is needed because tests leave their level files in the directory.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The rows below search this text character by character, spaces included, so reformatting it
    /// breaks their replacements. Its numbers also lean on each other: the track box is centred at
    /// z 50 and 100 long, so it covers 0 to 100, and the start (0), finish line (80) and ending
    /// path (85) lie in that order along it.
    /// </summary>
    private const string Good = """
        { "name": "ok", "start": [0, 2, 0], "skyTop": "#112233", "skyHorizon": "#445566", "fogColor": "#778899",
          "maxAirTime": 1, "track": [ { "position": [0, -0.5, 50], "size": [12, 1, 100] } ],
          "objects": [ { "kind": "add", "position": [0, 2, 20], "size": [5, 4, 0.4], "number": 3 } ],
          "finish": { "lineZ": 80, "multiplyerAfter": 2, "blocks": 5, "blockSpacing": 6, "endingPath": [0, 0, 85], "finishPoint": [0, 0, 80] } }
        """;

    [Fact]
    public void Every_shipped_level_loads()
    {
        var log = new Log();
        var mem = new MemoryLogSink();
        log.AddSink(mem);
        var levels = LevelLoader.LoadAll(LevelLoader.DefaultDirectory, log);
        // Passing the logged messages as the failure text shows why a level was refused, not just
        // that the count was short.
        Assert.True(levels.Count >= 3, string.Join("\n", mem.messages));
        // The count alone would let a refused fourth level through, so the log must be empty too.
        Assert.Empty(mem.lines);
        Assert.All(levels, l => Assert.True(l.finish.lineZ > l.start.Z));
    }

    /// <summary>
    /// Each row gives the fragment to find, its replacement, the expected field path and a part of
    /// the problem text. 1e30 fits a float and gets the range message, while 1e39 is past the float
    /// maximum of about 3.4e38 and gets "must be a number". The two 20000 rows trip different
    /// limits: a box at z 40000 stretches the track to 40005 although the lengths add up to 110,
    /// while a 19950 box around z 50 spans only 19950 but brings the summed lengths to 20050.
    /// </summary>
    [Theory]
    [InlineData("\"maxAirTime\": 1", "\"maxAirTime\": 0", "maxAirTime", "must be above 0")]
    [InlineData("\"number\": 3", "\"number\": 3.5", "objects[0].number", "whole number")]
    [InlineData("\"kind\": \"add\"", "\"kind\": \"teleport\"", "objects[0].kind",
        "\"teleport\" is not a known kind (add, subtract, multiply, divide, watchAd, wall, speedPad, jumpRamp, button, gate, checkpoint, subtractZone, animated)")]
    [InlineData("\"kind\": \"add\"", "\"kind\": \"jumpRamp\", \"height\": 0", "objects[0].height", "must be above 0")]
    [InlineData("\"kind\": \"add\"", "\"kind\": \"gate\"", "objects[0].id", "a gate needs an id so a button can open it")]
    [InlineData("\"kind\": \"add\"", "\"kind\": \"button\"", "objects[0].gates", "is missing")]
    [InlineData("\"kind\": \"add\"", "\"kind\": \"button\", \"gates\": [\"door\"]", "objects[0].gates", "no gate has the id \"door\"")]
    // Any object may carry the shared settings, and they are checked whether its kind uses them or not.
    [InlineData("\"kind\": \"add\"", "\"kind\": \"wall\", \"delay\": -1", "objects[0].delay", "must not be negative")]
    [InlineData("\"size\": [5, 4, 0.4]", "\"size\": [5, 4]", "objects[0].size", "three numbers")]
    [InlineData("\"blocks\": 5", "\"blocks\": 0", "finish.blocks", "from 1 to 64")]
    [InlineData("\"fogColor\": \"#778899\"", "\"fogColor\": \"grey\"", "fogColor", "colour")]
    [InlineData("\"fogColor\": \"#778899\"", "\"fogColor\": \"#778899\", \"trackColor\": 7", "trackColor", "colour")]
    [InlineData("\"track\": [ { \"position\": [0, -0.5, 50], \"size\": [12, 1, 100] } ]", "\"track\": []", "track", "at least one box")]
    [InlineData("\"start\": [0, 2, 0]", "\"start\": [0, 2, 1e6]", "start", "from -100000 to 100000")]
    [InlineData("\"size\": [12, 1, 100]", "\"size\": [12, 1, 1e30]", "track[0].size", "from -100000 to 100000")]
    [InlineData("\"lineZ\": 80", "\"lineZ\": 1e39", "finish.lineZ", "must be a number")]
    [InlineData("\"maxAirTime\": 1", "\"maxAirTime\": 3600", "maxAirTime", "a fall may never end")]
    [InlineData("\"endingPath\": [0, 0, 85]", "\"endingPath\": [0, 0, 70]", "finish.endingPath", "behind the finish line")]
    [InlineData("\"lineZ\": 80", "\"lineZ\": -5", "finish.lineZ", "ahead of the start")]
    [InlineData("\"size\": [12, 1, 100] }", "\"size\": [12, 1, 100] }, { \"position\": [0, -0.5, 40000], \"size\": [12, 1, 10] }", "track", "at most 20000")]
    [InlineData("\"size\": [12, 1, 100] }", "\"size\": [12, 1, 100] }, { \"position\": [0, -0.5, 50], \"size\": [12, 1, 19950] }", "track", "at most 20000 long in all")]
    public void A_bad_field_is_reported_with_the_file_the_field_and_the_problem(string from, string to, string field, string problem)
    {
        // Replace returns the text unchanged when the fragment is not found, and the good level
        // would then parse without throwing. This check points at the stale fragment instead.
        Assert.Contains(from, Good);
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse("bad.json", Good.Replace(from, to)));
        Assert.Equal("bad.json", e.file);
        Assert.Equal(field, e.field);
        Assert.Contains(problem, e.problem);
    }

    [Theory]
    [InlineData("{ \"name\": }", 1)]
    [InlineData("{\n  \"name\": \"x\",\n  oops: 1\n}", 3)]
    [InlineData("{ \"name\": \"x\",\n\n  \"start\": [0, 2,\n", 4)]
    public void A_json_error_names_its_line_once_counting_from_one(string json, int line)
    {
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse("bad.json", json));
        Assert.Equal($"line {line}", e.field);
        Assert.StartsWith("is not valid JSON: ", e.problem);
        // System.Text.Json ends its messages with its own LineNumber and BytePositionInLine,
        // counted from zero. Left in, they would contradict the line given in the field.
        Assert.DoesNotContain("LineNumber", e.problem);
        Assert.DoesNotContain("BytePositionInLine", e.problem);
    }

    [Fact]
    public void A_bad_file_is_skipped_with_an_error_and_the_good_ones_still_load()
    {
        File.WriteAllText(Path.Combine(_dir, "a.json"), Good);
        File.WriteAllText(Path.Combine(_dir, "b.json"), "{ \"name\": ");
        // This file is valid JSON with a value of the wrong type, so it fails at the field and not
        // in the parser as b.json does.
        File.WriteAllText(Path.Combine(_dir, "c.json"), Good.Replace("\"blocks\": 5", "\"blocks\": \"five\""));
        var log = new Log();
        var mem = new MemoryLogSink();
        log.AddSink(mem);

        var levels = LevelLoader.LoadAll(_dir, log);

        Assert.Single(levels);
        Assert.Equal("a.json", levels[0].file);
        Assert.Contains(mem.messages, m => m.Contains("b.json") && m.Contains("not valid JSON"));
        Assert.Contains(mem.messages, m => m.Contains("c.json: finish.blocks"));
    }

    /// <summary>
    /// With step 0 the boxes all cover z 0 to 100, so 16 sit at the limit and 17 pass it. With step
    /// 100 box i covers 100 × i to 100 × i + 100, so 40 boxes touch but never share a stretch.
    /// </summary>
    [Theory]
    [InlineData(16, 0, null)]
    [InlineData(17, 0, "makes 17 track boxes overlap at z = 0; at most 16 may overlap at any point along the run")]
    // Boxes that only meet end to end do not overlap.
    [InlineData(40, 100, null)]
    public void Track_boxes_over_one_point_of_the_run_are_refused_past_the_limit(int boxes, float step, string? problem)
    {
        // Invariant formatting keeps a decimal point in the JSON under any system culture; the
        // doubled braces come out as single ones.
        var track = Enumerable.Range(0, boxes).Select(i => FormattableString.Invariant($"{{ \"position\": [0, -0.5, {50 + i * step}], \"size\": [12, 1, 100] }}"));
        string json = Good.Replace("{ \"position\": [0, -0.5, 50], \"size\": [12, 1, 100] }", string.Join(", ", track));

        if (problem is null)
        {
            Assert.Equal(boxes, LevelLoader.Parse("stack.json", json).track.Count);
            return;
        }
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse("stack.json", json));
        // The blame falls on the box that passes the limit: with 17 boxes that is track[16].
        Assert.Equal($"track[{boxes - 1}]", e.field);
        Assert.Equal(problem, e.problem);
    }

    [Fact]
    public void A_quoted_bad_value_is_cut_to_80_characters()
    {
        string kind = new('x', 5000);
        var e = Assert.Throws<LevelFormatException>(() => LevelLoader.Parse("bad.json", Good.Replace("\"kind\": \"add\"", $"\"kind\": \"{kind}\"")));
        // Together the two checks pin the cut: 80 characters and the ellipsis must be there, and a
        // run of 81 must not.
        Assert.Contains(new string('x', 80) + "…", e.problem);
        Assert.DoesNotContain(new string('x', 81), e.problem);
    }
}
