/*
 * Tests the skin store: the price and effect of a random unlock, choosing skins, and whether its
 * colours and labels can be told apart. Open starts a game with seeded cash and unlock keys, then
 * activates the store screen, and tests act on the SkinStore component it returns. Outcomes are
 * read from the key store, the avatar's material and the gates. The colour checks compute
 * distances and contrast from theme colours and from the engine's draw list, so they need no
 * rendered image.
 */
using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Ui;

namespace Tally.Game.Tests;

public class SkinStoreTests
{
    /// <summary>
    /// The keys are stored before the game starts, and the screen is activated only after the first
    /// frame, so the store opens in a game that is already running.
    /// </summary>
    private static (GameHarness h, SkinStore store) Open(int cash, params (string, int)[] keys)
    {
        var h = new GameHarness(store: GameHarness.Store([(StoredKeys.Cash, cash), .. keys]));
        h.Frames(1);
        var screen = h.engine.scenes.activeScene.Find("Canvas/SkinStore")!;
        screen.SetActive(true);
        return (h, screen.GetComponent<SkinStore>()!);
    }

    [Theory]
    [InlineData(10000, true)]
    [InlineData(9999, false)]
    public void The_random_unlock_is_offered_from_ten_thousand(int cash, bool offered)
    {
        var (_, store) = Open(cash);
        Assert.Equal(offered, store.unlockRandomSkinBtn.interactable);
    }

    [Fact]
    public void A_random_unlock_charges_once_keeps_the_selection_and_then_is_withdrawn()
    {
        // The cash equals the price, so one unlock leaves 0 and a second charge would show. Skin 0
        // is skipped in the count because it is unlocked from the start.
        var (h, store) = Open(10000, (StoredKeys.SelectedSkin, 0));
        var before = h.gm.playerMaterial.color;
        store.UnlockRandomSkin();
        Assert.Equal(0, h.store.GetInt(StoredKeys.Cash, -1));
        Assert.Equal(1, store.skins.Skip(1).Count(s => !s.isLocked));
        Assert.Equal(0, h.store.GetInt(StoredKeys.SelectedSkin, -1));
        Assert.Equal(before, h.gm.playerMaterial.color);
        Assert.False(store.unlockRandomSkinBtn.interactable);
        Assert.Equal("0", h.gm.cash_txt.text);
    }

    [Fact]
    public void With_every_skin_unlocked_a_random_unlock_does_nothing_instead_of_drawing_for_ever()
    {
        // With 50000 in hand the price is no obstacle, so the button can be off only for want of a
        // locked skin. Calling the method directly goes past the button and tests its own guard.
        var keys = Enumerable.Range(0, Ui.Theme.PlayerColors.Length).Select(i => (StoredKeys.SkinUnlocked(i), 1)).ToArray();
        var (h, store) = Open(50000, keys);
        Assert.False(store.unlockRandomSkinBtn.interactable);
        store.UnlockRandomSkin();
        Assert.Equal(50000, h.store.GetInt(StoredKeys.Cash, 0));
    }

    [Fact]
    public void The_first_skin_is_always_unlocked_and_choosing_a_skin_recolours_the_avatar_and_takeable_gates()
    {
        // Skin 0 is stored as locked on purpose: the store must show it unlocked whatever the key
        // says.
        var (h, store) = Open(0, (StoredKeys.SkinUnlocked(0), 0), (StoredKeys.SkinUnlocked(2), 1));
        Assert.False(store.skins[0].isLocked);
        store.OnClickedSkinBox(1); // locked: nothing
        Assert.Equal(0, h.store.GetInt(StoredKeys.SelectedSkin, 0));
        store.OnClickedSkinBox(2);
        Assert.Equal(2, h.store.GetInt(StoredKeys.SelectedSkin, 0));
        Assert.Equal(store.skins[2].color, h.gm.playerMaterial.color);
        // A gate counts as takeable when its number is at most the avatar's. Its colour is read
        // from the single renderer, or from the first of several when there is none.
        var gate = h.gm.addObs.First(g => g.text_number <= h.player.currentNumber);
        Assert.Equal(store.skins[2].color, (gate.obstacle_meshRenderer ?? gate.obstacle_meshRenderers[0]).sharedMaterial!.color);
        Assert.True(store.skins[2].box.transform.GetChild(0).node.activeSelf);
    }

    [Fact]
    public void A_reloaded_store_shows_the_same_swatches_so_the_window_keeps_no_stale_textures()
    {
        var (h, store) = Open(0);
        var first = h.gm;
        first.RestartGame();
        h.Seconds(8.2f);
        // Confirms that the reload has happened; without it the sprite comparison below could be
        // comparing the store with itself.
        Assert.NotSame(first, GameManager.Instance);
        var again = h.engine.scenes.activeScene.Find("Canvas/SkinStore")!.GetComponent<SkinStore>()!;
        Assert.NotSame(store, again);
        Assert.Equal(store.placeholderSprites, again.placeholderSprites);
    }

