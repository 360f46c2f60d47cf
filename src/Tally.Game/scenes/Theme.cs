/*
 * Holds the shared palette as fixed colours that the scene builders read directly; a fourth
 * component, where given, is the opacity.
 */
namespace Tally.Game.Scenes;

/// <summary>The game's look, named once: colours of the avatar, the track and the menus.</summary>
public static class Theme
{
    /// <summary>
    /// The position in this array is the skin's index: the store makes one preview and one tile for
    /// each entry, and the splash number wears entry 0. Reordering therefore changes which skin an
    /// index means. Tiles stand three to a row, so a seventh colour would start a third row.
    /// </summary>
    public static readonly Color[] PlayerColors =
    [
        new(0.16f, 0.78f, 0.38f), // green
        new(0.20f, 0.56f, 1.00f), // blue
        new(1.00f, 0.62f, 0.10f), // orange
        new(0.86f, 0.26f, 0.84f), // violet
        new(1.00f, 0.84f, 0.04f), // yellow
        new(0.10f, 0.80f, 0.86f), // cyan
    ];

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
}
