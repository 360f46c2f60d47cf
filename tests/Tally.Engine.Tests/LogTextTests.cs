/*
 * Checks that LogText.Clip returns a short enough value unchanged, and otherwise its start plus a
 * note of the full length.
 */
namespace Tally.Tests;

public class LogTextTests
{
    [Theory]
    [InlineData(200, 200, null)]
    [InlineData(201, 200, "… (201 characters)")]
    [InlineData(60_000, 200, "… (60000 characters)")]
    [InlineData(10, 3, "… (10 characters)")]
    public void A_quoted_value_past_the_limit_keeps_its_start_and_says_how_long_it_was(int length, int max, string? tail)
    {
        string value = string.Concat(Enumerable.Range(0, length).Select(i => (char)('a' + i % 26)));
        string clipped = LogText.Clip(value, max);
        Assert.Equal(tail is null ? value : value[..max] + tail, clipped);
    }

    [Fact]
    public void A_clip_never_splits_a_surrogate_pair()
    {
        // The emoji takes two chars, at 199 and 200, so a cut at 200 would keep half of it. The
        // full length is 199 + 2 + 50 = 251.
        string value = new string('x', 199) + "😀" + new string('y', 50);
        Assert.Equal(new string('x', 199) + "… (251 characters)", LogText.Clip(value));
    }
}
