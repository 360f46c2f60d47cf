/*
 * Covers rich text parsing, the label and slider widgets, particle bursts, event listeners, the
 * search for a covering image and sprites drawn on first read. Widget tests take an engine and
 * canvas from UiFixture, place boxes in canvas units from the top left, then send pointer events
 * or run frames and read the state back. The parser, event and sprite tests need no engine. Y
 * grows downward throughout, which decides the signs in the pointer and particle checks.
 */
using System.Numerics;

namespace Tally.Tests;

public class UiWidgetTests
{
    /// <summary>
    /// Writes each run as line:text|size|color, joined by semicolons, so a whole parse compares as
    /// one string. The size has x before a factor and = before an absolute value, and the color is
    /// left out when null, as in 0:showcase|x0.6|#FFD54A. The invariant culture keeps the decimal
    /// point on machines that write a comma.
    /// </summary>
    private static string Describe(IEnumerable<TextRun> runs) => string.Join(";", runs.Select(r =>
        $"{r.line}:{r.text}|{(r.absoluteSize ? "=" : "x")}{r.size.ToString(System.Globalization.CultureInfo.InvariantCulture)}{(r.color is { } c ? "|" + c.ToHex() : "")}"));

    /// <summary>
    /// Color and size close independently: in the fourth row the color ends before the size opened
    /// inside it, and s keeps the doubled size. A tag that is unknown, malformed, unfinished or
    /// closes nothing stays in the text. A line break is dropped from the text and raises the line
    /// number of the runs after it.
    /// </summary>
    [Theory]
    [InlineData("plain", "0:plain|x1")]
    [InlineData("Tally <size=60%><color=#FFD54A>showcase</color>", "0:Tally |x1;0:showcase|x0.6|#FFD54A")]
    [InlineData("a<size=50%>b", "0:a|x1;0:b|x0.5")]
    [InlineData("<color=#FF0000>r<size=200%>R</color>s</size>t", "0:r|x1|#FF0000;0:R|x2|#FF0000;0:s|x2;0:t|x1")]
    [InlineData("<size=30>abs", "0:abs|=30")]
    [InlineData("<size=abc>x", "0:<size=abc>x|x1")]
    [InlineData("<size=-5%>x", "0:<size=-5%>x|x1")]
    [InlineData("<color=red>x", "0:<color=red>x|x1")]
    [InlineData("<b>bold</b>", "0:<b>bold</b>|x1")]
    [InlineData("x</color>y", "0:x</color>y|x1")]
    [InlineData("5 < 6 <size=50%", "0:5 < 6 <size=50%|x1")]
    [InlineData("1 <<size=50%>2", "0:1 <|x1;0:2|x0.5")]
    [InlineData("top\n<size=50%>bottom", "0:top|x1;1:bottom|x0.5")]
    public void Rich_text_splits_into_runs_and_keeps_bad_tags_as_text(string text, string expected) =>
        Assert.Equal(expected, Describe(RichText.Parse(text)));

