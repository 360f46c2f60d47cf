namespace Tally;

/// <summary>Calls <see cref="onClick"/> when pressed and released over the same button while interactable.</summary>
public sealed class Button : Selectable
{
    public UiEvent onClick { get; } = new();

    protected override void Released(PointerEvent e)
    {
        if (e.isOverPressTarget)
            onClick.Invoke(engine);
    }
}
