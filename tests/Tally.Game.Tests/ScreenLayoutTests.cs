/*
 * Checks that screens stay readable and that opened gates clear the view, by measuring the running
 * scene rather than a picture. For the layout tests a screen is opened as in play, OnShow picks
 * the items a player can see from the canvas's draw list, and Overlaps and Crowded list the
 * collisions among them. An empty list is a pass, and otherwise its entries become the failure
 * message. Rects are in the coordinates of the draw list, where y grows downwards. The gate test
 * works in world space instead and runs a game for each level that has button gates.
 */
using System.Numerics;
using Tally.Game.Runs;
using Tally.Game.Ui;

namespace Tally.Game.Tests;

public class ScreenLayoutTests
{
    /// <summary>
    /// Searches depth first, the node itself included, and returns the first match. It goes through
    /// inactive children too, so a closed panel can be found before it is opened.
    /// </summary>
    private static Node? TryFind(Node n, string name)
    {
        if (n.name == name)
            return n;
        foreach (var c in n.transform.children)
            if (TryFind(c.node, name) is { } found)
                return found;
        return null;
    }

    private static Node Scene(GameHarness h, string name) =>
        h.engine.scenes.activeScene.roots.Select(r => TryFind(r, name)).First(n => n is not null)!;

    /// <summary>
    /// A node does not count as being under itself, so callers that care compare the two nodes as
    /// well.
    /// </summary>
    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var t = n.transform.parent; t is not null; t = t.parent)
            if (t.node == ancestor)
                return true;
        return false;
    }

    private static Vector2 Centre(Rect r) => new(r.x + r.width * 0.5f, r.y + r.height * 0.5f);

    /// <summary>
    /// The comparisons are strict, so rects that only touch do not overlap: 0 to 10 beside 10 to 20
    /// is fine.
    /// </summary>
    private static bool Overlap(Rect p, Rect q) => p.xMin < q.xMax && q.xMin < p.xMax && p.yMin < q.yMax && q.yMin < p.yMax;

    /// <summary>
    /// What a player sees of <paramref name="screen"/>: its items that no later press-catching graphic
    /// (an open card, a shade) lies over at their centre.
    /// </summary>
    private static List<UiDrawItem> OnShow(GameHarness h, Node screen)
    {
        var items = h.engine.ui.BuildDrawList();
        var shown = new List<UiDrawItem>();
        for (int i = 0; i < items.Count; i++)
        {
            var item = items[i];
            // Leaves out what cannot be seen: items of other screens, those with no area, and
            // those that are all but transparent.
            if (!IsUnder(item.graphic.node, screen) || item.rect.width <= 0 || item.rect.height <= 0 || item.color.a <= 0.002f)
                continue;
            var centre = Centre(item.rect);
            bool covered = false;
            // Later items are drawn on top, so only they can cover this one. A graphic on the same
            // node or beneath it is part of the same control: a button is not hidden by its own
            // label. Only the centre is tested, so an item with just an edge covered still counts
            // as shown.
            for (int j = i + 1; j < items.Count && !covered; j++)
                covered = items[j].raycastable && items[j].rect.Contains(centre) && !IsUnder(items[j].graphic.node, item.graphic.node)
                    && items[j].graphic.node != item.graphic.node;
            if (!covered)
                shown.Add(item);
        }
        return shown;
    }

    /// <summary>Every pair of controls on show that overlap, a control inside another excepted.</summary>
    private static List<string> Overlaps(List<UiDrawItem> onShow)
    {
        // Keeps only graphics whose own node has the Selectable, so a button counts once and its
        // caption is left to Crowded.
        var shown = onShow.Where(i => i.graphic.node.GetComponent<Selectable>() is not null).ToList();
        var found = new List<string>();
        for (int a = 0; a < shown.Count; a++)
            for (int b = a + 1; b < shown.Count; b++)
            {
                var (p, q) = (shown[a], shown[b]);
                if (IsUnder(p.graphic.node, q.graphic.node) || IsUnder(q.graphic.node, p.graphic.node))
                    continue;
                if (Overlap(p.rect, q.rect))
                    found.Add($"{p.graphic.node.name} / {q.graphic.node.name}");
            }
        return found;
    }

    /// <summary>Where a label's text is drawn: its measured size, placed in its rect as the canvas places it.</summary>
    private static Rect Ink(UiDrawItem item)
    {
        var t = (Text)item.graphic;
        // A mirrored label has a negative scale, which would give a negative size, so the sign is
        // dropped.
        var size = TextMeasure.Size(t, t.fontSize) * new Vector2(MathF.Abs(item.scale.X), MathF.Abs(item.scale.Y));
        var r = item.rect;
        // A text wider than its rect still gets its full width here, sticking out on the side away
        // from its alignment. Crowded finds it by that.
        float x = t.alignment switch
        {
            HorizontalAlignment.Left => r.x,
            HorizontalAlignment.Right => r.xMax - size.X,
            _ => r.x + (r.width - size.X) * 0.5f,
        };
        float y = t.verticalAlignment switch
        {
            VerticalAlignment.Top => r.y,
            VerticalAlignment.Bottom => r.yMax - size.Y,
            _ => r.y + (r.height - size.Y) * 0.5f,
        };
        return new Rect(x, y, size.X, size.Y);
    }

    /// <summary>Labels on show whose text runs out of their rect or into another label's text.</summary>
    private static List<string> Crowded(List<UiDrawItem> onShow)
    {
        // One unit of tolerance, so that rounding in the measured size is not taken for an
        // overrun.
        const float slack = 1f;
        // Labels without text draw nothing and cannot crowd anything.
        var labels = onShow.Where(i => i.graphic is Text { text.Length: > 0 }).Select(i => (item: i, ink: Ink(i))).ToList();
        var found = new List<string>();
        foreach (var (item, ink) in labels)
            if (ink.xMin < item.rect.xMin - slack || ink.xMax > item.rect.xMax + slack || ink.yMin < item.rect.yMin - slack || ink.yMax > item.rect.yMax + slack)
                found.Add($"'{((Text)item.graphic).text}' runs out of {item.graphic.node.name}: {ink.width:0} x {ink.height:0} in {item.rect.width:0} x {item.rect.height:0}");
        // Compares the drawn text and not the rects, since two labels may share space as long as
        // their letters stay apart.
        for (int a = 0; a < labels.Count; a++)
            for (int b = a + 1; b < labels.Count; b++)
                if (Overlap(labels[a].ink, labels[b].ink))
                    found.Add($"'{((Text)labels[a].item.graphic).text}' / '{((Text)labels[b].item.graphic).text}'");
        return found;
    }

    /// <summary>
    /// Five screens at every size the game offers, each pair a case of its own, so a failure names
    /// the screen and the size.
    /// </summary>
    public static TheoryData<string, int> ScreensAtEveryTextSize()
    {
        var data = new TheoryData<string, int>();
        foreach (var screen in new[] { "MainScreen", "SkinStore", "VictoryCanvas", "RevivePanel", "PausePanel" })
            foreach (int size in TextSizer.Percents)
                data.Add(screen, size);
        return data;
    }

    [Theory]
    [MemberData(nameof(ScreensAtEveryTextSize))]
    public void No_two_controls_or_labels_of_a_screen_overlap_at_any_text_size(string screenName, int textSize)
    {
        var h = new GameHarness(store: GameHarness.Store((StoredKeys.TextSize, textSize), (StoredKeys.Cash, 123456)));
        h.Frames(2);
        var screen = Scene(h, screenName);
        // Everything a screen can show at once: both free-upgrade offers and the open settings.
        h.gm.watchAdToUpgradeNumber.SetActive(true);
        h.gm.watchAdToUpgradeIncome.SetActive(true);
        // Only some screens have this notice, so not finding it is no error.
        TryFind(screen, "AfreshNotice")?.SetActive(true);
        if (screenName == "PausePanel")
        {
            // Paused for real: nothing updates while the switches' captions are written.
            var pause = screen.transform.parent!.node.GetComponent<PauseMenu>()!;
            pause.Pause();
            h.Frames(2);
            pause.ToggleSettings();
        }
        else if (screenName == "VictoryCanvas")
            h.gm.ShowVictoryPanel(() => { }); // which hides the main canvas
        else
            screen.SetActive(true);
        // The settings are opened after the screen itself is active, so that they lie over it as
        // they do in play.
        if (screenName == "MainScreen")
            h.gm.OnClickedSettingBtn();
        h.Frames(2);
        // Amounts as long as a good run's, set once the screen is up, as a run sets them.
        foreach (var label in screen.GetComponentsInChildren<Text>())
            if (label.text.Length > 0 && label.text.All(char.IsAsciiDigit))
                label.text = "88888";
        // With the two frames before it this makes half a second, during which panels can finish
        // opening and labels take their new text before anything is measured.
        h.Frames(28);
        var onShow = OnShow(h, screen);
        var overlaps = Overlaps(onShow);
        // The count is asserted with the joined list as its message, so one failure shows all the
        // collisions at once.
        Assert.True(overlaps.Count == 0, string.Join("\n", overlaps));
        var crowded = Crowded(onShow);
        Assert.True(crowded.Count == 0, string.Join("\n", crowded));
    }

    [Fact]
    public void A_larger_text_size_grows_the_labels_that_have_room_and_shrinks_none()
    {
        var small = new GameHarness();
        small.Frames(2);
        // Sizes are stored by path and not by name, because names may repeat and ToDictionary
        // throws on a repeated key. The same path then finds the same label in the second game.
        var built = small.engine.scenes.activeScene.roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true))
            .ToDictionary(t => ScenePath(t.node), t => t.fontSize);
        var large = new GameHarness(store: GameHarness.Store((StoredKeys.TextSize, 150)));
        large.Frames(2);
        var grown = large.engine.scenes.activeScene.roots.SelectMany(r => r.GetComponentsInChildren<Text>(includeInactive: true)).ToList();
        Assert.All(grown, t => Assert.True(t.fontSize >= built[ScenePath(t.node)], ScenePath(t.node)));
        // Labels without room may stay as they are, so one that has grown is enough. Asking for
        // 1.45 rather than 1.5 leaves room for rounding: a size of 20 must reach at least 29.
        Assert.Contains(grown, t => t.fontSize >= 1.45f * built[ScenePath(t.node)]);

        // Back to 100 %, every label is as built.
        large.gm.NextTextSize();
        Assert.All(grown, t => Assert.Equal(built[ScenePath(t.node)], t.fontSize));
    }

    /// <summary>
    /// Builds the root's name followed by the child index at each depth, as in "Root/0/2", so
    /// siblings with equal names still get different paths.
    /// </summary>
    private static string ScenePath(Node n) =>
        n.transform.parent is { } p ? ScenePath(p.node) + "/" + p.children.ToList().FindIndex(c => c.node == n) : n.name;

    [Fact]
    public void Every_opened_button_gate_rises_clear_of_the_camera()
    {
        var withButtons = new List<int>();
        var all = new GameHarness();
        // Inactive objects are included because the levels not being played may be switched off.
        // Levels are numbered from 1, hence i + 1.
        for (int i = 0; i < all.gm.levels.Length; i++)
            if (all.gm.levels[i].levelObj.GetComponentsInChildren<Track.GateObstacle>(includeInactive: true).Count > 0)
                withButtons.Add(i + 1);
        // With no such level the loop below would check nothing and pass.
        Assert.NotEmpty(withButtons);
        foreach (int level in withButtons)
            OpenedGatesClearTheCamera(level);
    }

    private static void OpenedGatesClearTheCamera(int level)
    {
        var h = new GameHarness(new RunOptions { level = level });
        h.Frames(2);
        var gates = h.gm.levels[level - 1].levelObj.GetComponentsInChildren<Track.GateObstacle>(includeInactive: true)
            .SelectMany(b => b.Gate).ToList();
        Assert.NotEmpty(gates);
        foreach (var g in gates)
            g.GetComponent<TweenAnimation>()!.Play();
        h.Seconds(2);
        float eye = Camera.Main(h.engine)!.transform.position.Y;
        // Half the height taken from the centre gives the gate's lower edge. A gate 4 high whose
        // centre rises to 10 has its edge at 8, so the camera must be below 6 to leave the 2 units
        // of clearance.
        Assert.All(gates, g => Assert.True(g.transform.position.Y - g.transform.localScale.Y * 0.5f > eye + 2f,
            $"{g.name} opens to {g.transform.position.Y} with the camera at {eye}"));
    }
}
