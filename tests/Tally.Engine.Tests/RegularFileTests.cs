/*
 * Checks how RegularFile reads a file under a byte cap and turns it into text. A file past the cap
 * gives null, a byte order mark picks the encoding with UTF-8 as the default, and bytes that do
 * not decode throw NotTextException. Most cases put their bytes on disk through Write and read
 * them back.
 */
using System.Text;

namespace Tally.Tests;

public class RegularFileTests
{
    [Fact]
    public void A_file_that_reports_no_length_is_read_whole_and_refused_past_the_cap_all_the_same()
    {
        // The kernel's status files are regular files of length 0 with text in them.
        const string file = "/proc/self/status";
        // Where the system has no such file the test passes without checking anything.
        if (!File.Exists(file) || new FileInfo(file).Length != 0)
            return;
        Assert.StartsWith("Name:", RegularFile.ReadText(file, 1 << 20));
        // The text is longer than 16 bytes, so the cap has to act on bytes read, not on the
        // reported length of 0.
        Assert.Null(RegularFile.ReadBytes(file, 16));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("utf-8")]
    [InlineData("utf-16")]
    [InlineData("utf-16BE")]
    [InlineData("utf-32")]
    [InlineData("utf-32BE")]
    public void A_text_reads_as_the_encoding_its_byte_order_mark_names_or_else_as_utf8(string? marked)
    {
        const string text = "{ \"name\": \"café 😀\" }";
        var encoding = marked is null ? Encoding.UTF8 : Encoding.GetEncoding(marked);
        // GetBytes never writes a mark, so it is put in front by hand.
        byte[] mark = marked is null ? [] : encoding.GetPreamble();
        Assert.Equal(text, RegularFile.ReadText(Write([.. mark, .. encoding.GetBytes(text)]), 1024));
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0xFF, 0x7D }, "UTF-8")]                         // a byte no UTF-8 text holds
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x22, 0xED, 0xA0, 0x80 }, "UTF-8")]  // half a surrogate pair, encoded
    [InlineData(new byte[] { 0xFF, 0xFE, 0x00, 0xD8, 0x41, 0x00 }, "UTF-16")]      // a high surrogate before a plain letter
    public void Bytes_its_encoding_cannot_decode_refuse_a_text_file(byte[] bytes, string encoding)
    {
        var e = Assert.Throws<NotTextException>(() => RegularFile.ReadText(Write(bytes), 1024));
        Assert.Equal($"it is not {encoding} text", e.Message);
    }

    private static string Write(byte[] bytes)
    {
        // A new folder per call keeps the cases from sharing a file.
        string file = Path.Combine(Directory.CreateTempSubdirectory("tally-text-").FullName, "text.json");
        File.WriteAllBytes(file, bytes);
        return file;
    }
}
