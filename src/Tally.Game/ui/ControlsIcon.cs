using System.Numerics;

namespace Tally.Game.Ui;

/// <summary>
/// The controls entry's icon, a gamepad, drawn in code from a distance field like the settings
/// icons. Made once per process; its pixels are drawn when first read.
/// </summary>
public static class ControlsIcon
{
    public const int Size = 128;

    private static readonly Lazy<Sprite> _sprite = new(() => Sprite.CreateLater("controls", Size, Size, (x, y) =>
    {
        var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
        return Color.white.WithAlpha(Math.Clamp(0.5f - Pad(p) * Size, 0f, 1f));
    }), LazyThreadSafetyMode.ExecutionAndPublication);

    public static Sprite sprite => _sprite.Value;

    /// <summary>A rounded body with two grips, a cross cut out on the left and two buttons on the right.</summary>
    private static float Pad(Vector2 p)
    {
        float body = Box(p, new Vector2(0.5f, 0.47f), new Vector2(0.36f, 0.15f), 0.12f);
        float grips = MathF.Min((p - new Vector2(0.25f, 0.62f)).Length() - 0.13f, (p - new Vector2(0.75f, 0.62f)).Length() - 0.13f);
        float shape = MathF.Min(body, grips);
        float cross = MathF.Min(Box(p, new Vector2(0.3f, 0.49f), new Vector2(0.085f, 0.027f), 0f), Box(p, new Vector2(0.3f, 0.49f), new Vector2(0.027f, 0.085f), 0f));
        float buttons = MathF.Min((p - new Vector2(0.66f, 0.53f)).Length() - 0.04f, (p - new Vector2(0.75f, 0.44f)).Length() - 0.04f);
        return MathF.Max(shape, -MathF.Min(cross, buttons));
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }
}
