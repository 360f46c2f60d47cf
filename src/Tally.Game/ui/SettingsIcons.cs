using System.Numerics;

namespace Tally.Game.Ui;

/// <summary>
/// The settings icons, drawn in code from distance fields: a gear (in turned frames, since images
/// do not rotate); a note, a speaker, a buzzing phone, a ghost, a ball in motion and a half-filled
/// disc, each plain for on and struck through for off; a letter for the text size; and the play
/// triangle of the mark on buttons that start an advert. Sprites are immutable, so they are made once per process and shared by every scene;
/// their pixels are drawn when first read (see <see cref="Make"/>).
/// </summary>
public sealed class SettingsIcons
{
    public const int Size = 128;

    /// <summary>The gear's frames, one every <see cref="GearStep"/> degrees over one tooth's turn.</summary>
    public const int GearFrames = 9;
    public const float GearStep = 45f / GearFrames;

    private static readonly Lazy<SettingsIcons> _shared = new(() => new SettingsIcons(), LazyThreadSafetyMode.ExecutionAndPublication);

    public static SettingsIcons shared => _shared.Value;

    public IReadOnlyList<Sprite> gear { get; }
    public Sprite musicOn { get; }
    public Sprite musicOff { get; }
    public Sprite soundOn { get; }
    public Sprite soundOff { get; }
    public Sprite vibrationOn { get; }
    public Sprite vibrationOff { get; }
    public Sprite ghostsOn { get; }
    public Sprite ghostsOff { get; }
    public Sprite motionOn { get; }
    public Sprite motionOff { get; }
    public Sprite colourBlindOn { get; }
    public Sprite colourBlindOff { get; }
    public Sprite textSize { get; }
    public Sprite play { get; }

    public static readonly Color Strike = new(0.96f, 0.22f, 0.26f);

    private SettingsIcons()
    {
        var frames = new Sprite[GearFrames];
        for (int i = 0; i < GearFrames; i++)
        {
            float turn = i * GearStep * MathF.PI / 180f;
            frames[i] = Draw("gear" + i, p => Gear(p, turn), struck: false);
        }
        gear = frames;
        musicOn = Draw("music-on", Note, struck: false);
        musicOff = Draw("music-off", Note, struck: true);
        soundOn = Draw("sound-on", Speaker, struck: false);
        soundOff = Draw("sound-off", Speaker, struck: true);
        vibrationOn = Draw("vibration-on", Phone, struck: false);
        vibrationOff = Draw("vibration-off", Phone, struck: true);
        ghostsOn = Draw("ghosts-on", GhostShape, struck: false);
        ghostsOff = Draw("ghosts-off", GhostShape, struck: true);
        motionOn = Draw("motion-on", Motion, struck: false);
        motionOff = Draw("motion-off", Motion, struck: true);
        colourBlindOn = Draw("colour-blind-on", HalfDisc, struck: false);
        colourBlindOff = Draw("colour-blind-off", HalfDisc, struck: true);
        textSize = Draw("text-size", Letter, struck: false);
        play = Draw("play", p => Convex(p, [new(0.3f, 0.2f), new(0.82f, 0.5f), new(0.3f, 0.8f)]) - 0.02f, struck: false);
    }

    public IEnumerable<Sprite> all => [.. gear, musicOn, musicOff, soundOn, soundOff, vibrationOn, vibrationOff, ghostsOn, ghostsOff,
        motionOn, motionOff, colourBlindOn, colourBlindOff, textSize, play];

    /// <summary>
    /// Draws every icon's pixels now. A window calls it while the scene builds off the main thread,
    /// so the first frame that shows them uploads without drawing them; headless runs never do.
    /// </summary>
    public void Make()
    {
        foreach (var icon in all)
            _ = icon.pixels;
    }

    /// <summary>The gear frame for a turn of <paramref name="degrees"/>.</summary>
    public Sprite GearAt(float degrees)
    {
        int i = (int)MathF.Round(degrees / GearStep) % GearFrames;
        return gear[i < 0 ? i + GearFrames : i];
    }

