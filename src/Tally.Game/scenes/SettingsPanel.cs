using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>
/// The settings button under the cash pill and the card that drops down from it: one row a setting,
/// its switch and what it is called, and the way to the controls. Part of the main screen, so it
/// hides when a run starts; a shade behind the open card keeps presses off the screen beneath (it is
/// no control, so focus never stops on it).
/// </summary>
public static class SettingsPanel
{
    private const float ButtonSize = 112;
    private const float SwitchSize = 96;
    private const float RowHeight = 104;
    private const float RowPitch = 118;
    private const float CardWidth = 1008;
    private const float RowWidth = CardWidth - 48;
    private const float LabelLeft = SwitchSize + 30;
    private const float LabelSize = 44;

    /// <summary>Rows on the card, which sizes it.</summary>
    private const int Rows = 8;
    private const float RowsTop = ButtonSize + 20;
    private const float PanelHeight = RowsTop + Rows * RowPitch + 12;
    private const float OpenSeconds = 0.3f;

    public static readonly Color Off = new(0.40f, 0.43f, 0.53f);

    /// <param name="menu">The main screen's group, hidden during a run.</param>
    /// <param name="openControls">Opens the controls panel.</param>
    public static void Build(Node menu, GameManager gm, Action openControls)
    {
        var icons = SettingsIcons.shared;
        var shade = Panel(menu, "SettingsShade", TopLeft, Vector2.Zero, Canvas.referenceResolution, new Color(0.03f, 0.04f, 0.09f, 0.6f), 0);
        shade.node.SetActive(false);
        gm.settingsShade = shade.node;

        var root = Rect(menu, "Settings", TopRight, new Vector2(-36, 166), new Vector2(CardWidth, PanelHeight));

        // The card grows down from the top, behind the button.
        var panel = Panel(root, "SettingsPanel", TopCentre, Vector2.Zero, new Vector2(CardWidth, PanelHeight), Theme.Panel.WithAlpha(0.97f), 48);
        panel.node.transform.localScale = new Vector3(1, 0, 1);
        var grow = panel.node.AddComponent<TweenAnimation>();
        grow.Add(TweenClip.Scale(Vector3.One, OpenSeconds).SetEase(Ease.OutBack));
        gm.bgAnimation = grow;

        Switch(panel.node, "Music", "MUSIC", 0, icons.musicOn, icons.musicOff, gm.ToggleMusic, out gm.musicOnImage, out gm.musicOffImage);
        Switch(panel.node, "Sound", "SOUND", 1, icons.soundOn, icons.soundOff, gm.ToggleSound, out gm.soundOnImage, out gm.soundOffImage);
        var vibration = Switch(panel.node, "Vibration", "VIBRATION", 2, icons.vibrationOn, icons.vibrationOff, gm.ToggleVibration, out gm.vibrationOnImage, out gm.vibrationOffImage);
        NoVibrationNote(vibration);
        Switch(panel.node, "Ghosts", "GHOSTS", 3, icons.ghostsOn, icons.ghostsOff, gm.ToggleGhosts, out gm.ghostsOnImage, out gm.ghostsOffImage);
        Switch(panel.node, "ReducedMotion", "REDUCED MOTION", 4, icons.motionOn, icons.motionOff, gm.ToggleReducedMotion, out gm.reducedMotionOnImage, out gm.reducedMotionOffImage);
        Switch(panel.node, "ColourBlind", "COLOUR-BLIND MODE", 5, icons.colourBlindOn, icons.colourBlindOff, gm.ToggleColourBlind, out gm.colourBlindOnImage, out gm.colourBlindOffImage);
        var size = Row(panel.node, "TextSizeSwitch", "TEXT SIZE", 6, gm.NextTextSize, out var ring, out var label);
        label.rectTransform.sizeDelta -= new Vector2(220, 0);
        // A button, not a switch: its face always shows.
        Face(ring, "TextSizeFace", Theme.ButtonBlue, icons.textSize).SetActive(true);
        gm.textSize_txt = Label(size, "TextSizeValue", new Vector2(1, 0.5f), new Vector2(-28, 0), new Vector2(200, 90), "100%", LabelSize, Theme.Accent, HorizontalAlignment.Right);
        ControlsEntry(panel.node, 7, openControls);

        var button = Button(root, "SettingsButton", TopRight, Vector2.Zero, new Vector2(ButtonSize, ButtonSize), Theme.ButtonBlue, gm.OnClickedSettingBtn, ButtonSize * 0.5f);
        gm.settingsButton = button;
        var gear = Rect(button.node, "Gear", Centre, Vector2.Zero, new Vector2(80, 80)).AddComponent<Image>();
        gear.sprite = icons.GearAt(0);
        gear.raycastTarget = false;
        // Sprites are drawn upright, so the gear turns by showing its turned frames.
        float angle = 0;
        var turn = gear.node.AddComponent<TweenAnimation>();
        turn.Add(TweenClip.Float(() => angle, a =>
        {
            angle = a;
            gear.sprite = icons.GearAt(a);
        }, 90f, OpenSeconds).SetEase(Ease.OutQuad));
        gm.settingICOanimation = turn;
    }

