/*
 * Puts a window.json into a folder of its own, reads it through WindowSettings.Load and lets
 * WindowPlacement.Place fit the result to monitors written as text. Describe folds size, place and
 * the fullscreen choice into one string, so a theory row can state its whole expectation. xUnit
 * builds a new instance for each case, so the constructor and Dispose wrap every case in a fresh
 * folder.
 */
using System.Globalization;
using Tally.Desktop.Window;

namespace Tally.Game.Tests;

/// <summary>window.json as a player's window reads it, and where the window opens on the monitors there are.</summary>
public sealed class WindowSettingsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-window-" + Guid.NewGuid().ToString("N"));

    public WindowSettingsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each monitor is x,y,width,height in desktop pixels, with a space between monitors; the
    /// second one here begins at the first one's right edge.
    /// </summary>
    private const string OneMonitor = "0,0,1920,1080";
    private const string TwoMonitors = "0,0,1920,1080 1920,0,1280,1024";

    /// <summary>
    /// Empty text gives an empty list, the case of no known monitors: RemoveEmptyEntries drops the
    /// single empty piece before int.Parse could fail on it.
    /// </summary>
    private static List<ScreenArea> Monitors(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries)
        .Select(m => m.Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray())
        .Select(v => new ScreenArea(v[0], v[1], v[2], v[3])).ToList();

    private static string Describe(WindowSettings s, IReadOnlyList<ScreenArea> monitors)
    {
        var (area, placed) = WindowPlacement.Place(s, monitors);
        return $"{(s.fullscreen ? "fullscreen " : "")}{area.width}x{area.height}{(placed ? $"@{area.x},{area.y}" : "")}";
    }

    /// <summary>
    /// Worked numbers for the moved windows: 600x1000 comes back 972 high, a factor of 0.972, so
    /// 600 becomes 583; centred on 1920x1080 that is (1920 - 583) / 2 = 668 and (1080 - 972) / 2 =
    /// 54. A 540x960 window keeps its size and lands at 690,60.
    /// </summary>
    [Theory]
    [InlineData(null, OneMonitor, "540x960", 0)]
    [InlineData("""{ "fullscreen": true, "width": 600, "height": 1000, "x": 40, "y": 30 }""", OneMonitor, "fullscreen 600x1000@40,30", 0)]
    [InlineData("", OneMonitor, "540x960", 1)]
    [InlineData("window please", OneMonitor, "540x960", 1)]
    [InlineData("""{ "width": 600, "height": """, OneMonitor, "540x960", 1)]
    [InlineData("null", OneMonitor, "540x960", 1)]
    [InlineData("""[540, 960]""", OneMonitor, "540x960", 1)]
    [InlineData("""{ "width": "600", "height": 1000 }""", OneMonitor, "540x960", 1)]
    [InlineData("""{ "fullscreen": 1 }""", OneMonitor, "540x960", 1)]
    [InlineData("""{ "width": 600.5, "height": 1000 }""", OneMonitor, "540x960", 1)]
    [InlineData("""{ "width": 1e12, "height": 1000 }""", OneMonitor, "540x960", 1)]
    [InlineData("""{ "x": "\uD800" }""", OneMonitor, "540x960", 1)]
    // An absurd size gives the first start's size and place, and keeps the fullscreen choice.
    [InlineData("""{ "fullscreen": true, "width": 0, "height": 960, "x": 10, "y": 10 }""", OneMonitor, "fullscreen 540x960", 1)]
    [InlineData("""{ "width": 540, "height": 100000, "x": 10, "y": 10 }""", OneMonitor, "540x960", 1)]
    [InlineData("""{ "width": -540, "height": -960 }""", OneMonitor, "540x960", 1)]
    // A newer build's fields, comments and a trailing comma are no fault.
    [InlineData("""{ "version": 3, "monitor": "HDMI-1", "scale": [1.5, 2], "width": 700, "height": 1000, "x": 5, "y": 5, } // mine""", OneMonitor, "700x1000@5,5", 0)]
    [InlineData("""{ "width": 600, "height": 1000, "x": 5 }""", OneMonitor, "600x1000", 0)]
    // Left on a second monitor: there while it is, back on the first, shrunk to fit, once it is gone.
    [InlineData("""{ "width": 600, "height": 1000, "x": 2000, "y": 10 }""", TwoMonitors, "600x1000@2000,10", 0)]
    [InlineData("""{ "width": 600, "height": 1000, "x": 2000, "y": 10 }""", OneMonitor, "583x972@668,54", 0)]
    [InlineData("""{ "width": 540, "height": 960, "x": 100, "y": -400 }""", TwoMonitors, "540x960@690,60", 0)]
    [InlineData("""{ "width": 540, "height": 960, "x": 2147483000, "y": 2147483000 }""", OneMonitor, "540x960@690,60", 0)]
    [InlineData("""{ "width": 540, "height": 960, "x": 5000, "y": 5000 }""", "", "540x960@5000,5000", 0)]
    // Larger than its monitor: shrunk to it where it is.
    [InlineData("""{ "width": 16384, "height": 16384, "x": 0, "y": 0 }""", OneMonitor, "1080x1080@0,0", 0)]
    public void A_window_file_gives_what_it_can_and_a_bad_one_the_first_starts_window_with_one_warning(string? content, string monitors, string expected, int warnings)
    {
        // Null leaves the folder without a file, which must load silently, while an empty string
        // writes an empty file, which must warn once.
        if (content is not null)
            File.WriteAllText(Path.Combine(_dir, WindowSettings.FileName), content);
        var log = new Log();
        var sink = new MemoryLogSink();
        log.AddSink(sink);

        var settings = WindowSettings.Load(_dir, log);

        Assert.Equal(expected, Describe(settings, Monitors(monitors)));
        // Lower levels are left out, so Load may log information without failing a case.
        var said = sink.lines.Where(l => l.level >= LogLevel.Warning).Select(l => l.message).ToList();
        Assert.Equal(warnings, said.Count);
        Assert.All(said, m => Assert.StartsWith("window.json: ", m));
    }

    /// <summary>
    /// With x = 1920 - GripWidth exactly GripWidth columns remain on the monitor, and one pixel
    /// further is too few. On the left the window's right edge is x + 540, so -540 + GripWidth
    /// leaves the same strip.
    /// </summary>
    [Theory]
    // The title bar's strip must be on a monitor by at least a grip's width, and from its top down.
    [InlineData(1920 - WindowPlacement.GripWidth, 0, true)]
    [InlineData(1920 - WindowPlacement.GripWidth + 1, 0, false)]
    [InlineData(-540 + WindowPlacement.GripWidth, 0, true)]
    [InlineData(0, -1, false)]
    [InlineData(0, 1080 - WindowPlacement.GripHeight, true)]
    [InlineData(0, 1080 - WindowPlacement.GripHeight + 1, false)]
    public void A_window_stays_where_its_title_bar_can_still_be_grabbed(int x, int y, bool stays)
    {
        var saved = new WindowSettings { width = 540, height = 960, x = x, y = y };
        var (area, placed) = WindowPlacement.Place(saved, Monitors(OneMonitor));
        // True in both outcomes: a window that had to be moved still gets a definite position.
        Assert.True(placed);
        Assert.Equal(stays, area == new ScreenArea(x, y, 540, 960));
        if (!stays)
            Assert.Equal(new ScreenArea(690, 60, 540, 960), area);
    }

    [Fact]
    public void Saved_settings_read_back_and_leave_no_temporary_file()
    {
        // The monitor used below spans x from -1920 to 0, so -1500 is a valid place there and
        // shows that a negative coordinate survives the round trip.
        var log = new Log();
        new WindowSettings { fullscreen = true, width = 720, height = 1000, x = -1500, y = 20 }.Save(_dir, log);

        Assert.Equal("fullscreen 720x1000@-1500,20", Describe(WindowSettings.Load(_dir, log), Monitors("-1920,0,1920,1080")));
        // Lists the whole folder, so a leftover under whatever name fails the test.
        Assert.Equal([WindowSettings.FileName], Directory.GetFiles(_dir).Select(Path.GetFileName));
    }
}
