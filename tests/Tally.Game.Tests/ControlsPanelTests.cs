/*
 * Drives the controls panel through a GameHarness whose data folder is a fresh temporary one. A
 * test starts with OpenFromSettings, which clicks its way to an open menu, then either clicks a
 * slot and feeds in a key or button, or calls Bind directly. A frame is run after the input so
 * that the menu can take it. Results are looked for in up to three places: the live controls, the
 * slot labels and controls.json.
 */
using System.Numerics;
using Tally.Game.Scenes;

namespace Tally.Game.Tests;

/// <summary>The controls panel, pressed as a player would: the settings entry, a slot, then a key or a pad button.</summary>
public sealed class ControlsPanelTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test, so no test sees a controls.json left by another.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tally-controls-panel-" + Guid.NewGuid().ToString("N"));

    public ControlsPanelTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Presses and releases at the centre of the node's rectangle, so the node needs a
    /// RectTransform. No frame passes between the two.
    /// </summary>
    private static void Click(GameHarness h, Node node)
    {
        var at = node.GetComponent<RectTransform>()!.rect.center;
        h.engine.ui.PointerDown(at);
        h.engine.ui.PointerUp(at);
    }

    /// <summary>
    /// The harness gets the test's own folder, so a binding made through this menu lands where
    /// OnDisk reads.
    /// </summary>
    private (GameHarness h, ControlsMenu menu) OpenFromSettings()
    {
        var h = new GameHarness(dataDirectory: _dir);
        h.Frames(1);
        Click(h, h.gm.settingICOanimation!.transform.parent!.node);
        h.Seconds(0.5f);
        Click(h, h.engine.scenes.activeScene.Find("Canvas/MainScreen/Settings/SettingsPanel/ControlsButton")!);
        var menu = h.engine.scenes.activeScene.Find("ControlsCanvas")!.GetComponent<ControlsMenu>()!;
        Assert.True(menu.isOpen);
        return (h, menu);
    }

    /// <summary>
    /// Single throws on no match or on two, so a lookup also proves the slot unique. Index counts
    /// from 0 within one action and device: STEER LEFT has A at 0 and LEFT at 1.
    /// </summary>
    private static ControlsMenu.Slot Slot(ControlsMenu menu, ControlAction action, bool pad, int index) =>
        menu.slots.Single(s => s.action == action && s.pad == pad && s.index == index);

    private static string Shown(ControlsMenu menu) => string.Join(" | ", menu.slots.Select(s => s.label.text));

    /// <summary>
    /// Loads the file anew, with a check that accepts any name, so the result shows what was
    /// written and not what the running game holds.
    /// </summary>
    private Controls OnDisk() => Controls.Load(_dir, _ => true, new Log());

    [Fact]
    public void A_picked_slot_takes_the_next_key_applies_it_and_writes_it()
    {
        var (h, menu) = OpenFromSettings();
        Assert.Equal("A | LEFT | D-PAD LEFT | D | RIGHT | D-PAD RIGHT | ESC | P | START", Shown(menu));

        h.engine.input.PressKey("Z"); // before any slot waits: nobody's key
        Click(h, Slot(menu, ControlAction.Left, false, 0).face.node);
        Assert.True(h.engine.input.capturing);
        Assert.Equal("Press a key for STEER LEFT.", menu.status.text);
        h.engine.input.PressButton("RightFaceDown"); // a pad button is not a key
        h.Frames(1);
        Assert.Same(Slot(menu, ControlAction.Left, false, 0), menu.waiting);

        h.engine.input.PressKey("Q");
        h.Frames(1);

        Assert.False(h.engine.input.capturing);
        // Only the picked index changes: A at 0 becomes Q, while Left stays at 1.
        Assert.Equal(["Q", "Left"], h.engine.input.controls.left);
        Assert.Equal("Q | LEFT | D-PAD LEFT | D | RIGHT | D-PAD RIGHT | ESC | P | START", Shown(menu));
        Assert.Equal("STEER LEFT: Q.", menu.status.text);
        Assert.Equal(["Q", "Left"], OnDisk().left);
    }

    [Fact]
    public void A_pad_slot_takes_a_button_and_ignores_keys()
    {
        var (h, menu) = OpenFromSettings();
        Click(h, Slot(menu, ControlAction.Pause, true, 0).face.node);
        h.engine.input.PressKey("Space");
        h.Frames(1);
        Assert.NotNull(menu.waiting);

        h.engine.input.PressButton("RightFaceDown");
        h.Frames(1);

        Assert.Equal(["RightFaceDown"], h.engine.input.controls.padPause);
        // The label shows a display name, A, while the controls and the file keep the name
        // RightFaceDown.
        Assert.Equal("A", Slot(menu, ControlAction.Pause, true, 0).label.text);
        Assert.Equal(["RightFaceDown"], OnDisk().padPause);
    }

    [Fact]
    public void Taking_the_last_pause_key_is_refused_with_a_line_and_nothing_changes()
    {
        var (h, menu) = OpenFromSettings();
        // Escape moves from PAUSE to STEER LEFT, which leaves P as the only pause key and sets up
        // the refusal below.
        menu.Bind(Slot(menu, ControlAction.Left, false, 0), "Escape");
        Assert.Equal(["P"], h.engine.input.controls.pause);
        // Kept as a reference, so that Assert.Same can show that no new Controls object was put in
        // place.
        var before = h.engine.input.controls;
        string written = File.ReadAllText(Path.Combine(_dir, Controls.FileName));

        Click(h, Slot(menu, ControlAction.Right, false, 0).face.node);
        h.engine.input.PressKey("P");
        h.Frames(1);

        Assert.Same(before, h.engine.input.controls);
        Assert.Equal("Not changed: PAUSE\nwould have no key left.", menu.status.text);
        Assert.Equal("D", Slot(menu, ControlAction.Right, false, 0).label.text);
        Assert.Equal(written, File.ReadAllText(Path.Combine(_dir, Controls.FileName)));
        Assert.False(h.engine.input.capturing);
    }

    [Fact]
    public void Picking_the_slot_again_or_going_back_stops_waiting_and_keeps_the_key()
    {
        var (h, menu) = OpenFromSettings();
        var slot = Slot(menu, ControlAction.Right, false, 1);
        Click(h, slot.face.node);
        Assert.Equal("...", slot.label.text);
        // A second click on the waiting slot cancels: the label goes from the dots back to RIGHT.
        Click(h, slot.face.node);
        Assert.False(h.engine.input.capturing);
        Assert.Equal("RIGHT", slot.label.text);

        // Waits once more, so that Back is pressed while a key is still expected; the Q that
        // follows must then bind nothing.
        Click(h, slot.face.node);
        Click(h, menu.panel.transform.Find("Back")!.node);
        h.engine.input.PressKey("Q");
        h.Frames(1);

        Assert.False(menu.isOpen);
        Assert.False(h.engine.input.capturing);
        Assert.Equal(Controls.DefaultRight, h.engine.input.controls.right);
    }

    [Fact]
    public void A_binding_that_cannot_be_written_still_applies_and_says_so()
    {
        var (h, menu) = OpenFromSettings();
        // A folder where the file goes: the rename over it fails.
        string file = Path.Combine(_dir, Controls.FileName);
        // The name must be free before a folder can take it. File.Delete does nothing if the file
        // is absent.
        File.Delete(file);
        Directory.CreateDirectory(file);

        menu.Bind(Slot(menu, ControlAction.Left, false, 1), "Z");

        Assert.Equal(["A", "Z"], h.engine.input.controls.left);
        Assert.Equal("Not saved: the new keys\nhold until you quit.", menu.status.text);
        // Only the start is compared, because the text in the brackets depends on the failure.
        Assert.Contains(h.log.lines, l => l.level == LogLevel.Warning && l.message.StartsWith("controls.json: the new keys could not be written (", StringComparison.Ordinal));
    }

    [Fact]
    public void Defaults_bring_back_the_shipped_keys_and_buttons()
    {
        var (h, menu) = OpenFromSettings();
        // Changes one pad button first, so that restoring has something to undo.
        menu.Bind(Slot(menu, ControlAction.Left, true, 0), "LeftTrigger1");
        menu.RestoreDefaults();

        Assert.Equal(Controls.DefaultJson, h.engine.input.controls.ToJson());
        Assert.Equal(Controls.DefaultJson + "\n", File.ReadAllText(Path.Combine(_dir, Controls.FileName)));
        Assert.Equal(ControlsScreen.SortingOrder, menu.node.GetComponent<Canvas>()!.sortingOrder);
    }
}
