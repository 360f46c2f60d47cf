/*
 * Checks how the engine's UI turns anchors, pivots, sizes and scales into canvas rectangles, and
 * how it orders and tints what is drawn. The tests build small node trees through UiFixture on a
 * fresh 1080x1920 canvas, then read either a RectTransform's computed rect or the list from
 * e.ui.BuildDrawList. Nothing is rendered and no frames are run, so results must be right as soon
 * as a property is set. No state is shared between tests.
 */
using System.Numerics;

namespace Tally.Tests;

public class UiLayoutTests
{
    /// <summary>
    /// The fifth row traced: anchors (0, 0.75) to (1, 1) span x 0..1080 and y 1440..1920. The
    /// negative sizeDelta shrinks that to 980 x 440, and the centre pivot sits at (540, 1680), so
    /// the corner is 540 - 490 = 50 and 1680 - 220 = 1460.
    /// </summary>
    [Theory]
    // anchorMin, anchorMax, pivot, sizeDelta, anchoredPosition -> rect (x, y, w, h) on the 1080x1920 canvas
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 200, 100, 0, 0, 440, 910, 200, 100)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f, 300, 120, 40, 60, 40, 60, 300, 120)]
    [InlineData(1f, 1f, 1f, 1f, 1f, 1f, 300, 120, -40, -60, 740, 1740, 300, 120)]
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 1080, 1920)]
    [InlineData(0f, 0.75f, 1f, 1f, 0.5f, 0.5f, -100, -40, 0, 0, 50, 1460, 980, 440)]
    [InlineData(0.5f, 0f, 0.5f, 0f, 0.5f, 0f, 600, 200, 0, 80, 240, 80, 600, 200)]
    public void Rect_follows_anchors_pivot_size_and_position(
        float aminX, float aminY, float amaxX, float amaxY, float px, float py, float sx, float sy, float ax, float ay,
        float x, float y, float w, float h)
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var rt = e.CreateNode("r", canvas).AddComponent<RectTransform>();
        rt.anchorMin = new(aminX, aminY);
        rt.anchorMax = new(amaxX, amaxY);
        rt.pivot = new(px, py);
        rt.sizeDelta = new(sx, sy);
        rt.anchoredPosition = new(ax, ay);
        Assert.Equal(new Rect(x, y, w, h), rt.rect);
    }

    [Fact]
    public void Children_lay_out_in_their_parent_and_scale_with_it()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var panel = UiFixture.Box(canvas, "panel", 100, 200, 400, 300);
        var plain = e.CreateNode("plain", panel);
        // The four insets are left, top, right and bottom: inside the 400 x 300 panel at (100,
        // 200) they leave 400 - 10 - 30 = 360 by 300 - 20 - 40 = 240, starting at (110, 220).
        var child = e.CreateNode("child", plain).AddComponent<RectTransform>().Stretch(10, 20, 30, 40);

        // A node without a RectTransform in between is transparent to layout.
        Assert.Equal(new Rect(110, 220, 360, 240), child.rect);

        var panelRt = panel.GetComponent<RectTransform>()!;
        panel.transform.localScale = new Vector3(2, 0.5f, 1);
        // The panel's pivot (its top-left) stays put; the child scales with it.
        Assert.Equal(new Rect(100, 200, 800, 150), panelRt.rect);
        // Insets scale as well as size: 100 + 10 * 2 = 120 and 200 + 20 * 0.5 = 210. Both rects
        // were read before the scale changed, so a stale cached result would fail here.
        Assert.Equal(new Rect(120, 210, 720, 120), child.rect);
    }

    [Fact]
    public void Draw_list_follows_canvas_order_then_hierarchy_and_skips_what_is_off()
    {
        var (e, back) = UiFixture.NewCanvas();
        var front = e.CreateNode("Front");
        front.AddComponent<Canvas>().sortingOrder = 5;
        UiFixture.Box(front, "overlay", 0, 0, 10, 10).AddComponent<Image>();

        var a = UiFixture.Box(back, "a", 0, 0, 10, 10);
        a.AddComponent<Image>();
        UiFixture.Box(a, "a-child", 0, 0, 10, 10).AddComponent<Text>();
        UiFixture.Box(back, "b", 0, 0, 10, 10).AddComponent<Image>();
        var hidden = UiFixture.Box(back, "hidden", 0, 0, 10, 10);
        hidden.AddComponent<Image>();
        // This node is active itself; it must be left out because its parent is off.
        UiFixture.Box(hidden, "under-hidden", 0, 0, 10, 10).AddComponent<Image>();
        hidden.SetActive(false);
        UiFixture.Box(back, "switched-off", 0, 0, 10, 10).AddComponent<Image>().enabled = false;

        string Order() => string.Join(",", e.ui.BuildDrawList().Select(i => i.graphic.name));
        Assert.Equal("a,a-child,b,overlay", Order());

        // The order is changed on a live canvas after a list was built, so the next build has to
        // read sortingOrder again.
        front.GetComponent<Canvas>()!.sortingOrder = -1;
        Assert.Equal("overlay,a,a-child,b", Order());
    }

    [Fact]
    public void Canvas_group_fades_its_subtree()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var panel = UiFixture.Box(canvas, "panel", 0, 0, 100, 100);
        panel.AddComponent<CanvasGroup>().alpha = 0.5f;
        var img = UiFixture.Box(panel, "img", 0, 0, 10, 10).AddComponent<Image>();
        img.color = new Color(1, 0, 0, 0.8f);

        var item = Assert.Single(e.ui.BuildDrawList());
        // The group's alpha multiplies the image's own: 0.8 * 0.5 = 0.4, compared to four decimals
        // because of float rounding.
        Assert.Equal(0.4f, item.color.a, 4);
    }
}