    [Fact]
    public void A_label_with_rich_text_off_shows_the_tags()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var t = e.CreateNode("t", canvas).AddComponent<Text>();
        t.text = "<size=50%>x";
        // Rich text is on by default, so the tag is consumed here and halves the size. Switching
        // it off must change the runs although the text itself stays the same.
        Assert.Equal(0.5f, t.runs.Single().size);
        t.richText = false;
        Assert.Equal("<size=50%>x", t.runs.Single().text);
    }

    /// <summary>
    /// A reversed range such as 10 to 0 clamps between the smaller and the larger limit. NaN is not
    /// clamped but ignored, so the last row keeps the earlier value of 0.25.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 5f, 5f)]
    [InlineData(0f, 10f, -3f, 0f)]
    [InlineData(0f, 10f, 42f, 10f)]
    [InlineData(10f, 0f, 42f, 10f)]
    [InlineData(10f, 0f, -1f, 0f)]
    [InlineData(0f, 1f, float.NaN, 0.25f)]
    public void Slider_value_stays_inside_its_range(float min, float max, float set, float expected)
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var s = e.CreateNode("s", canvas).AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        // A quarter of the way up from the lower limit, whichever property holds it, so the slider
        // has a known valid value before the tested one is set.
        s.value = Math.Min(min, max) + Math.Abs(max - min) * 0.25f;
        s.value = set;
        Assert.Equal(expected, s.value);
    }

    [Fact]
    public void Slider_moves_its_fill_reports_changes_and_follows_a_drag()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var node = UiFixture.Box(canvas, "slider", 100, 100, 400, 40);
        var s = node.AddComponent<Slider>();
        var fill = UiFixture.Box(node, "fill", 0, 0, 400, 40).AddComponent<Image>();
        s.fillImage = fill;
        var seen = new List<float>();
        s.onValueChanged.AddListener(seen.Add);
        s.minValue = 0;
        s.maxValue = 200;

        s.value = 50;
        s.value = 500;
        // Both 500 and 900 clamp to 200, so this second assignment changes nothing and must not be
        // reported.
        s.value = 900;
        Assert.Equal(new[] { 50f, 200f }, seen);
        Assert.Equal(1f, fill.fillAmount);

        // The slider spans x from 100 to 500, so 200 is a quarter of the way along and gives 50 of
        // 200. The drag then goes far outside the rect and still sets the value, clamped to 0.
        e.ui.PointerDown(new Vector2(200, 120));
        Assert.Equal(50f, s.value);
        e.ui.PointerMove(new Vector2(-1000, 120));
        Assert.Equal(0f, s.value);
        Assert.Equal(0f, fill.fillAmount);
        e.ui.PointerUp(new Vector2(-1000, 120));

        s.interactable = false;
        // This point would give 150 if the slider still took input.
        e.ui.PointerDown(new Vector2(400, 120));
        Assert.Equal(0f, s.value);
    }

    [Fact]
    public void Slider_value_tween_reaches_its_end_and_dies_with_the_slider()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var s = e.CreateNode("s", canvas).AddComponent<Slider>();
        s.TweenValue(0.8f, 1f);
        e.RunFrames(30);
        // A wide range, so the check shows progress at half time without depending on the ease.
        Assert.InRange(s.value, 0.05f, 0.79f);
        e.RunFrames(40);
        Assert.Equal(0.8f, s.value, 4);

        var t = s.TweenValue(0f, 1f);
        e.Destroy(s.node);
        e.RunFrames(5);
        Assert.False(t.isActive);
    }

    [Fact]
    public void Particle_burst_flies_falls_and_fades_out()
    {
        var (e, canvas) = UiFixture.NewCanvas();
        var burst = UiFixture.Box(canvas, "burst", 500, 1000, 0, 0).AddComponent<UiParticleBurst>();
        // The box has no size, so all particles start at exactly its corner.
        burst.count = 30;
        burst.lifetime = 1f;
        burst.Play();
        Assert.Equal(30, burst.aliveCount);
        Assert.All(burst.particles.ToArray(), p => Assert.Equal(new Vector2(500, 1000), p.position));

        e.RunFrames(10);
        var ps = burst.particles.ToArray();
        Assert.All(ps, p => Assert.True(p.position.Y < 1000, "thrown upward first"));
        // The average is used because single particles may have different velocities. Gravity acts
        // towards larger Y, so it must grow over the next ten frames.
        float vy = ps.Average(p => p.velocity.Y);
        e.RunFrames(10);
        Assert.True(burst.particles.ToArray().Average(p => p.velocity.Y) > vy, "gravity pulls down");

        e.RunFrames(60);
        Assert.False(burst.isPlaying);
        // With fading from 60% of the lifetime, an age of 80% is half through the fade: (1 − 0.8)
        // / (1 − 0.6) = 0.5.
        Assert.Equal(0.5f, new UiParticle { age = 0.8f, lifetime = 1f }.Alpha(0.6f), 4);
    }

    [Fact]
    public void Listeners_changed_during_or_between_calls_take_effect_at_the_next_call()
    {
        var e = new UiEvent();
        var calls = new List<string>();
        void B() => calls.Add("b");
        e.AddListener(() =>
        {
            calls.Add("a");
            e.AddListener(B);
        });
        // The listener added during this call must wait for the next one, so only a is heard.
        e.Invoke();
        Assert.Equal(["a"], calls);

        calls.Clear();
        e.Invoke();
        Assert.Equal(["a", "b"], calls);

        // The first listener has added B on both calls, so the list is emptied to leave exactly
        // one B for the removal check.
        e.RemoveAllListeners();
        e.AddListener(B);
        calls.Clear();
        e.Invoke();
        // This conversion of B makes a new delegate, but one equal to the added one, as both have
        // the same method and target. Removal must match on that.
        e.RemoveListener(B);
        e.Invoke();
        Assert.Equal(["b"], calls);
    }

    /// <summary>
    /// The draw list holds under, cover and over in that order, so 1 is the index of the cover and
    /// −1 means that no image hides the rest. The smaller case keeps its size but moves 10 to the
    /// right, which leaves a strip of the canvas open.
    /// </summary>
    [Theory]
    [InlineData("opaque", 1)]
    [InlineData("translucent", -1)]
    [InlineData("rounded", -1)]
    [InlineData("part-filled", -1)]
    [InlineData("smaller", -1)]
    [InlineData("hidden", -1)]
    public void Only_an_opaque_image_over_the_whole_canvas_hides_what_is_under_it(string kind, int expected)
    {
        var (e, canvas) = UiFixture.NewCanvas();
        UiFixture.Box(canvas, "under", 100, 100, 200, 200).AddComponent<Image>();
        var cover = UiFixture.Box(canvas, "cover", kind == "smaller" ? 10 : 0, 0, 1080, 1920);
        var img = cover.AddComponent<Image>();
        switch (kind)
        {
            case "translucent": img.color = new Color(0, 0, 0, 0.9f); break;
            case "rounded": img.cornerRadius = 20; break;
            case "part-filled": img.fillAmount = 0.5f; break;
            case "hidden": cover.SetActive(false); break;
        }
        UiFixture.Box(canvas, "over", 100, 100, 200, 200).AddComponent<Image>();

        Assert.Equal(expected, UiSystem.CoveringIndex(e.ui.BuildDrawList()));
    }

    [Fact]
    public void A_sprite_drawn_later_draws_its_pixels_once_when_first_read_and_as_one_drawn_at_once()
    {
        // Color and alpha differ by position, so swapped axes or a wrong row order would show in
        // the comparison.
        static Color Pixel(int x, int y) => new(x / 3f, y / 2f, 0.5f, x == y ? 1f : 0.25f);
        int calls = 0;
        var later = Sprite.CreateLater("later", 4, 3, (x, y) =>
        {
            calls++;
            return Pixel(x, y);
        });
        Assert.Equal((4, 3), (later.width, later.height));
        // Size must be known without running the pixel function, which therefore has not been
        // called yet.
        Assert.False(later.isMade);
        Assert.Equal(0, calls);

        Assert.Equal(Sprite.Create("now", 4, 3, Pixel).pixels, later.pixels);
        // A second read must use the stored pixels: the count stays at 4 × 3 = 12, one call per
        // pixel.
        _ = later.pixels;
        Assert.True(later.isMade);
        Assert.Equal(12, calls);
    }
}
