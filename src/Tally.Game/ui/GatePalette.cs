namespace Tally.Game.Ui;

/// <summary>
/// The colours that tell the gates apart: the gate the avatar cannot take yet, multiply, divide and
/// the lock over a gate too big to take. The colour-blind set keeps them apart under protanopia,
/// deuteranopia and tritanopia: the gate too big to take turns a dark wall's charcoal, apart from
/// every skin by lightness rather than by hue, and multiply and divide a deep blue and an amber.
/// </summary>
public sealed record GatePalette(Color cannotAdd, Color multiply, Color divide, Color lockMark)
{
    public static readonly GatePalette Normal = new(Theme.CannotAdd, Theme.Multiply, Theme.Divide, Theme.Lock);

    public static readonly GatePalette ColourBlind = new(
        new Color(0.10f, 0.10f, 0.12f, 0.85f),
        new Color(0.05f, 0.45f, 0.95f, 0.75f),
        new Color(1.00f, 0.62f, 0.00f, 0.75f),
        Color.white);

    public static GatePalette For(bool colourBlind) => colourBlind ? ColourBlind : Normal;

    /// <summary>Recolours a scene's shared materials, so every gate of every level changes at once.</summary>
    public void ApplyTo(Looks look)
    {
        look.canNotAdd.color = cannotAdd;
        look.multiply.color = multiply;
        look.divide.color = divide;
        look.cannotAddMark.color = lockMark;
    }
}
