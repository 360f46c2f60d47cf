using System.Numerics;

namespace Tally.Game.Ui;

/// <summary>Small builders for canvas widgets, so screens read as layouts rather than plumbing.</summary>
public static class UiKit
{
    public static Node Group(Node parent, string name)
    {
        var n = new Node(parent.engine, name);
        n.AddComponent<RectTransform>().Stretch();
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    public static Node Rect(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var n = new Node(parent.engine, name);
        n.AddComponent<RectTransform>().Place(anchor, position, size);
        n.transform.SetParent(parent.transform, false);
        return n;
    }

    public static Image Panel(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, float radius = 28f)
    {
        var n = Rect(parent, name, anchor, position, size);
        var img = n.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        return img;
    }

    public static Text Label(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, string text, float fontSize, Color color,
        HorizontalAlignment align = HorizontalAlignment.Center)
    {
        var n = Rect(parent, name, anchor, position, size);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.alignment = align;
        return t;
    }

    /// <summary>A label that fills its parent.</summary>
    public static Text Fill(Node parent, string name, string text, float fontSize, Color color)
    {
        var n = Group(parent, name);
        var t = n.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        return t;
    }

    public static Button Button(Node parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color, Action onClick, float radius = 36f)
    {
        var img = Panel(parent, name, anchor, position, size, color, radius);
        var b = img.node.AddComponent<Button>();
        b.targetGraphic = img;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The mark on a button that starts an advert: a small yellow tag with a play triangle and "AD",
    /// just above the button's top right corner, so a press never comes as a surprise. Clear of the
    /// edge, where the focus ring drawn round the button would run through it.
    /// </summary>
    public static Node AdMark(Node button)
    {
        var pill = Panel(button, "AdMark", TopRight, new Vector2(14, -64), new Vector2(104, 50), Theme.Accent, 25);
        pill.raycastTarget = false;
        var play = Rect(pill.node, "Play", new Vector2(0, 0.5f), new Vector2(8, 0), new Vector2(36, 36)).AddComponent<Image>();
        play.sprite = SettingsIcons.shared.play;
        play.color = Theme.Ink;
        play.raycastTarget = false;
        Label(pill.node, "AdText", new Vector2(1, 0.5f), new Vector2(-12, 0), new Vector2(52, 44), "AD", 30, Theme.Ink);
        return pill.node;
    }

    public static readonly Vector2 TopLeft = new(0, 0);
    public static readonly Vector2 TopCentre = new(0.5f, 0);
    public static readonly Vector2 TopRight = new(1, 0);
    public static readonly Vector2 Centre = new(0.5f, 0.5f);
    public static readonly Vector2 BottomLeft = new(0, 1);
    public static readonly Vector2 BottomCentre = new(0.5f, 1);
    public static readonly Vector2 BottomRight = new(1, 1);
}