    // ----- drawing: shapes are signed distances in icon units (0..1 across, y down) -----

    private static Sprite Draw(string name, Func<Vector2, float> shape, bool struck) =>
        Sprite.CreateLater(name, Size, Size, (x, y) =>
        {
            var p = new Vector2((x + 0.5f) / Size, (y + 0.5f) / Size);
            float icon = Cover(shape(p));
            if (!struck)
                return Color.white.WithAlpha(icon);
            // The strike cuts a clear gap through the icon so it reads against any fill.
            float slash = Segment(p, new Vector2(0.2f, 0.2f), new Vector2(0.8f, 0.8f)) - 0.045f;
            float gap = Cover(slash - 0.04f);
            float line = Cover(slash);
            float dim = icon * (1f - gap) * 0.75f;
            float a = line + dim * (1f - line);
            if (a <= 0f)
                return Color.clear;
            var c = Color.Lerp(Color.white, Strike, line / a);
            return c.WithAlpha(a);
        });

    private static float Cover(float distance) => Math.Clamp(0.5f - distance * Size, 0f, 1f);

    private static float Gear(Vector2 p, float turn)
    {
        var d = p - new Vector2(0.5f);
        float r = d.Length();
        float a = MathF.Atan2(d.Y, d.X) - turn;
        float tooth = Math.Clamp((MathF.Cos(8f * a) + 0.15f) * 2.2f, 0f, 1f);
        float rim = r - (0.31f + 0.11f * tooth);
        return MathF.Max(rim, 0.135f - r);
    }

    private static float Note(Vector2 p)
    {
        float heads = MathF.Min(Ellipse(p, new Vector2(0.33f, 0.72f)), Ellipse(p, new Vector2(0.69f, 0.64f)));
        float stems = MathF.Min(Segment(p, new Vector2(0.425f, 0.70f), new Vector2(0.425f, 0.26f)),
            Segment(p, new Vector2(0.785f, 0.62f), new Vector2(0.785f, 0.18f))) - 0.032f;
        float beam = Segment(p, new Vector2(0.425f, 0.25f), new Vector2(0.785f, 0.17f)) - 0.055f;
        return MathF.Min(heads, MathF.Min(stems, beam));
    }

    private static float Ellipse(Vector2 p, Vector2 centre)
    {
        const float tilt = -0.35f;
        var d = p - centre;
        float c = MathF.Cos(tilt), s = MathF.Sin(tilt);
        var q = new Vector2(c * d.X + s * d.Y, -s * d.X + c * d.Y) / new Vector2(0.115f, 0.085f);
        return (q.Length() - 1f) * 0.085f;
    }

    private static float Speaker(Vector2 p)
    {
        float body = Box(p, new Vector2(0.24f, 0.5f), new Vector2(0.075f, 0.1f), 0.02f);
        float cone = Convex(p, [new(0.27f, 0.40f), new(0.50f, 0.21f), new(0.50f, 0.79f), new(0.27f, 0.60f)]);
        var c = new Vector2(0.50f, 0.5f);
        float waves = MathF.Min(Arc(p, c, 0.15f), Arc(p, c, 0.28f)) - 0.03f;
        return MathF.Min(MathF.Min(body, cone) - 0.015f, waves);
    }

    private static float Phone(Vector2 p)
    {
        float frame = MathF.Abs(Box(p, new Vector2(0.5f), new Vector2(0.15f, 0.26f), 0.06f)) - 0.03f;
        float speaker = Segment(p, new Vector2(0.465f, 0.32f), new Vector2(0.535f, 0.32f)) - 0.018f;
        float button = (p - new Vector2(0.5f, 0.68f)).Length() - 0.03f;
        float buzz = float.MaxValue;
        foreach (float side in new[] { -1f, 1f })
        {
            buzz = MathF.Min(buzz, Segment(p, new Vector2(0.5f + side * 0.25f, 0.38f), new Vector2(0.5f + side * 0.25f, 0.62f)));
            buzz = MathF.Min(buzz, Segment(p, new Vector2(0.5f + side * 0.34f, 0.44f), new Vector2(0.5f + side * 0.34f, 0.56f)));
        }
        return MathF.Min(MathF.Min(frame, MathF.Min(speaker, button)), buzz - 0.026f);
    }

