using Tally.Game.Ui;

namespace Tally.Game;

/// <summary>
/// The controls panel: the keys and pad buttons that steer left, steer right and pause, each slot
/// rebound by picking it and pressing the new key or button. A rebinding that would leave an action
/// with none (above all the pause, the only way back from the pause panel) is refused with a line on
/// the panel; one that is taken applies at once and is written to the controls file.
/// </summary>
public sealed class ControlsMenu : Component
{
    public static readonly Color SlotColor = new(1, 1, 1, 0.14f);
    public static readonly Color Refused = new(1f, 0.45f, 0.42f);
    public static readonly Color Said = new(1, 1, 1, 0.8f);

    public const string Hint = "Pick a slot, then press\nthe new key or pad button.";

    /// <summary>A slot past an action's keys, which a press fills.</summary>
    public const string EmptySlot = "-";

    /// <summary>One button of the panel: the binding it shows and rebinds.</summary>
    public sealed class Slot
    {
        public ControlAction action;
        public bool pad;
        public int index;
        public Image face = null!;
        public Text label = null!;
    }

    public Node panel = null!;
    public Text status = null!;
    public Slot[] slots = [];

    private Slot? _waiting;

    public bool isOpen => panel is { isDestroyed: false } && panel.activeSelf;

    /// <summary>The slot waiting for its key or button, if any.</summary>
    public Slot? waiting => _waiting;

    protected override void OnDisable() => StopWaiting();

    public void Open()
    {
        panel.SetActive(true);
        Refresh();
        Say(Hint, Said);
    }

    public void Close()
    {
        StopWaiting();
        panel.SetActive(false);
    }

    /// <summary>A slot's button: it waits for a press, or, picked again, keeps its binding.</summary>
    public void Pick(Slot slot)
    {
        if (ReferenceEquals(_waiting, slot))
        {
            StopWaiting();
            Refresh();
            Say(Hint, Said);
            return;
        }
        _waiting = slot;
        engine.input.capturing = true;
        Refresh();
        Say(slot.pad ? $"Press a pad button for {ActionCaption(slot.action)}." : $"Press a key for {ActionCaption(slot.action)}.", Said);
    }

    /// <summary>Back to the keys and buttons the game ships with.</summary>
    public void RestoreDefaults()
    {
        StopWaiting();
        Apply(new Controls(), "Back to the default\nkeys and buttons.");
    }

    protected override void Update()
    {
        if (_waiting is not { } slot)
            return;
        // Both are taken, so a press of the other kind does not linger for a later slot.
        string? key = engine.input.TakeKeyPress(), button = engine.input.TakeButtonPress();
        if ((slot.pad ? button : key) is { } name)
            Bind(slot, name);
    }

    /// <summary>Binds <paramref name="name"/> to the waiting slot's action, or says why not.</summary>
    public void Bind(Slot slot, string name)
    {
        StopWaiting();
        string what = slot.pad ? "pad button" : "key";
        if (!engine.input.controls.TryRebind(slot.action, slot.pad, slot.index, name, out var rebound, out var emptied))
        {
            string refusal = $"Not changed: {ActionCaption(emptied)}\nwould have no {what} left.";
            engine.log.Info($"Controls: {refusal.ReplaceLineEndings(" ")}");
            Refresh();
            Say(refusal, Refused);
            return;
        }
        Apply(rebound, $"{ActionCaption(slot.action)}: {KeyCaptions.Of(name, slot.pad)}.");
    }

    private void Apply(Controls controls, string said)
    {
        engine.input.controls = controls;
        Refresh();
        bool saved = Save(controls);
        Say(saved ? said : "Not saved: the new keys\nhold until you quit.", saved ? Said : Refused);
    }

    private bool Save(Controls controls)
    {
        if (engine.options.dataDirectory is not { } dir)
            return true;
        try
        {
            // A rare press, and the file is small: written at once rather than handed to a thread.
            controls.Save(dir);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.log.Warning($"{Controls.FileName}: the new keys could not be written ({e.Message}); they apply until the game closes.");
            return false;
        }
    }

    private void StopWaiting()
    {
        if (_waiting is null)
            return;
        _waiting = null;
        engine.input.capturing = false;
    }

    private void Refresh()
    {
        var controls = engine.input.controls;
        foreach (var s in slots)
        {
            var names = controls.For(s.action, s.pad);
            bool waits = ReferenceEquals(s, _waiting);
            s.label.text = waits ? "..." : s.index < names.Count ? KeyCaptions.Of(names[s.index], s.pad) : EmptySlot;
            s.label.color = waits ? Theme.Ink : Color.white;
            s.face.color = waits ? Theme.Accent : SlotColor;
        }
    }

    private void Say(string text, Color color)
    {
        status.text = text;
        status.color = color;
    }

    public static string ActionCaption(ControlAction action) => action switch
    {
        ControlAction.Left => "STEER LEFT",
        ControlAction.Right => "STEER RIGHT",
        _ => "PAUSE",
    };
}
