/*
 * Holds one set of materials that a scene's objects share by reference, such as the wall and
 * advert gate builders, which read theirs from the build's look. The fields are readonly, so a
 * material is never swapped, but its colour can be changed in place, and that is how
 * GatePalette.ApplyTo restyles gates already built. A new instance starts with the same Theme
 * colours as GatePalette.Normal, so the colour-blind set has to be applied to each new one.
 */
namespace Tally.Game.Ui;

/// <summary>The shared materials of one game scene: recolouring one recolours every user.</summary>
public sealed class Looks
{
    public readonly Material player = new(Theme.PlayerColors[0], "Player");
    /// <summary>
    /// Starts as the player's colour at 0.6 alpha but is a separate material: recolouring player
    /// alone leaves this one unchanged.
    /// </summary>
    public readonly Material canAdd = new(Theme.PlayerColors[0].WithAlpha(0.6f), "CanAdd") { transparent = true };
    /// <summary>
    /// GatePalette.ApplyTo overwrites this colour, along with those of multiply, divide and
    /// cannotAddMark, so a change made here lasts only until a palette is applied.
    /// </summary>
    public readonly Material canNotAdd = new(Theme.CannotAdd, "CanNotAdd") { transparent = true };
    public readonly Material track = new(Theme.Track, "Track") { texture = Texture2D.Tiles(Color.white, new Color(0.84f, 0.86f, 0.92f), cells: 2) };
    public readonly Material trackAlt = new(Theme.TrackAlt, "TrackAlt") { texture = Texture2D.Tiles(Color.white, new Color(0.84f, 0.86f, 0.92f), cells: 2) };
    public readonly Material trackEdge = new(Theme.TrackEdge, "TrackEdge");
    public readonly Material pillar = new(new Color(0.7f, 0.74f, 0.86f), "Pillar");
    /// <summary>
    /// Five entries, so valid indexes run from 0 to 4; code that picks one should go by the array's
    /// length.
    /// </summary>
    public readonly Material[] scenery =
    [
        new(new Color(1f, 0.55f, 0.62f), "FloatA"), new(new Color(0.55f, 0.78f, 1f), "FloatB"),
        new(new Color(1f, 0.83f, 0.45f), "FloatC"), new(new Color(0.62f, 0.9f, 0.75f), "FloatD"),
        new(new Color(0.78f, 0.62f, 1f), "FloatE"),
    ];
    public readonly Material subtract = new(Theme.Subtract, "Subtract") { transparent = true };
    public readonly Material post = new(new Color(1f, 1f, 1f), "Post");
    public readonly Material finishA = new(Theme.FinishBlock, "FinishBlockA");
    public readonly Material finishB = new(Theme.FinishBlockAlt, "FinishBlockB");
    public readonly Material finishEnd = new(new Color(0.95f, 0.3f, 0.45f), "FinishBlockEnd");
    public readonly Material checkerDark = new(new Color(0.12f, 0.12f, 0.16f), "CheckerDark");
    public readonly Material checkerLight = new(Color.white, "CheckerLight");
    public readonly Material multiply = new(Theme.Multiply, "Multiply") { transparent = true };
    public readonly Material divide = new(Theme.Divide, "Divide") { transparent = true };
    public readonly Material cannotAddMark = new(Theme.Lock, "CannotAddMark");
    public readonly Material watchAd = new(new Color(0.62f, 0.32f, 0.98f, 0.6f), "WatchAd") { transparent = true };
    public readonly Material wall = new(new Color(0.24f, 0.26f, 0.34f), "Wall");
    public readonly Material barrier = new(new Color(0.98f, 0.42f, 0.1f), "Barrier");
    public readonly Material ramp = new(new Color(0.98f, 0.78f, 0.2f), "Ramp");
    public readonly Material button = new(new Color(0.98f, 0.3f, 0.3f), "Button");
    public readonly Material checkpoint = new(new Color(0.12f, 0.74f, 0.5f), "Checkpoint");
    public readonly Material subtractZone = new(new Color(0.95f, 0.2f, 0.25f, 0.55f), "SubtractZone") { transparent = true };
    /// <summary>
    /// The base colour is white so that the chevrons' own two blues show untinted.
    /// </summary>
    public readonly Material speedPad = new(Color.white, "SpeedPad")
    {
        texture = Texture2D.Chevrons(new Color(0.85f, 0.97f, 1f), new Color(0.1f, 0.55f, 1f), count: 2),
        emission = new Color(0.05f, 0.12f, 0.25f),
    };
}
