using System.Numerics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>
/// The controls panel, opened from the settings panel: a row per action with two key slots and a
/// pad slot. Over the main screen on a canvas of its own, under the victory screen and the pause panel.
/// </summary>
public static class ControlsScreen
{
    public const int SortingOrder = 5;

    private const float FirstRow = 400, RowPitch = 250, SlotWidth = 320, SlotHeight = 120;
    private static readonly float[] Columns = [-350, 0, 350];

    public static ControlsMenu Build(Scene scene)
    {
        var root = scene.CreateRoot("ControlsCanvas");
        root.AddComponent<Canvas>().sortingOrder = SortingOrder;
        root.AddComponent<RectTransform>().Stretch();
        var menu = root.AddComponent<ControlsMenu>();

        var panel = Group(root, "ControlsPanel");
        // Nearly opaque and taking every press, as the skin store: the scene behind is drawn once.
        panel.AddComponent<Image>().color = new Color(0.07f, 0.09f, 0.18f, 0.94f);
        menu.panel = panel;

        Label(panel, "Title", TopCentre, new Vector2(0, 150), new Vector2(900, 120), "CONTROLS", 96, Color.white);
        var back = Button(panel, "Back", TopLeft, new Vector2(36, 48), new Vector2(220, 96), Theme.Panel, menu.Close, 48);
        back.isBack = true;
        Fill(back.node, "BackLabel", "< BACK", 44, Color.white);

        var slots = new List<ControlsMenu.Slot>();
        string[] heads = ["KEY", "KEY", "PAD"];
        for (int c = 0; c < Columns.Length; c++)
            Label(panel, "Column " + c, TopCentre, new Vector2(Columns[c], FirstRow - 110), new Vector2(SlotWidth, 60), heads[c], 36, new Color(1, 1, 1, 0.6f));
        foreach (var action in new[] { ControlAction.Left, ControlAction.Right, ControlAction.Pause })
        {
            float y = FirstRow + (int)action * RowPitch;
            string name = ControlsMenu.ActionCaption(action);
            Label(panel, name, TopLeft, new Vector2(40, y - 40), new Vector2(700, 60), name, 48, Color.white, HorizontalAlignment.Left);
            slots.Add(Slot(panel, menu, action, pad: false, 0, new Vector2(Columns[0], y + 40)));
            slots.Add(Slot(panel, menu, action, pad: false, 1, new Vector2(Columns[1], y + 40)));
            slots.Add(Slot(panel, menu, action, pad: true, 0, new Vector2(Columns[2], y + 40)));
        }
        menu.slots = slots.ToArray();

        float below = FirstRow + 3 * RowPitch + 20;
        menu.status = Label(panel, "Status", TopCentre, new Vector2(0, below), new Vector2(1000, 130), ControlsMenu.Hint, 40, ControlsMenu.Said);
        var defaults = Button(panel, "Defaults", TopCentre, new Vector2(0, below + 170), new Vector2(520, 120), Theme.ButtonBlue, menu.RestoreDefaults, 60);
        Fill(defaults.node, "DefaultsLabel", "DEFAULTS", 52, Color.white);

        panel.SetActive(false);
        return menu;
    }

    private static ControlsMenu.Slot Slot(Node panel, ControlsMenu menu, ControlAction action, bool pad, int index, Vector2 at)
    {
        var slot = new ControlsMenu.Slot { action = action, pad = pad, index = index };
        string name = $"{action}{(pad ? "Pad" : "Key")}{index}";
        var b = Button(panel, name, TopCentre, at, new Vector2(SlotWidth, SlotHeight), ControlsMenu.SlotColor, () => menu.Pick(slot), 36);
        // Keys and a pad start on the first binding, not on BACK above it.
        b.defaultFocus = action == ControlAction.Left && !pad && index == 0;
        slot.face = (Image)b.targetGraphic!;
        slot.label = Fill(b.node, name + "Label", ControlsMenu.EmptySlot, 44, Color.white);
        return slot;
    }
}
