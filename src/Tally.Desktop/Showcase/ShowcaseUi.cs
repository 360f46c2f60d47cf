/*
 * Builds the showcase's canvas under one root node and wires up its behaviour. Box, Panel and
 * Label make the nodes, and the order in which siblings are made decides what draws on top. The
 * slider and the live labels are handed to ShowcaseReadout, which updates them each frame, while
 * the button's listener runs the click count, the chime and the confetti directly.
 */
using System.Numerics;

namespace Tally.Desktop.Showcase;

/// <summary>The showcase's canvas: a label, a button, a slider and the drag pad.</summary>
public static class ShowcaseUi
{
    private static readonly Color Ink = new(0.08f, 0.09f, 0.16f, 0.72f);
    private static readonly Color Gold = new(1f, 0.835f, 0.29f);
    private static readonly Color Green = new(0.24f, 0.75f, 0.42f);
    private static readonly Color Shadow = new(0.05f, 0.05f, 0.12f, 0.6f);

    public static void Build(Scene scene)
    {
        var root = scene.CreateRoot("ShowcaseCanvas");
        root.AddComponent<Canvas>().sortingOrder = 10;

        var header = Box(root, "Header", new Vector2(0.5f, 0f), new Vector2(0, 60), new Vector2(960, 250));
        Panel(header, Ink, 48);
        // The title leaves 70 of the header's 250 free and the line of glyphs below skips 160, so
        // their areas are 180 and 80 high and overlap by 20.
        var title = Label(header, "Title", "Tally <size=60%><color=#FFD54A>showcase</color>", 120);
        title.rectTransform.Stretch(0, 0, 0, 70);
        var glyphs = Label(header, "Glyphs", "×2   ÷3   +10   -5   50%", 52);
        glyphs.rectTransform.Stretch(0, 160, 0, 10);
        glyphs.color = new Color(1, 1, 1, 0.8f);

        var buttonNode = Box(root, "TapButton", new Vector2(0.5f, 0f), new Vector2(0, 400), new Vector2(560, 160));
        // A radius of half the height gives fully round ends: 80 for a height of 160 here, 24 for
        // 48 on the slider, and 42 for 84 turns the handle into a circle.
        Panel(buttonNode, Green, 80);
        var button = buttonNode.AddComponent<Button>();
        Label(buttonNode, "Caption", "Tap me", 70).rectTransform.Stretch();

        var clicks = Label(root, "Clicks", "Clicks: 0", 56);
        clicks.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 590), new Vector2(900, 80));

        var confetti = Box(root, "Confetti", new Vector2(0.5f, 0f), new Vector2(0, 480), new Vector2(360, 20)).AddComponent<UiParticleBurst>();
        confetti.count = 60;

        var sliderNode = Box(root, "Progress", new Vector2(0.5f, 0f), new Vector2(0, 760), new Vector2(780, 48));
        Panel(sliderNode, Ink, 24);
        var slider = sliderNode.AddComponent<Slider>();
        // Zero sizes are placeholders, because the Stretch that follows sizes the node from its
        // parent.
        var fillNode = Box(sliderNode, "Fill", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        fillNode.GetComponent<RectTransform>()!.Stretch(6, 6, 6, 6);
        // The fill is inset by 6, so its radius is the bar's 24 less 6, which keeps the two curves
        // parallel.
        var fill = Panel(fillNode, Gold, 18);
        // The handle travels an inset span so it stays on the bar at both ends.
        var handleArea = Box(sliderNode, "HandleArea", Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // An inset of 24 at both ends leaves the handle 732 of the bar's 780 to travel.
        handleArea.GetComponent<RectTransform>()!.Stretch(24, 0, 24, 0);
        var handleNode = Box(handleArea, "Handle", new Vector2(0f, 0.5f), Vector2.Zero, new Vector2(84, 84));
        // The handle takes no pointer hits, so it does not block the slider's bar behind it.
        Panel(handleNode, Color.white, 42).raycastTarget = false;
        slider.fillImage = fill;
        slider.handleRect = handleNode.GetComponent<RectTransform>();
        var percent = Label(root, "Percent", "0%", 48);
        percent.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 840), new Vector2(600, 70));

        var axis = Label(root, "Axis", "Horizontal 0.00", 64);
        axis.rectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 1060), new Vector2(900, 90));
        axis.color = Gold;

        // The hint sits under the pad (an earlier sibling) so the joystick draws over it.
        var hint = Label(root, "Hint", "Drag sideways to steer", 54);
        hint.rectTransform.SetAnchors(new Vector2(0f, 2f / 3f), Vector2.One);
        hint.color = new Color(1, 1, 1, 0.7f);
        var padNode = new Node(scene.engine, "DragPad");
        padNode.transform.SetParent(root.transform, false);
        var pad = padNode.AddComponent<DragPad>();
        // These anchors match the hint's, so the text stays centred on the pad's area; change both
        // together.
        pad.rectTransform.SetAnchors(new Vector2(0f, 2f / 3f), Vector2.One);
        pad.color = new Color(1f, 1f, 1f, 0.06f);

        // The free-standing labels sit over the moving 3D picture: a shadow keeps them readable.
        foreach (var t in new[] { clicks, percent, axis, hint })
            t.shadowColor = Shadow;

        // The readout's first Update replaces the starting texts of the percent and axis labels,
        // and its Start sets the slider moving.
        var readout = root.AddComponent<ShowcaseReadout>();
        readout.slider = slider;
        readout.percent = percent;
        readout.axis = axis;

        var speaker = root.AddComponent<AudioSource>();
        speaker.playOnAwake = false;
        // Two short notes and one twice as long, 0.32 seconds in all, made once here and reused
        // for each click.
        var chime = ClipSynth.Notes("chime", new[] { (660f, 0.08f), (880f, 0.08f), (1320f, 0.16f) });
        // The listener captures this local, so the count lasts as long as the listener does and
        // starts from zero with each Build.
        int count = 0;
        button.onClick.AddListener(() =>
        {
            count++;
            speaker.PlayOneShot(chime, 0.8f);
            clicks.text = $"Clicks: <color=#FFD54A>{count}</color>";
            confetti.Play();
        });
    }

    /// <summary>
    /// Unlike Label, this places the node at once, by anchor, position and size.
    /// </summary>
    private static Node Box(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = new Node(parent.engine, name);
        n.transform.SetParent(parent.transform, false);
        n.AddComponent<RectTransform>().Place(anchor, position, size);
        return n;
    }

    private static Image Panel(Node n, Color color, float radius)
    {
        var img = n.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    /// <summary>
    /// Leaves placement to the caller, who goes through the returned text's rectTransform to
    /// Stretch, Place or anchor it.
    /// </summary>
    private static Text Label(Node parent, string name, string text, float size)
    {
        var n = new Node(parent.engine, name);
        n.transform.SetParent(parent.transform, false);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        return t;
    }
}
