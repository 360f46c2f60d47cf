using Tally.Game.Runs;

namespace Tally.Game.Tests;

public class ScreenLayoutTests
{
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

    private static bool IsUnder(Node n, Node ancestor)
    {
        for (var t = n.transform.parent; t is not null; t = t.parent)
            if (t.node == ancestor)
                return true;
        return false;
    }

    /// <summary>Every pair of controls on show under <paramref name="screen"/> that overlap, a control inside another excepted.</summary>
    private static List<string> Overlaps(GameHarness h, Node screen)
    {
        var shown = h.engine.ui.BuildDrawList()
            .Where(i => i.graphic.node.GetComponent<Selectable>() is not null && IsUnder(i.graphic.node, screen) && i.rect.width > 0 && i.rect.height > 0)
            .ToList();
        var found = new List<string>();
        for (int a = 0; a < shown.Count; a++)
            for (int b = a + 1; b < shown.Count; b++)
            {
                var (p, q) = (shown[a], shown[b]);
                if (IsUnder(p.graphic.node, q.graphic.node) || IsUnder(q.graphic.node, p.graphic.node))
                    continue;
                bool overlap = p.rect.xMin < q.rect.xMax && q.rect.xMin < p.rect.xMax && p.rect.yMin < q.rect.yMax && q.rect.yMin < p.rect.yMax;
                if (overlap)
                    found.Add($"{p.graphic.node.name} / {q.graphic.node.name}");
            }
        return found;
    }

    [Theory]
    [InlineData("MainScreen")]
    [InlineData("SkinStore")]
    [InlineData("VictoryCanvas")]
    [InlineData("RevivePanel")]
    [InlineData("PausePanel")]
    public void No_two_controls_of_a_screen_overlap(string screenName)
    {
        var h = new GameHarness();
        h.Frames(2);
        var screen = Scene(h, screenName);
        screen.SetActive(true);
        // Everything a screen can show at once: both free-upgrade offers and the open settings.
        h.gm.watchAdToUpgradeNumber.SetActive(true);
        h.gm.watchAdToUpgradeIncome.SetActive(true);
        foreach (var extra in new[] { "SettingsRow", "AfreshNotice" })
            TryFind(screen, extra)?.SetActive(true);
        if (screenName == "MainScreen")
            h.gm.OnClickedSettingBtn();
        h.Frames(30);
        Assert.Empty(Overlaps(h, screen));
    }

    [Fact]
    public void Every_opened_button_gate_rises_clear_of_the_camera()
    {
        var withButtons = new List<int>();
        var all = new GameHarness();
        for (int i = 0; i < all.gm.levels.Length; i++)
            if (all.gm.levels[i].levelObj.GetComponentsInChildren<Track.GateObstacle>(includeInactive: true).Count > 0)
                withButtons.Add(i + 1);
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
        Assert.All(gates, g => Assert.True(g.transform.position.Y - g.transform.localScale.Y * 0.5f > eye + 2f,
            $"{g.name} opens to {g.transform.position.Y} with the camera at {eye}"));
    }
}
