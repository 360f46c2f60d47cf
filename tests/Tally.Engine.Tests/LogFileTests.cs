/*
 * Checks how FileLogSink writes to disk: the form of a line, the move to a ".1" file at the size
 * limit, and the clipping of huge messages. The tests share one pattern: write through a sink
 * inside a using block, let the block close the file, then read the folder back. xUnit builds a
 * new instance for each test, so each gets its own temporary folder, and Dispose removes it once
 * the sink is closed.
 */
namespace Tally.Tests;

public sealed class LogFileTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("tally-log-").FullName;
    private string LogPath => Path.Combine(_dir, "tally.log");

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void A_full_log_moves_aside_and_keeps_one_old_file_with_the_newest_lines_in_the_live_one()
    {
        using (var sink = new FileLogSink(LogPath, maxBytes: 2000))
        {
            for (int i = 0; i < 200; i++)
                sink.Write(LogLevel.Info, $"line {i:D3}");
        }

        // The live file stays under the limit while the old one has reached it, so a file is moved
        // once it is full, not before a line that would fill it.
        Assert.True(new FileInfo(LogPath).Length < 2000);
        Assert.True(new FileInfo(LogPath + ".1").Length >= 2000);
        // GetFiles promises no order, so the names are sorted before they are compared.
        Assert.Equal(new[] { "tally.log", "tally.log.1" }, Directory.GetFiles(_dir).Select(Path.GetFileName).Order());
        var live = File.ReadAllLines(LogPath);
        Assert.EndsWith("line 199", live[^1]);
        var old = File.ReadAllLines(LogPath + ".1");
        // No line may be lost at the move. If the live file holds 40 lines they are 160 to 199, so
        // the old file must end with 199 - 40 = 159.
        Assert.EndsWith($"line {199 - live.Length:D3}", old[^1]);
    }

    /// <summary>The game logs a line every physics step while a subtract block is eaten: writing one makes no garbage.</summary>
    [Fact]
    public void A_line_is_written_as_time_level_and_message_without_garbage()
    {
        var before = DateTime.UtcNow;
        long bytes;
        using (var sink = new FileLogSink(LogPath))
        {
            sink.Write(LogLevel.Warning, "first, to size the buffer");
            // The counter covers the current thread alone, so tests running in parallel do not
            // disturb it.
            long start = GC.GetAllocatedBytesForCurrentThread();
            sink.Write(LogLevel.Info, "Subtract --- ");
            bytes = GC.GetAllocatedBytesForCurrentThread() - start;
        }
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(0, bytes);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith(" Warning first, to size the buffer", lines[0]);
        // At most three parts, so the spaces inside the message, including its trailing one, stay
        // in the last part.
        var parts = lines[1].Split(' ', 3);
        Assert.Equal(("Info", "Subtract --- "), (parts[1], parts[2]));
        // RoundtripKind keeps the UTC mark of the text; a plain parse would turn the time into
        // local time and fail the Kind check.
        var at = DateTime.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture, System.Globalization.DateTimeStyles.RoundtripKind);
        Assert.Equal(DateTimeKind.Utc, at.Kind);
        Assert.InRange(at, before, DateTime.UtcNow);
    }

    [Fact]
    public void A_log_already_over_the_limit_at_start_is_moved_aside_before_the_first_line()
    {
        File.WriteAllText(LogPath, new string('x', 5000));
        using (var sink = new FileLogSink(LogPath, maxBytes: 4096))
            sink.Write(LogLevel.Warning, "fresh");

        Assert.Single(File.ReadAllLines(LogPath));
        Assert.Equal(5000, new FileInfo(LogPath + ".1").Length);
    }

    [Fact]
    public void One_huge_line_is_clipped_so_it_cannot_fill_the_log_or_its_old_copy()
    {
        using (var sink = new FileLogSink(LogPath))
        {
            // The prefix has 27 characters, which with the 20,000,000 after it gives the 20000027
            // that the clipped line reports.
            sink.Write(LogLevel.Warning, "Remote values not applied: " + new string('v', 20_000_000));
            sink.Write(LogLevel.Info, "next");
        }

        Assert.False(File.Exists(LogPath + ".1"));
        var lines = File.ReadAllLines(LogPath);
        Assert.Equal(2, lines.Length);
        Assert.EndsWith("… (20000027 characters)", lines[0]);
        // The 100 spare characters leave room for the time, the level and the note about the
        // length.
        Assert.InRange(lines[0].Length, FileLogSink.MaxLineChars, FileLogSink.MaxLineChars + 100);
        Assert.EndsWith("next", lines[1]);
    }
}
