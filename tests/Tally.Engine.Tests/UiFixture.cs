using System.Numerics;

namespace Tally.Tests;

/// <summary>Builds small canvases for the UI and input tests.</summary>
internal static class UiFixture
{
    public static (Engine engine, Node canvas) NewCanvas()
    {
        var e = new Engine(new EngineOptions { rethrowExceptions = true });
        var canvas = e.CreateNode("Canvas");
        canvas.AddComponent<Canvas>();
        return (e, canvas);
    }

    /// <summary>A node under <paramref name="parent"/> with a rect at (x, y) of size (w, h) from the parent's top-left.</summary>
    public static Node Box(Node parent, string name, float x, float y, float w, float h)
    {
        var n = parent.engine.CreateNode(name, parent);
        n.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, y), new Vector2(w, h));
        return n;
    }

    public static Button Button(Node parent, string name, float x, float y, float w, float h, List<string>? clicks = null)
    {
        var n = Box(parent, name, x, y, w, h);
        n.AddComponent<Image>();
        var b = n.AddComponent<Button>();
        if (clicks is not null)
            b.onClick.AddListener(() => clicks.Add(name));
        return b;
    }

    public static void Click(Engine e, Vector2 p)
    {
        e.ui.PointerDown(p);
        e.ui.PointerUp(p);
    }
}
