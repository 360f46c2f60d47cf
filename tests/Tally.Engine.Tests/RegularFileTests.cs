namespace Tally.Tests;

public class RegularFileTests
{
    [Fact]
    public void A_file_that_reports_no_length_is_read_whole_and_refused_past_the_cap_all_the_same()
    {
        // The kernel's status files are regular files of length 0 with text in them.
        const string file = "/proc/self/status";
        if (!File.Exists(file) || new FileInfo(file).Length != 0)
            return;
        Assert.StartsWith("Name:", RegularFile.ReadText(file, 1 << 20));
        Assert.Null(RegularFile.ReadBytes(file, 16));
    }
}