    /// <summary>A row the whole of which is the switch: its on and off faces at the left, its name beside them.</summary>
    private static Node Switch(Node panel, string name, string text, int row, Sprite on, Sprite off, Action toggle, out Node? onImage, out Node? offImage)
    {
        var node = Row(panel, name + "Switch", text, row, toggle, out var ring, out _);
        onImage = Face(ring, name + "On", Theme.ButtonGreen, on);
        offImage = Face(ring, name + "Off", Off, off);
        return node;
    }

    /// <summary>A row like a switch's, its face always lit: it opens the controls panel rather than switching.</summary>
    private static void ControlsEntry(Node panel, int row, Action open)
    {
        Row(panel, "ControlsButton", "CONTROLS", row, open, out var ring, out _);
        Face(ring, "ControlsFace", Theme.ButtonBlue, ControlsIcon.sprite).SetActive(true);
    }

    /// <param name="name">The row's node; its ring and label are named from it.</param>
    private static Node Row(Node panel, string name, string text, int row, Action press, out Node ring, out Text label)
    {
        float y = RowsTop + row * RowPitch;
        var button = Button(panel, name, TopCentre, new Vector2(0, y), new Vector2(RowWidth, RowHeight), new Color(1, 1, 1, 0.08f), press, RowHeight * 0.5f);
        ring = Rect(button.node, name + "Ring", new Vector2(0, 0.5f), new Vector2(4, 0), new Vector2(SwitchSize, SwitchSize));
        label = Label(button.node, name + "Label", new Vector2(0, 0.5f), new Vector2(LabelLeft, 0), new Vector2(RowWidth - LabelLeft - 28, 90), text, LabelSize, Color.white, HorizontalAlignment.Left);
        return button.node;
    }

    /// <summary>A pill at the right of the vibration row, shown while nothing here can vibrate.</summary>
    private static void NoVibrationNote(Node row)
    {
        const float width = 500, height = 70;
        var label = row.transform.GetChild(1).node.GetComponent<RectTransform>()!;
        label.sizeDelta -= new Vector2(width + 12, 0);
        var pill = Panel(row, "NoVibration", new Vector2(1, 0.5f), new Vector2(-16, 0), new Vector2(width, height), Theme.Ink, height * 0.5f);
        pill.raycastTarget = false;
        var text = Label(pill.node, "Text", Centre, Vector2.Zero, new Vector2(width - 30, height - 10), VibrationNote.Text, 30, Color.white);
        text.raycastTarget = false;
        // On the ring with the switch's faces, beside which it speaks.
        row.transform.GetChild(0).node.AddComponent<VibrationNote>().note = pill.node;
    }

    /// <summary>A filled disc with its icon: one state of a switch.</summary>
    private static Node Face(Node ring, string name, Color fill, Sprite icon)
    {
        var disc = Panel(ring, name, Centre, Vector2.Zero, new Vector2(SwitchSize - 12, SwitchSize - 12), fill, (SwitchSize - 12) * 0.5f);
        disc.raycastTarget = false;
        var img = Rect(disc.node, "Icon", Centre, Vector2.Zero, new Vector2(64, 64)).AddComponent<Image>();
        img.sprite = icon;
        img.raycastTarget = false;
        disc.node.SetActive(false);
        return disc.node;
    }
}