    [Fact]
    public void No_skin_colour_can_be_taken_for_a_gate_colour()
    {
        var gates = new[] { ("multiply", Theme.Multiply), ("divide", Theme.Divide), ("cannot add", Theme.CannotAdd) };
        var close = new List<string>();
        for (int i = 0; i < Theme.PlayerColors.Length; i++)
            foreach (var (name, gate) in gates)
            {
                var s = Theme.PlayerColors[i];
                // Straight-line distance in red, green and blue, ignoring alpha. A difference of
                // 0.3 in two channels gives 0.42 and passes; 0.2 in all three gives 0.35 and is
                // reported.
                float d = MathF.Sqrt((s.r - gate.r) * (s.r - gate.r) + (s.g - gate.g) * (s.g - gate.g) + (s.b - gate.b) * (s.b - gate.b));
                if (d < 0.4f)
                    close.Add($"skin {i} is {d:F2} from {name}");
            }
        Assert.Empty(close);
    }

    /// <summary>
    /// Relative luminance: each sRGB channel is made linear, then weighted. The weights add up to
    /// 1, so black gives 0 and white gives 1.
    /// </summary>
    private static double Luminance(Color c)
    {
        static double L(float v) => v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
        return 0.2126 * L(c.r) + 0.7152 * L(c.g) + 0.0722 * L(c.b);
    }

    /// <summary>The contrast ratio of WCAG 2, from 1 (none) to 21.</summary>
    private static double Contrast(Color p, Color q)
    {
        // The lighter colour goes on top, so the order of arguments does not matter. Black on
        // white gives 1.05 / 0.05 = 21.
        double a = Luminance(p), b = Luminance(q);
        return (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
    }

    /// <summary>
    /// Walks up from the node itself to the root, so the screen counts as being under itself.
    /// </summary>
    private static bool Under(Node n, Node screen)
    {
        for (var t = n.transform; t is not null; t = t.parent)
            if (t.node == screen)
                return true;
        return false;
    }

    /// <summary>
    /// Blends by the top colour's own alpha: white at 0.25 over black gives a quarter grey. Lerp
    /// gets an opaque copy so that the result over an opaque colour stays opaque.
    /// </summary>
    private static Color Over(Color top, Color under) => Color.Lerp(under, top.WithAlpha(1f), top.a);

    /// <summary>
    /// Every label the open store shows, against what is drawn behind its middle: the canvas beneath
    /// over a black or a white world, whichever is worse. An opaque copy right under a label (the
    /// unlock label's) is part of what the player sees of it.
    /// </summary>
    [Theory]
    [InlineData(0)] // the unlock out of reach, in the see-through short-of-cash red
    [InlineData(20000)]
    public void Every_label_of_the_store_reads_at_four_and_a_half_to_one(int cash)
    {
        var (h, _) = Open(cash, (StoredKeys.SkinUnlocked(2), 1));
        h.Frames(2);
        var screen = h.engine.scenes.activeScene.Find("Canvas/SkinStore")!;
        var items = h.engine.ui.BuildDrawList();
        var poor = new List<string>();
        for (int i = 0; i < items.Count; i++)
        {
            if (items[i].graphic is not Text { text.Length: > 0 } label || !Under(label.node, screen))
                continue;
            var centre = items[i].rect.center;
            foreach (var world in new[] { Color.black, Color.white })
            {
                var behind = world;
                // Items earlier in the draw list lie behind the label and are blended in that
                // order. Only images without a sprite count, since their one colour is known
                // without sampling a texture.
                for (int j = 0; j < i; j++)
                    if (items[j].graphic is Image { sprite: null } && items[j].rect.Contains(centre))
                        behind = Over(items[j].color, behind);
                // A shadow with no offset sits exactly under the letters, so a see-through label
                // is blended over it first. The contrast is still measured against the background
                // without that shadow.
                var under = label.shadowColor.a > 0 && label.shadowOffset == Vector2.Zero ? Over(label.shadowColor, behind) : behind;
                double ratio = Contrast(Over(items[i].color, under), behind);
                // Failures are collected rather than asserted one by one, so a single run names
                // each unreadable label with its ratio.
                if (ratio < 4.5)
                    poor.Add($"'{label.text}' {ratio:0.0}:1");
            }
        }
        Assert.True(poor.Count == 0, string.Join(", ", poor));
    }
}
