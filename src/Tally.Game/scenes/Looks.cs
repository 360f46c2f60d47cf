/*
 * Holds one set of materials that the builders of a scene hand to their renderers, so a change to
 * a field here shows wherever that object is in use. Track colours given by a level are the
 * exception, since LevelBuilder makes separate materials for them.
 */
namespace Tally.Game.Scenes;

/// <summary>The shared materials of one game scene: recolouring one recolours every user.</summary>
public sealed class Looks
{
    public readonly Material player = new(Theme.PlayerColors[0], "Player");
    /// <summary>
    /// Starts as the player's first colour at 0.6 opacity; the two are separate materials, so
    /// recolouring the player leaves this one as it was.
    /// </summary>
    public readonly Material canAdd = new(Theme.PlayerColors[0].WithAlpha(0.6f), "CanAdd") { transparent = true };
    public readonly Material canNotAdd = new(Theme.CannotAdd, "CanNotAdd") { transparent = true };
    public readonly Material track = new(Theme.Track, "Track");
    public readonly Material trackEdge = new(Theme.TrackEdge, "TrackEdge");
    public readonly Material subtract = new(Theme.Subtract, "Subtract") { transparent = true };
    public readonly Material post = new(new Color(1f, 1f, 1f), "Post");
    public readonly Material finishA = new(Theme.FinishBlock, "FinishBlockA");
    public readonly Material finishB = new(Theme.FinishBlockAlt, "FinishBlockB");
    public readonly Material checkerDark = new(new Color(0.12f, 0.12f, 0.16f), "CheckerDark");
    public readonly Material checkerLight = new(Color.white, "CheckerLight");
    public readonly Material multiply = new(new Color(0.16f, 0.62f, 1f, 0.6f), "Multiply") { transparent = true };
    public readonly Material divide = new(new Color(1f, 0.55f, 0.1f, 0.6f), "Divide") { transparent = true };
    public readonly Material watchAd = new(new Color(0.62f, 0.32f, 0.98f, 0.6f), "WatchAd") { transparent = true };
    public readonly Material wall = new(new Color(0.24f, 0.26f, 0.34f), "Wall");
    public readonly Material barrier = new(new Color(0.98f, 0.42f, 0.1f), "Barrier");
    public readonly Material ramp = new(new Color(0.98f, 0.78f, 0.2f), "Ramp");
    public readonly Material button = new(new Color(0.98f, 0.3f, 0.3f), "Button");
    public readonly Material checkpoint = new(new Color(0.12f, 0.74f, 0.5f), "Checkpoint");
    public readonly Material subtractZone = new(new Color(0.95f, 0.2f, 0.25f, 0.55f), "SubtractZone") { transparent = true };
    public readonly Material speedPad = new(Color.white, "SpeedPad") { texture = Arrows(), unlit = true };

    /// <summary>Chevrons pointing along +u, which the pad scrolls.</summary>
    private static Texture2D Arrows()
    {
        const int size = 64;
        var t = new Texture2D(size, size) { name = "Arrows" };
        var bg = new Color(0.1f, 0.55f, 1f);
        var fg = new Color(0.85f, 0.97f, 1f);
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Distance from the middle row: 0 there, 1 at row 0.
                float v = MathF.Abs(y - size / 2f) / (size / 2f);
                // Rows slide left by up to 22.4 pixels towards the edges, which makes the middle
                // the tip. The light band covers x 0 to 19 in the middle row and 42 to 60 in row
                // 0; the remainder wraps it, so the picture repeats without a seam along u.
                float u = (x + v * size * 0.35f) % size;
                t.SetPixel(x, y, u < size * 0.3f ? fg : bg);
            }
        // Comes after the last SetPixel, so the finished picture is what gets applied.
        t.Apply();
        return t;
    }
}