    /// <summary>A little sheet ghost: round head, scalloped hem, two eyes cut out.</summary>
    private static float GhostShape(Vector2 p)
    {
        float head = (p - new Vector2(0.5f, 0.44f)).Length() - 0.25f;
        float body = Box(p, new Vector2(0.5f, 0.58f), new Vector2(0.25f, 0.18f), 0f);
        float shape = MathF.Min(head, body);
        foreach (float x in new[] { 0.375f, 0.625f })
            shape = MathF.Max(shape, 0.075f - (p - new Vector2(x, 0.79f)).Length());
        foreach (float x in new[] { 0.41f, 0.59f })
            shape = MathF.Max(shape, 0.045f - (p - new Vector2(x, 0.45f)).Length());
        return shape;
    }

    /// <summary>A ball with speed lines behind it.</summary>
    private static float Motion(Vector2 p)
    {
        float ball = (p - new Vector2(0.66f, 0.5f)).Length() - 0.16f;
        float lines = float.MaxValue;
        foreach (float y in new[] { 0.36f, 0.5f, 0.64f })
            lines = MathF.Min(lines, Segment(p, new Vector2(y == 0.5f ? 0.14f : 0.22f, y), new Vector2(0.42f, y)));
        return MathF.Min(ball, lines - 0.035f);
    }

    /// <summary>A ring with its left half filled: light against dark.</summary>
    private static float HalfDisc(Vector2 p)
    {
        float r = (p - new Vector2(0.5f)).Length();
        float ring = MathF.Abs(r - 0.29f) - 0.035f;
        float half = MathF.Max(r - 0.29f, p.X - 0.5f);
        return MathF.Min(ring, half);
    }

    /// <summary>A capital A.</summary>
    private static float Letter(Vector2 p)
    {
        float legs = MathF.Min(Segment(p, new Vector2(0.29f, 0.8f), new Vector2(0.5f, 0.2f)), Segment(p, new Vector2(0.5f, 0.2f), new Vector2(0.71f, 0.8f)));
        float bar = Segment(p, new Vector2(0.37f, 0.6f), new Vector2(0.63f, 0.6f));
        return MathF.Min(legs, bar) - 0.05f;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float h = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return (p - a - ab * h).Length();
    }

    private static float Box(Vector2 p, Vector2 centre, Vector2 half, float radius)
    {
        var q = Vector2.Abs(p - centre) - half + new Vector2(radius);
        return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
    }

    /// <summary>A convex polygon, corners clockwise on screen; exact inside, close enough outside for edges.</summary>
    private static float Convex(Vector2 p, Vector2[] corners)
    {
        float d = float.MinValue;
        for (int i = 0; i < corners.Length; i++)
        {
            var a = corners[i];
            var b = corners[(i + 1) % corners.Length];
            var edge = Vector2.Normalize(b - a);
            var outward = new Vector2(edge.Y, -edge.X);
            d = MathF.Max(d, Vector2.Dot(p - a, outward));
        }
        return d;
    }

    /// <summary>A sound wave: an arc of the circle round <paramref name="c"/> opening to the right, with round ends.</summary>
    private static float Arc(Vector2 p, Vector2 c, float radius)
    {
        const float half = 0.8f;
        var d = p - c;
        float a = MathF.Atan2(d.Y, d.X);
        if (MathF.Abs(a) <= half)
            return MathF.Abs(d.Length() - radius);
        var end = c + radius * new Vector2(MathF.Cos(half), MathF.Sin(half) * MathF.Sign(a));
        return (p - end).Length();
    }
}
