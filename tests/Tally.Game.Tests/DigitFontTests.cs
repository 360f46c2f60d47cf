using Tally.Game.Scenes;

namespace Tally.Game.Tests;

public class DigitFontTests
{
    private const float Height = 9.6f, Depth = 3.6f;
    private static readonly GlyphFont Font = DigitFont.Create(Height, Depth);

    /// <summary>The glyph's boxes back as voxels, one per raster cell, with a blank border round them.</summary>
    private static bool[,] Voxels(char c)
    {
        float cell = Height / GlyphFont.OutlineRows;
        var boxes = Font.GetBoxes(c);
        int cols = (int)MathF.Ceiling(Font.glyphWidth / cell) + 2, rows = GlyphFont.OutlineRows + 6;
        var grid = new bool[cols, rows];
        foreach (var b in boxes)
        {
            var min = b.center - b.size * 0.5f;
            int c0 = (int)MathF.Round(min.X / cell), r0 = (int)MathF.Round(min.Y / cell);
            int w = (int)MathF.Round(b.size.X / cell), h = (int)MathF.Round(b.size.Y / cell);
            for (int x = c0; x < c0 + w; x++)
                for (int y = r0; y < r0 + h; y++)
                    grid[x + 1, y + 3] = true;
        }
        return grid;
    }

    /// <summary>Blank regions not reached from the border: the counters of 0, 6, 8 and 9.</summary>
    private static int Holes(bool[,] g)
    {
        int cols = g.GetLength(0), rows = g.GetLength(1);
        var seen = new bool[cols, rows];
        int regions = 0;
        for (int x = 0; x < cols; x++)
            for (int y = 0; y < rows; y++)
            {
                if (g[x, y] || seen[x, y])
                    continue;
                regions++;
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                        if (nx >= 0 && ny >= 0 && nx < cols && ny < rows && !g[nx, ny] && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
            }
        return regions - 1; // the outside
    }

    [Theory]
    [InlineData('0', 1)]
    [InlineData('1', 0)]
    [InlineData('2', 0)]
    [InlineData('3', 0)]
    [InlineData('5', 0)]
    [InlineData('6', 1)]
    [InlineData('7', 0)]
    [InlineData('8', 2)]
    [InlineData('9', 1)]
    public void Each_digit_comes_from_the_bundled_font_with_its_own_counters(char digit, int holes)
    {
        Assert.Null(DigitFont.problem);
        Assert.Equal(holes, Holes(Voxels(digit)));
        // Fills its cell's height and stays inside its advance, as the collider table expects.
        var bounds = Font.GetMesh(digit).bounds;
        Assert.InRange(bounds.size.Y, Height * 0.9f, Height * 1.06f);
        Assert.InRange(bounds.min.X, -0.01f, Font.glyphWidth);
        Assert.InRange(bounds.max.X, 0, Font.glyphWidth + 0.01f);
        Assert.Equal(Depth, bounds.size.Z, 3);
    }

    [Fact]
    public void No_two_characters_share_a_shape_and_the_minus_is_a_short_bar()
    {
        var shapes = "0123456789-".Select(c => string.Concat(Voxels(c).Cast<bool>().Select(v => v ? '#' : '.'))).ToList();
        Assert.Equal(shapes.Count, shapes.Distinct().Count());
        var minus = Font.GetMesh('-').bounds;
        Assert.InRange(minus.size.Y, 0.05f * Height, 0.3f * Height);
        Assert.InRange(minus.center.Y, 0.2f * Height, 0.6f * Height);
    }

    [Fact]
    public void A_digit_breaks_into_a_few_chunks_that_cover_it()
    {
        foreach (char c in "0123456789-")
        {
            var parts = Font.GetFractureParts(c);
            Assert.InRange(parts.Count, 1, 15);
            var whole = Font.GetMesh(c).bounds;
            float minX = parts.Min(p => p.center.X - p.size.X / 2), maxX = parts.Max(p => p.center.X + p.size.X / 2);
            Assert.Equal(whole.min.X, minX, 3);
            Assert.Equal(whole.max.X, maxX, 3);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(12)]
    [InlineData(300)]
    [InlineData(5000)]
    public void A_damaged_font_is_refused_and_the_block_digits_stand_in(int keep)
    {
        using var stream = typeof(DigitFont).Assembly.GetManifestResourceStream("Tally.Game.Comfortaa-Bold.ttf")!;
        var bytes = new byte[stream.Length];
        stream.ReadExactly(bytes);
        var cut = bytes.AsSpan(0, keep).ToArray();
        Assert.Throws<InvalidDataException>(() => TrueTypeOutlines.Parse(cut, "0123456789-"));
        var blocks = new GlyphFont(Height, Depth);
        Assert.NotEmpty(blocks.GetBoxes('6'));
        Assert.Equal(blocks.GetBoxes('6'), blocks.GetFractureParts('6'));
    }
}
