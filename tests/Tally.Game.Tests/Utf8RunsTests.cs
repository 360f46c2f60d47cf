/*
 * Encodes a long label and then the theory's text into one Utf8Runs, and compares each run's bytes
 * with the text's own UTF-8 plus a zero byte.
 */
using System.Text;
using Tally.Desktop.Fonts;

namespace Tally.Game.Tests;

public class Utf8RunsTests
{
    [Theory]
    [InlineData("12345")]
    [InlineData("Tally <size=60%><color=#FFD54A>×5 é</color>")]
    [InlineData("top\n<size=50%>bottom 🎉")]
    public void Each_run_is_its_text_in_utf8_with_one_terminator_after_a_longer_label(string text)
    {
        var utf8 = new Utf8Runs();
        // A long label first: what the buffer held before must not show through.
        utf8.Encode(RichText.Parse(new string('8', 600)));
        var runs = RichText.Parse(text);
        utf8.Encode(runs);

        // Compared first, since the loop below would not notice surplus runs.
        Assert.Equal(runs.Count, utf8.count);
        for (int i = 0; i < runs.Count; i++)
            Assert.Equal([.. Encoding.UTF8.GetBytes(runs[i].text), 0], utf8.Bytes(i).ToArray());
    }
}
