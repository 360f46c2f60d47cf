namespace Tally.Game.Ui;

/// <summary>The game's look, named once: colours of the avatar, the track and the menus.</summary>
public static class Theme
{
    // The skins keep clear of the gates' colours (multiply blue, divide orange, cannot-add red), so
    // the avatar's colour never reads as a gate's. A stored skin index keeps its slot.
    public static readonly Color[] PlayerColors =
    [
        new(0.16f, 0.78f, 0.38f), // green
        new(0.16f, 0.22f, 0.64f), // navy, darker than the multiply gates
        new(1.00f, 0.42f, 0.66f), // pink, where orange would match the divide gates
        new(0.86f, 0.26f, 0.84f), // violet
        new(0.94f, 0.96f, 0.20f), // lemon yellow, clear of the divide orange
        new(0.00f, 0.60f, 0.58f), // teal, greener than the multiply blue
    ];

    public static readonly Color Multiply = new(0.16f, 0.62f, 1f, 0.6f);
    public static readonly Color Divide = new(1f, 0.55f, 0.1f, 0.6f);

    /// <summary>The rim round world labels, so numbers read on pale track and on pale gates alike.</summary>
    public static readonly Color LabelRim = new(0.06f, 0.07f, 0.14f, 0.9f);

    /// <summary>The rim round a price or unlock label, so the short-of-cash red reads on a dark face.</summary>
    public static readonly Color PriceRim = new(1f, 1f, 1f, 0.85f);

    /// <summary>The lock a gate shows while the avatar cannot take it.</summary>
    public static readonly Color Lock = new(0.08f, 0.09f, 0.16f);

    public static readonly Color Track = new(0.90f, 0.91f, 0.95f);
    public static readonly Color TrackAlt = new(0.82f, 0.84f, 0.91f);
    public static readonly Color TrackEdge = new(0.36f, 0.42f, 0.66f);
    public static readonly Color CannotAdd = new(0.93f, 0.18f, 0.22f, 0.55f);
    public static readonly Color Subtract = new(0.95f, 0.16f, 0.20f, 0.6f);
    public static readonly Color FinishBlock = new(0.98f, 0.74f, 0.16f);
    public static readonly Color FinishBlockAlt = new(0.36f, 0.70f, 1.00f);
    public static readonly Color Panel = new(0.10f, 0.12f, 0.22f, 0.78f);
    public static readonly Color Accent = new(1.00f, 0.83f, 0.04f);
    public static readonly Color ButtonGreen = new(0.18f, 0.80f, 0.44f);
    public static readonly Color ButtonBlue = new(0.22f, 0.55f, 0.98f);
    public static readonly Color Ink = new(0.10f, 0.12f, 0.20f);

    // Button fills that white text reads on at 4.5:1 or more (WCAG AA), for screens of small print.
    public static readonly Color DeepBlue = new(0.12f, 0.32f, 0.78f);
    public static readonly Color DeepGreen = new(0.05f, 0.48f, 0.25f);

    /// <summary>Behind a skin's digit in the store: the track's own colour, so a skin is seen as it will run.</summary>
    public static readonly Color StoreTile = Track;
}
