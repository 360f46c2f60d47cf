/*
 * Checks that LocalAnalytics writes its events to disk in call order, one JSON object a line, and
 * keeps them in memory as well. The file is read back only after Dispose, and one more event is
 * then logged to show what a closed log does.
 */
using System.Text.Json;
using Tally.Game.Platform.Local;

namespace Tally.Game.Tests;

public class AnalyticsFileTests
{
    [Fact]
    public void Events_reach_the_file_in_order_as_one_json_object_a_line()
    {
        // The new Guid gives each run a folder of its own, so lines from an earlier run cannot
        // upset the count.
        var path = Path.Combine(Path.GetTempPath(), "tally-analytics-" + Guid.NewGuid().ToString("N"), "analytics.jsonl");
        var analytics = new LocalAnalytics(path);
        for (int i = 0; i < 50; i++)
            analytics.LogEvent($"level_{i}_Started");
        // A quote and a line break need escaping: written raw, the break would split this event
        // over two lines and make 52.
        analytics.LogEvent("skin \"quoted\"", "colour", "green\nline");
        analytics.Dispose();

        var lines = File.ReadAllLines(path);
        Assert.Equal(51, lines.Length);
        for (int i = 0; i < 50; i++)
        {
            using var doc = JsonDocument.Parse(lines[i]);
            Assert.Equal($"level_{i}_Started", doc.RootElement.GetProperty("name").GetString());
            // An event without parameters still has the property, holding JSON null; GetProperty
            // would throw if it were left out.
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("parameters").ValueKind);
            Assert.True(doc.RootElement.GetProperty("time").TryGetDateTime(out _));
        }
        using var last = JsonDocument.Parse(lines[50]);
        Assert.Equal("skin \"quoted\"", last.RootElement.GetProperty("name").GetString());
        Assert.Equal("green\nline", last.RootElement.GetProperty("parameters").GetProperty("colour").GetString());

        // Closed is closed: a late event stays in memory and nothing breaks.
        analytics.LogEvent("late");
        Assert.Equal(52, analytics.events.Count);
    }
}
