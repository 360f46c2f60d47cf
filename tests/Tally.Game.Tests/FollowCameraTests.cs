using Tally.Game.Kits;

namespace Tally.Game.Tests;

public class FollowCameraTests
{
    [Theory]
    [InlineData(7)]
    [InlineData(45)]
    [InlineData(345)]
    [InlineData(2345)] // counts down through four, three and one character
    [InlineData(12345)] // five at the stop, then clamped to four
    public void The_number_stays_whole_in_the_picture_as_the_close_up_frames_it_and_through_the_count_down(int number)
    {
        var h = Fixture.Start(Fixture.Level(), number);
        h.gm.StartGame();
        Assert.True(h.StepUntil(() => h.gm.gameStopped, 60 * 60));
        Assert.Equal(number, h.player.currentNumber);
        var label = h.gm.incomeMultiplyerValueToShowOnEnd.node;
        // Just before the count-down the close-up has all but arrived, with the number as it stopped.
        string? cut = null;
        for (int i = 0; !label.activeSelf && i < 60 * 10; i++)
        {
            cut = Cut(h);
            h.Frames(1);
        }
        Assert.True(label.activeSelf);
        Assert.Null(cut);
        var lengths = new HashSet<int>();
        for (int i = 0; label.activeSelf && i < 60 * 20; i++)
        {
            lengths.Add(h.player.currentDigits + 1);
            Assert.Null(Cut(h));
            h.Frames(1);
        }
        Assert.False(label.activeSelf);
        Assert.Contains(Math.Min(number.ToString().Length, 4), lengths);
    }

    /// <summary>The first corner of a shown digit that lies outside the picture, or null.</summary>
    private static string? Cut(GameHarness h)
    {
        var camera = h.engine.render.mainCamera!;
        var text = h.player.GetComponentInChildren<TextMesh3D>()!;
        foreach (var digit in text.GetComponentsInChildren<MeshRenderer>())
        {
            var b = digit.bounds;
            for (int corner = 0; corner < 8; corner++)
            {
                var c = new System.Numerics.Vector3(
                    (corner & 1) == 0 ? b.min.X : b.max.X, (corner & 2) == 0 ? b.min.Y : b.max.Y, (corner & 4) == 0 ? b.min.Z : b.max.Z);
                var p = camera.WorldToViewportPoint(c);
                if (p.X is < 0 or > 1 || p.Y is < 0 or > 1)
                    return $"{h.player.currentNumber}: a corner of {digit.node.name} at ({p.X:0.00}, {p.Y:0.00})";
            }
        }
        return null;
    }
}
