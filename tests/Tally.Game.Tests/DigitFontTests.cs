/*
 * Checks the shapes that DigitFont builds for the digits and the minus: boxes, drawn meshes,
 * collider bounds and fracture parts. The tests share one static Font and only read from it.
 * Voxels turns a glyph's boxes back into a grid, and Holes flood-fills that grid to count enclosed
 * blanks, so a digit is known by its form and not by exact coordinates. The last test cuts the
 * font data short and checks both the parser's refusal and the plain GlyphFont.
 */
using System.Numerics;
using Tally.Game.Ui;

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
        // One blank column on each side and three blank rows below and above, matching the offsets
        // of 1 and 3 used when filling. The rows leave room for strokes that pass slightly below
        // the baseline or above the height.
        int cols = (int)MathF.Ceiling(Font.glyphWidth / cell) + 2, rows = GlyphFont.OutlineRows + 6;
        var grid = new bool[cols, rows];
        foreach (var b in boxes)
        {
            var min = b.center - b.size * 0.5f;
            // The divisions give values only close to whole numbers; truncating instead of
            // rounding could shift a box by a cell.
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
                // A blank cell not seen before starts a new region, and the fill below then marks
                // all of that region, so it is counted once.
                regions++;
                var stack = new Stack<(int, int)>();
                stack.Push((x, y));
                // Cells are marked when pushed, not when popped, so none enters the stack twice.
                seen[x, y] = true;
                while (stack.Count > 0)
                {
                    var (px, py) = stack.Pop();
                    // Only the four side neighbours count. Blank cells that touch at a corner stay
                    // apart, so a diagonal stroke still closes a counter.
                    foreach (var (nx, ny) in new[] { (px + 1, py), (px - 1, py), (px, py + 1), (px, py - 1) })
                        if (nx >= 0 && ny >= 0 && nx < cols && ny < rows && !g[nx, ny] && !seen[nx, ny])
                        {
                            seen[nx, ny] = true;
                            stack.Push((nx, ny));
                        }
                }
            }
        // The blank border joins everything outside into one region. For 8 the scan finds three
        // regions, which gives two holes.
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
        // With a height of 9.6 this allows about 8.64 to 10.18, so round digits may overshoot a
        // little.
        Assert.InRange(bounds.size.Y, Height * 0.9f, Height * 1.06f);
        Assert.InRange(bounds.min.X, -0.01f, Font.glyphWidth);
        Assert.InRange(bounds.max.X, 0, Font.glyphWidth + 0.01f);
        Assert.Equal(Depth, bounds.size.Z, 3);
    }

    [Fact]
    public void No_two_characters_share_a_shape_and_the_minus_is_a_short_bar()
    {
        // The grids all have the same dimensions, and Cast walks them in a fixed order, so two
        // strings are equal only if the shapes are.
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
            var whole = Font.GetColliderBounds(c);
            // Only the horizontal extent is compared: the outermost part edges must meet the
            // collider's left and right sides.
            float minX = parts.Min(p => p.center.X - p.size.X / 2), maxX = parts.Max(p => p.center.X + p.size.X / 2);
            Assert.Equal(whole.min.X, minX, 3);
            Assert.Equal(whole.max.X, maxX, 3);
        }
    }

    [Theory]
    [InlineData('0')]
    [InlineData('1')]
    [InlineData('2')]
    [InlineData('3')]
    [InlineData('4')]
    [InlineData('5')]
    [InlineData('6')]
    [InlineData('7')]
    [InlineData('8')]
    [InlineData('9')]
    [InlineData('-')]
    public void Each_digit_is_drawn_as_a_closed_solid_lit_from_outside_in_the_place_of_its_boxes(char c)
    {
        var mesh = Font.GetMesh(c);
        Assert.Equal(c.ToString(), mesh.name);
        var v = mesh.vertices;
        var idx = mesh.indices;
        // Corners are told apart by position: a face and a wall meet along an edge with different normals.
        var key = v.Select(p => (MathF.Round(p.X, 4), MathF.Round(p.Y, 4), MathF.Round(p.Z, 4))).ToArray();
        // Counts edges by direction, so a shared edge shows up as two entries, one for each way
        // round.
        var directed = new Dictionary<((float, float, float), (float, float, float)), int>();
        for (int t = 0; t < idx.Length; t += 3)
        {
            var (a, b, d) = (idx[t], idx[t + 1], idx[t + 2]);
            foreach (var (from, to) in new[] { (a, b), (b, d), (d, a) })
                directed[(key[from], key[to])] = directed.GetValueOrDefault((key[from], key[to])) + 1;
            // Clockwise seen from outside: the winding agrees with the normals the shader lights by.
            var face = Vector3.Cross(v[b] - v[a], v[d] - v[a]);
            // The cross product's length is twice the triangle's area, so zero means that the
            // corners lie on one line or coincide.
            Assert.True(face.Length() > 0, $"'{c}' has a degenerate triangle");
            Assert.True(Vector3.Dot(face, mesh.normals[a] + mesh.normals[b] + mesh.normals[d]) > 0, $"'{c}' has a triangle facing inwards");
        }
        // Closed and consistently wound: every edge is run once each way, by exactly two triangles.
        foreach (var ((from, to), count) in directed)
        {
            Assert.Equal(1, count);
            Assert.True(directed.ContainsKey((to, from)), $"'{c}' has an open edge");
        }

        // Where the boxes were, to within one voxel row; as deep as before and centred on z = 0.
        var drawn = mesh.bounds;
        var boxes = Font.GetColliderBounds(c);
        // What is physical is still exactly the boxes' box.
        Assert.Equal(Mesh.FromBoxes(Font.GetBoxes(c)).bounds, boxes);
        float cell = Height / GlyphFont.OutlineRows;
        // Z is set to zero on both sides because depth is checked separately below. The distance
        // is then a diagonal in the plane of the glyph, at most one and a half cells.
        Assert.True(Vector3.Distance(drawn.min with { Z = 0 }, boxes.min with { Z = 0 }) <= cell * 1.5f, $"'{c}' {drawn} against {boxes}");
        Assert.True(Vector3.Distance(drawn.max with { Z = 0 }, boxes.max with { Z = 0 }) <= cell * 1.5f, $"'{c}' {drawn} against {boxes}");
        Assert.Equal(Depth, drawn.size.Z, 4);
        Assert.Equal(0f, drawn.center.Z, 4);
        // Twelve is what a plain box takes, two triangles on each of six sides.
        Assert.InRange(mesh.triangleCount, 12, 1000);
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
        // Assert.Throws wants exactly this type, so an index error from reading past the end of
        // the cut data would fail the test.
        Assert.Throws<InvalidDataException>(() => TrueTypeOutlines.Parse(cut, "0123456789-"));
        var blocks = new GlyphFont(Height, Depth);
        Assert.NotEmpty(blocks.GetBoxes('6'));
        // Without outlines the digit breaks into the very boxes it is made of.
        Assert.Equal(blocks.GetBoxes('6'), blocks.GetFractureParts('6'));
    }
}
