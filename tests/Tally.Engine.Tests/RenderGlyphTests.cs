/*
 * Checks the glyph meshes and text layout of GlyphFont. The tests that use the shared Font compare
 * its meshes, nodes and measurements with each other, so that a mesh, a row of nodes and a
 * measured width agree on the same cell and advance. The last test builds a separate font from
 * outlines and checks that a glyph with a damaged outline falls back to its boxes while its
 * neighbour keeps its outline.
 */
using System.Numerics;

namespace Tally.Tests;

public class RenderGlyphTests
{
    private static readonly GlyphFont Font = new(height: 2f, depth: 0.5f);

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
    [InlineData('+')]
    [InlineData('x')]
    [InlineData('÷')]
    public void Each_glyph_is_solid_and_stays_inside_its_cell(char c)
    {
        Assert.True(GlyphFont.HasGlyph(c));
        var mesh = Font.GetMesh(c);
        Assert.Equal(c.ToString(), mesh.name);
        // Twelve triangles are one closed box, six faces of two, so this is the least a solid
        // glyph can have.
        Assert.True(mesh.triangleCount >= 12, $"'{c}' has only {mesh.triangleCount} triangles");
        var b = mesh.bounds;
        const float eps = 1e-4f;
        Assert.InRange(b.min.X, -eps, Font.glyphWidth + eps);
        Assert.InRange(b.max.X, -eps, Font.glyphWidth + eps);
        Assert.InRange(b.min.Y, -eps, Font.height + eps);
        Assert.InRange(b.max.Y, -eps, Font.height + eps);
        Assert.Equal(Font.depth, b.size.Z, 4);
        // Together with the depth check this puts the glyph evenly about z 0: with a depth of 0.5
        // it runs from -0.25 to 0.25.
        Assert.Equal(0f, b.center.Z, 4);
    }

    [Fact]
    public void Digits_all_differ_and_fill_the_full_height()
    {
        // Each digit is reduced to a string of its box centres and sizes, so ten distinct strings
        // mean that no two digits are built from the same boxes.
        var shapes = "0123456789".Select(c => string.Join(";", Font.GetBoxes(c).Select(p => $"{p.center}{p.size}"))).ToList();
        Assert.Equal(10, shapes.Distinct().Count());
        foreach (char c in "0123456789")
        {
            var b = Font.GetMesh(c).bounds;
            Assert.Equal(0f, b.min.Y, 4);
            Assert.Equal(Font.height, b.max.Y, 4);
        }
    }

    [Fact]
    public void A_string_lays_out_towards_plus_x_one_advance_per_character()
    {
        var e = new Engine();
        var parent = e.CreateNode("number");
        var material = new Material(Color.red);
        var nodes = Font.CreateNodes(parent, "1-1", material);

        Assert.Equal(["1", "-", "1"], nodes.Select(n => n.name));
        for (int i = 0; i < nodes.Count; i++)
        {
            Assert.Same(parent.transform, nodes[i].transform.parent);
            Assert.Equal(new Vector3(i * Font.advance, 0, 0), nodes[i].transform.localPosition);
            Assert.Same(material, nodes[i].GetComponent<MeshRenderer>()!.sharedMaterial);
        }
        // Alike characters share one mesh, so they draw together.
        Assert.Same(nodes[0].GetComponent<MeshRenderer>()!.mesh, nodes[2].GetComponent<MeshRenderer>()!.mesh);
        Assert.True(Font.advance > Font.glyphWidth, "characters would touch");

        // The last character counts with its glyph width and not a full advance, so n characters
        // measure (n - 1) * advance + glyphWidth.
        float width = 2 * Font.advance + Font.glyphWidth;
        Assert.Equal(width, Font.MeasureWidth("1-1"), 4);
        var merged = Font.BuildMesh("1-1").bounds;
        // The merged mesh starts its first cell at x 0, so its right edge equals the width only if
        // the last '1' reaches the right side of its cell.
        Assert.Equal(width, merged.max.X, 4);
        Assert.Equal(Font.MeasureBounds("1-1").center.X, width / 2, 4);
        Assert.Equal(0f, Font.MeasureWidth(""));
    }

    [Fact]
    public void Unknown_characters_take_a_cell_but_draw_nothing()
    {
        Assert.False(GlyphFont.HasGlyph('q'));
        Assert.Empty(Font.GetBoxes('q'));
        Assert.Equal(0, Font.GetMesh('q').triangleCount);
        // Four characters give three advances and one glyph width: both 'q' and the space push the
        // '2' along although neither is drawn.
        Assert.Equal(3 * Font.advance + Font.glyphWidth, Font.MeasureWidth("1q 2"), 4);
    }
    /// <summary>
    /// The two corner orders run opposite ways round. A clockwise square containing a
    /// counter-clockwise one describes a ring, as the '8' below needs.
    /// </summary>
    private static Vector2[] Square(float x0, float y0, float x1, float y1, bool clockwise) =>
        clockwise ? [new(x0, y0), new(x0, y1), new(x1, y1), new(x1, y0)] : [new(x0, y0), new(x1, y0), new(x1, y1), new(x0, y1)];

    /// <summary>
    /// Each row pairs a description, shown when the check fails, with the contours of a single
    /// glyph that the triangulator has to reject.
    /// </summary>
    public static TheoryData<string, Vector2[][]> DamagedOutlines => new()
    {
        { "a bow tie crossing itself", [[new(0, 0), new(600, 700), new(600, 0), new(0, 700)]] },
        { "a five-pointed star drawn in one crossing stroke", [[new(300, 700), new(480, 0), new(0, 450), new(600, 450), new(120, 0)]] },
        { "a contour folded flat onto a line", [[new(0, 0), new(300, 350), new(600, 700), new(300, 350)]] },
        { "two points", [[new(0, 0), new(600, 700)]] },
    };

    [Theory]
    [MemberData(nameof(DamagedOutlines))]
    public void A_glyph_whose_outline_cannot_be_filled_is_drawn_from_its_boxes(string damage, Vector2[][] outline)
    {
        var outlines = TrueTypeOutlines.FromContours(1000, new Dictionary<char, Vector2[][]>
        {
            ['7'] = outline,
            ['8'] = [Square(0, 0, 600, 700, true), Square(150, 150, 450, 550, false)],
        });
        var font = new GlyphFont(2f, 0.5f, outlines);

        var mesh = font.GetMesh('7');
        // The fallback is recognised by its triangle count, which must equal that of a mesh made
        // directly from the font's boxes for '7'.
        Assert.Equal(Mesh.FromBoxes(font.GetBoxes('7')).triangleCount, mesh.triangleCount);
        Assert.Equal("7", mesh.name);
        // A sound outline beside it is still pushed out: a ring's two faces of 8 triangles and its 8 walls.
        Assert.True(OutlineTriangulator.Triangulate(outline) is null, damage);
        // Eight corners with one hole fill with 8 + 2 - 2 = 8 triangles a face, and each of the 8
        // edges becomes a wall of two: 16 + 16 = 32.
        Assert.Equal(2 * 8 + 8 * 2, font.GetMesh('8').triangleCount);
    }
}
