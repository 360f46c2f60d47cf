using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>The skin store screen and the main-screen button that opens it.</summary>
public static class SkinStoreScreen
{
    /// <summary>
    /// Used for both the button's label and the amount passed to the store, so the two agree.
    /// </summary>
    public const int AdvertCash = 500;

    // Sprites are immutable: made once and shared by every scene, so a reload uploads none anew.
    private static readonly Lazy<Sprite[]> _previews = new(
        () => Theme.PlayerColors.Select((c, i) => SkinPreview.Create($"skin{i}", c)).ToArray(), LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The skins drawn on a digit, for the preview and the tiles.</summary>
    public static IReadOnlyList<Sprite> previews => _previews.Value;

    public static void Build(Node canvas, Node menu, GameManager gm)
    {
        var screen = Group(canvas, "SkinStore");
        screen.AddComponent<Image>().color = new Color(0.07f, 0.09f, 0.18f, 0.94f);
        var store = new SkinStore { playerMaterial = gm.playerMaterial, canAdd = gm.canAdd };

        Label(screen, "Title", TopCentre, new Vector2(0, 150), new Vector2(900, 120), "SKINS", 96, Color.white);
        var cash = Panel(screen, "CashPill", TopRight, new Vector2(-36, 48), new Vector2(300, 96), Theme.Panel, 48);
        Fill(Panel(cash.node, "Coin", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(60, 60), Theme.Accent, 30).node, "CoinMark", "$", 40, Theme.Ink);
        store.cash_txt = Label(cash.node, "Cash", new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(190, 80), "0", 52, Color.white, HorizontalAlignment.Right);

        // The chosen skin on a big digit, as the avatar will wear it.
        var backing = Panel(screen, "PreviewBacking", TopCentre, new Vector2(0, 300), new Vector2(300, 300), Theme.StoreTile, 60);
        var preview = Rect(backing.node, "Preview", Centre, Vector2.Zero, new Vector2(280, 280)).AddComponent<Image>();
        preview.raycastTarget = false;
        store.placeHolderImage = preview;
        store.placeholderSprites = _previews.Value.ToArray();

        var skins = new List<SkinStore.SkinBox>();
        for (int i = 0; i < Theme.PlayerColors.Length; i++)
        {
            int index = i;
            var at = new Vector2(-300 + (i % 3) * 300, 700 + (i / 3) * 300);
            var tile = Button(screen, $"Skin {i}", TopCentre, at, new Vector2(250, 250), new Color(1, 1, 1, 0.1f), () => store.OnClickedSkinBox(index), 40);
            // Children by position: 0 the selection marker, 1 the lock, 2 the face.
            // A white ring with a dark gap inside it, so it shows round every colour, yellow included.
            var selected = Panel(tile.node, "Selected", Centre, Vector2.Zero, new Vector2(250, 250), Color.white, 40);
            selected.raycastTarget = false;
            Panel(selected.node, "Gap", Centre, Vector2.Zero, new Vector2(234, 234), Theme.Ink, 34).raycastTarget = false;
            var locked = Panel(tile.node, "Locked", Centre, Vector2.Zero, new Vector2(220, 220), new Color(0.2f, 0.22f, 0.32f), 32);
            locked.raycastTarget = false;
            Fill(locked.node, "LockMark", "?", 120, new Color(1, 1, 1, 0.8f));
            var face = Panel(tile.node, "Face", Centre, Vector2.Zero, new Vector2(220, 220), Theme.StoreTile, 32);
            face.raycastTarget = false;
            var digit = Rect(face.node, "Digit", Centre, Vector2.Zero, new Vector2(200, 200)).AddComponent<Image>();
            digit.sprite = _previews.Value[i];
            digit.raycastTarget = false;
            skins.Add(new SkinStore.SkinBox { color = Theme.PlayerColors[i], box = tile.node });
        }
        store.skins = skins.ToArray();

        store.unlockRandomSkinBtn = Button(screen, "UnlockRandom", BottomCentre, new Vector2(0, -420), new Vector2(860, 150), Theme.DeepBlue, store.UnlockRandomSkin, 75);
        store.unlockRandomSkinBtn.defaultFocus = true;
        // Out of reach it turns a solid dark slate, not see-through, so its label keeps its contrast.
        store.unlockRandomSkinBtn.disabledColor = new Color(0.45f, 0.45f, 0.45f, 1f);
        var unlock = Fill(store.unlockRandomSkinBtn.node, "UnlockLabel", $"UNLOCK RANDOM  ${SkinStore.UnlockCost}", 50, Color.white);
        // The short-of-cash red is see-through: an opaque white copy under it makes it a light salmon
        // that reads on the dark face, and leaves the affordable white as it is.
        unlock.shadowColor = Color.white;
        unlock.shadowOffset = Vector2.Zero;
        var advert = Button(screen, "WatchAdForCash", BottomCentre, new Vector2(0, -215), new Vector2(860, 130), Theme.DeepGreen, () => store.WatchVideoAdForCash(AdvertCash), 65);
        // Focused in its place while the unlock is out of reach.
        advert.defaultFocus = true;
        Fill(advert.node, "AdvertLabel", $"+${AdvertCash} FOR AN ADVERT", 48, Color.white);
        AdMark(advert.node);
        var close = Button(screen, "Close", TopLeft, new Vector2(36, 48), new Vector2(220, 96), Theme.Panel, () => screen.SetActive(false), 48);
        close.isBack = true;
        Fill(close.node, "CloseLabel", "< BACK", 44, Color.white);

        screen.AddComponent(store);
        screen.SetActive(false);

        var open = Button(menu, "OpenSkins", new Vector2(0, 0.5f), new Vector2(36, -260), new Vector2(200, 110), Theme.Panel, () => screen.SetActive(true), 40);
        Fill(open.node, "OpenSkinsLabel", "SKINS", 44, Color.white);
    }
}
