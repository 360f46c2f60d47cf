using System.Numerics;
using Tally.Game.Cosmetics;
using Tally.Game.Ui;
using static Tally.Game.Ui.UiKit;

namespace Tally.Game.Scenes;

/// <summary>
/// The settings button under the cash pill and the panel that drops down from it with the music,
/// sound, vibration and ghost switches and the way to the controls. Part of the main screen, so it
/// hides when a run starts.
/// </summary>
public static class SettingsPanel
{
    private const float ButtonSize = 112;
    private const float SwitchSize = 96;
    private const float SwitchPitch = 124;
    private const int Switches = 5;
    private const float PanelHeight = ButtonSize * 0.5f + Switches * SwitchPitch + SwitchSize * 0.5f + 16;
    private const float OpenSeconds = 0.3f;

    public static readonly Color Off = new(0.40f, 0.43f, 0.53f);

    /// <param name="menu">The main screen's group, hidden during a run.</param>
    /// <param name="openControls">Opens the controls panel.</param>
    public static void Build(Node menu, GameManager gm, Action openControls)
    {
        var icons = SettingsIcons.shared;
        var root = Rect(menu, "Settings", TopRight, new Vector2(-36, 166), new Vector2(ButtonSize, PanelHeight));

        // The panel grows down from the top, behind the button.
        var panel = Panel(root, "SettingsPanel", TopCentre, Vector2.Zero, new Vector2(ButtonSize, PanelHeight), Theme.Panel, ButtonSize * 0.5f);
        panel.node.transform.localScale = new Vector3(1, 0, 1);
        var grow = panel.node.AddComponent<TweenAnimation>();
        grow.Add(TweenClip.Scale(Vector3.One, OpenSeconds).SetEase(Ease.OutBack));
        gm.bgAnimation = grow;

        Switch(panel.node, "Music", 0, icons.musicOn, icons.musicOff, gm.ToggleMusic, out gm.musicOnImage, out gm.musicOffImage);
        Switch(panel.node, "Sound", 1, icons.soundOn, icons.soundOff, gm.ToggleSound, out gm.soundOnImage, out gm.soundOffImage);
        var vibration = Switch(panel.node, "Vibration", 2, icons.vibrationOn, icons.vibrationOff, gm.ToggleVibration, out gm.vibrationOnImage, out gm.vibrationOffImage);
        NoVibrationNote(vibration);
        Switch(panel.node, "Ghosts", 3, icons.ghostsOn, icons.ghostsOff, gm.ToggleGhosts, out gm.ghostsOnImage, out gm.ghostsOffImage);
        ControlsEntry(panel.node, 4, openControls);

        var button = Button(root, "SettingsButton", TopCentre, Vector2.Zero, new Vector2(ButtonSize, ButtonSize), Theme.ButtonBlue, gm.OnClickedSettingBtn, ButtonSize * 0.5f);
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

    private static Node Switch(Node panel, string name, int row, Sprite on, Sprite off, Action toggle, out Node? onImage, out Node? offImage)
    {
        float y = ButtonSize * 0.5f + (row + 1) * SwitchPitch - SwitchSize * 0.5f;
        var ring = Button(panel, name + "Switch", TopCentre, new Vector2(0, y), new Vector2(SwitchSize, SwitchSize), new Color(1, 1, 1, 0.14f), toggle, SwitchSize * 0.5f);
        onImage = Face(ring.node, name + "On", Theme.ButtonGreen, on);
        offImage = Face(ring.node, name + "Off", Off, off);
        return ring.node;
    }

    /// <summary>A ring like a switch's, always lit: it opens the controls panel rather than switching.</summary>
    private static void ControlsEntry(Node panel, int row, Action open)
    {
        float y = ButtonSize * 0.5f + (row + 1) * SwitchPitch - SwitchSize * 0.5f;
        var ring = Button(panel, "ControlsButton", TopCentre, new Vector2(0, y), new Vector2(SwitchSize, SwitchSize), new Color(1, 1, 1, 0.14f), open, SwitchSize * 0.5f);
        var face = Face(ring.node, "ControlsFace", Theme.ButtonBlue, ControlsIcon.sprite);
        face.SetActive(true);
    }

    /// <summary>A pill to the left of the vibration switch, shown while nothing here can vibrate.</summary>
    private static void NoVibrationNote(Node ring)
    {
        const float width = 470, height = 70;
        var pill = Panel(ring, "NoVibration", Centre, new Vector2(-(SwitchSize * 0.5f + 18 + width * 0.5f), 0), new Vector2(width, height), Theme.Panel, height * 0.5f);
        pill.raycastTarget = false;
        var text = Label(pill.node, "Text", Centre, Vector2.Zero, new Vector2(width - 30, height - 10), VibrationNote.Text, 36, Color.white);
        text.raycastTarget = false;
        ring.AddComponent<VibrationNote>().note = pill.node;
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
