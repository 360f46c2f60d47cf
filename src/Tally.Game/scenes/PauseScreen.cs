using System.Numerics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>
/// The pause panel: over everything of the game's own, the advert overlay and the internet panel
/// included, so it always answers; under the platform's full-screen adverts, which count down
/// over a paused game and take their own close.
/// </summary>
public static class PauseScreen
{
    public const int SortingOrder = ServicesRig.InternetPanelSortingOrder + 10;

    public static PauseMenu Build(Scene scene, GameManager gm)
    {
        var root = scene.CreateRoot("PauseCanvas");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<RectTransform>().Stretch();
        var menu = root.AddComponent<PauseMenu>();
        menu.gameManager = gm;

        var panel = Group(root, "PausePanel");
        // Dims the frozen frame and takes every press, so nothing behind it is touched.
        panel.AddComponent<Image>().color = new Color(0.04f, 0.05f, 0.10f, 0.7f);
        menu.panel = panel;

        var card = Panel(panel, "Card", Centre, new Vector2(0, -40), new Vector2(760, 790), new Color(0.10f, 0.12f, 0.22f, 0.97f), 48);
        Label(card.node, "Title", TopCentre, new Vector2(0, 60), new Vector2(700, 130), "PAUSED", 110, Color.white);
        var resume = Choice(card.node, "Resume", 230, Theme.ButtonGreen, "RESUME", menu.Resume);
        resume.defaultFocus = true;
        resume.isBack = true;
        Choice(card.node, "Settings", 410, Theme.ButtonBlue, "SETTINGS", menu.ToggleSettings);
        Choice(card.node, "Quit", 590, new Color(0.45f, 0.47f, 0.56f), "QUIT TO DESKTOP", menu.QuitToDesktop);

        // The switches sit under the card, so opening them moves nothing.
        var row = Rect(panel, "SettingsRow", Centre, new Vector2(0, 500), new Vector2(1000, 130));
        menu.musicLabel = Switch(row, "Music", -340, menu.ToggleMusic);
        menu.soundLabel = Switch(row, "Sound", 0, menu.ToggleSound);
        menu.vibrationLabel = Switch(row, "Vibration", 340, menu.ToggleVibration);
        row.SetActive(false);
        menu.settingsRow = row;

        panel.SetActive(false);
        return menu;
    }

    private static Button Choice(Node card, string name, float y, Color color, string caption, Action onClick)
    {
        var b = Button(card, name, TopCentre, new Vector2(0, y), new Vector2(600, 150), color, onClick, 60);
        Fill(b.node, name + "Label", caption, 60, Color.white);
        return b;
    }

    private static Text Switch(Node row, string name, float x, Action onClick)
    {
        var b = Button(row, name + "Switch", Centre, new Vector2(x, 0), new Vector2(320, 120), Theme.Panel, onClick, 40);
        // The label starts empty and is returned so that PauseMenu can write the switch's state
        // into it.
        return Fill(b.node, name + "Label", "", 40, Color.white);
    }
}
