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
        Assert.True(mesh.triangleCount >= 12, $"'{c}' has only {mesh.triangleCount} triangles");
        var b = mesh.bounds;
        const float eps = 1e-4f;
        Assert.InRange(b.min.X, -eps, Font.glyphWidth + eps);
        Assert.InRange(b.max.X, -eps, Font.glyphWidth + eps);
        Assert.InRange(b.min.Y, -eps, Font.height + eps);
        Assert.InRange(b.max.Y, -eps, Font.height + eps);
        Assert.Equal(Font.depth, b.size.Z, 4);
        Assert.Equal(0f, b.center.Z, 4);
    }

    [Fact]
    public void Digits_all_differ_and_fill_the_full_height()
    {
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

        float width = 2 * Font.advance + Font.glyphWidth;
        Assert.Equal(width, Font.MeasureWidth("1-1"), 4);
        var merged = Font.BuildMesh("1-1").bounds;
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
        Assert.Equal(3 * Font.advance + Font.glyphWidth, Font.MeasureWidth("1q 2"), 4);
    }
}
