using System.Numerics;
using Tally.Game.Player;
using Tally.Game.Runs;
using Tally.Game.Ui;

namespace Tally.Game.Tests;

/// <summary>The colour-blind palette, reduced motion and the settings that switch them.</summary>
public class ComfortTests
{
    // ----- colour vision -----

    /// <summary>Machado, Oliveira and Fernandes (2009) at full severity, on linear RGB.</summary>
    private static readonly Dictionary<string, float[,]> Vision = new()
    {
        ["normal"] = new float[,] { { 1, 0, 0 }, { 0, 1, 0 }, { 0, 0, 1 } },
        ["protanopia"] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        ["deuteranopia"] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        ["tritanopia"] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>
    /// The smallest CIE76 distance allowed between two colours that must be told apart. The default
    /// palette's closest such pair for normal vision (the pink skin's gate against the gate too big
    /// to take) is about 22, and players tell those apart, so the colour-blind palette has to keep at
    /// least this much under every deficiency; a just-noticeable difference is about 2.3.
    /// </summary>
    private const double MinDistance = 20;

    private static double Linear(float c) => c <= 0.04045 ? c / 12.92 : Math.Pow((c + 0.055) / 1.055, 2.4);

    /// <summary>A gate's see-through colour as it shows over the track, then as the eye of <paramref name="vision"/> sees it, in CIE Lab (D65).</summary>
    private static (double l, double a, double b) Seen(Color c, string vision)
    {
        var m = Vision[vision];
        double[] rgb = [Linear(c.r * c.a + Theme.Track.r * (1 - c.a)), Linear(c.g * c.a + Theme.Track.g * (1 - c.a)), Linear(c.b * c.a + Theme.Track.b * (1 - c.a))];
        var s = new double[3];
        for (int i = 0; i < 3; i++)
            s[i] = Math.Clamp(m[i, 0] * rgb[0] + m[i, 1] * rgb[1] + m[i, 2] * rgb[2], 0, 1);
        double x = (0.4124564 * s[0] + 0.3575761 * s[1] + 0.1804375 * s[2]) / 0.95047;
        double y = 0.2126729 * s[0] + 0.7151522 * s[1] + 0.0721750 * s[2];
        double z = (0.0193339 * s[0] + 0.1191920 * s[1] + 0.9503041 * s[2]) / 1.08883;
        static double F(double t) => t > 216.0 / 24389 ? Math.Cbrt(t) : (24389.0 / 27 * t + 16) / 116;
        return (116 * F(y) - 16, 500 * (F(x) - F(y)), 200 * (F(y) - F(z)));
    }

    private static double Distance(Color p, Color q, string vision)
    {
        var (a, b) = (Seen(p, vision), Seen(q, vision));
        return Math.Sqrt(Math.Pow(a.l - b.l, 2) + Math.Pow(a.a - b.a, 2) + Math.Pow(a.b - b.b, 2));
    }

    /// <summary>
    /// What must never be mistaken on the track: a gate the avatar can take (in the skin's colour)
    /// for one too big for it, multiply for divide, either of them for a gate too big to take, and the
    /// lock for the gate it marks. A skin against multiply or divide is not here: their marks differ
    /// (a plain number against "x" and "÷").
    /// </summary>
    private static IEnumerable<(string, Color, Color)> MustDiffer(GatePalette p)
    {
        for (int i = 0; i < Theme.PlayerColors.Length; i++)
            yield return ($"skin {i} / too big", Theme.PlayerColors[i].WithAlpha(0.6f), p.cannotAdd);
        yield return ("multiply / divide", p.multiply, p.divide);
        yield return ("too big / multiply", p.cannotAdd, p.multiply);
        yield return ("too big / divide", p.cannotAdd, p.divide);
        yield return ("lock / too big", p.lockMark, p.cannotAdd);
    }

    [Theory]
    [InlineData("default", "normal")]
    [InlineData("colour-blind", "normal")]
    [InlineData("colour-blind", "protanopia")]
    [InlineData("colour-blind", "deuteranopia")]
    [InlineData("colour-blind", "tritanopia")]
    public void The_gates_that_must_be_told_apart_stay_apart(string palette, string vision)
    {
        var p = palette == "default" ? GatePalette.Normal : GatePalette.ColourBlind;
        var close = MustDiffer(p).Select(x => (x.Item1, d: Distance(x.Item2, x.Item3, vision))).Where(x => x.d < MinDistance).ToList();
        Assert.True(close.Count == 0, string.Join(", ", close.Select(x => $"{x.Item1}: {x.d:0.0}")));
    }

    [Fact]
    public void The_colour_blind_switch_recolours_every_gate_at_once_and_off_gives_back_the_default_palette()
    {
        var h = new GameHarness();
        h.Frames(1);
        var look = h.gm.looks!;
        GatePalette Now() => new(look.canNotAdd.color, look.multiply.color, look.divide.color, look.cannotAddMark.color);
        Assert.Equal(GatePalette.Normal, Now());

        h.gm.ToggleColourBlind();
        Assert.Equal(1, h.store.GetInt(StoredKeys.ColourBlind, -1));
        Assert.Equal(GatePalette.ColourBlind, Now());
        h.gm.ToggleColourBlind();
        Assert.Equal(GatePalette.Normal, Now());
        Assert.Equal(Theme.CannotAdd, look.canNotAdd.color);

        var stored = new GameHarness(store: GameHarness.Store((StoredKeys.ColourBlind, 1)));
        stored.Frames(1);
        Assert.Equal(GatePalette.ColourBlind.cannotAdd, stored.gm.looks!.canNotAdd.color);
    }

    // ----- motion -----

    private sealed record Ride(List<Vector3> path, float digitTilt, float avatarTilt, float shake, float digitSwell);

    /// <summary>Plays over a jump ramp, shaking the camera as the flip starts and popping the number on the way.</summary>
    private static Ride RideOverARamp(bool reduced)
    {
        string dir = Fixture.Level(3f, """{ "kind": "jumpRamp", "position": [0, 0, 15], "size": [6, 1, 5], "height": 6 }""");
        var h = new GameHarness(new RunOptions { levelDirectory = dir }, GameHarness.Store((StoredKeys.ReducedMotion, reduced ? 1 : 0)));
        h.Frames(1);
        h.gm.StartGame();
        var digits = h.player.GetComponentInChildren<SteadyDigits>()!.transform;
        var camera = h.player.followPlayer!;
        var path = new List<Vector3>();
        float digitTilt = 0, avatarTilt = 0, shake = 0, swell = 0;
        bool shaken = false;
        for (int i = 0; i < 250; i++)
        {
            h.Step();
            path.Add(h.player.transform.position);
            if (i == 20)
                h.player.ChangNubmer(h.player.currentNumber + 1, true);
            if (h.player.isRotating && !shaken)
            {
                camera.CameraShake();
                shaken = true;
            }
            digitTilt = MathF.Max(digitTilt, Angle(digits.rotation));
            avatarTilt = MathF.Max(avatarTilt, Angle(h.player.transform.rotation));
            swell = MathF.Max(swell, digits.lossyScale.X / (PlayerController.RestingScale * 1f) - 1f);
            if (camera.cameraShake)
                shake = MathF.Max(shake, Vector3.Distance(camera.transform.position, h.player.transform.position + camera.offset));
        }
        Directory.Delete(dir, true);
        Assert.True(shaken, "the ramp never flipped the avatar");
        return new Ride(path, digitTilt, avatarTilt, shake, swell);
    }

    private static float Angle(Quaternion q) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(q.W), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Reduced_motion_keeps_the_digits_upright_and_the_camera_still_and_the_run_the_same()
    {
        var full = RideOverARamp(reduced: false);
        var calm = RideOverARamp(reduced: true);

        Assert.True(full.digitTilt > 90, $"the flip turned the digits {full.digitTilt:0}°");
        Assert.True(full.shake > 0.1f, $"the camera shook {full.shake:0.00}");
        Assert.True(calm.avatarTilt > 90, "the avatar itself still flips, as its collider does");
        Assert.True(calm.digitTilt < 1, $"the digits turned {calm.digitTilt:0.0}°");
        Assert.Equal(0f, calm.shake);
        Assert.InRange(calm.digitSwell, 0.0001f, full.digitSwell * 0.5f);
        Assert.Equal(full.path, calm.path);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void Reduced_motion_grows_the_settings_card_without_its_overshoot(bool reduced, bool overshoots)
    {
        var h = new GameHarness(store: GameHarness.Store((StoredKeys.ReducedMotion, reduced ? 1 : 0)));
        h.Frames(1);
        h.gm.OnClickedSettingBtn();
        float widest = 0;
        for (int i = 0; i < 30; i++)
        {
            h.Frames(1);
            widest = MathF.Max(widest, h.gm.bgAnimation!.transform.localScale.Y);
        }
        Assert.Equal(overshoots, widest > 1.001f);
        Assert.Equal(1f, h.gm.bgAnimation!.transform.localScale.Y, 3);
    }

    /// <summary>The digits held upright each frame and the labels refitted as the claim amount swings must cost no garbage.</summary>
    [Theory]
    [InlineData("running")]
    [InlineData("victory")]
    public void With_every_comfort_setting_on_a_steady_frame_allocates_nothing(string where)
    {
        string dir = Fixture.Level();
        var h = new GameHarness(new RunOptions { levelDirectory = dir },
            GameHarness.Store((StoredKeys.ReducedMotion, 1), (StoredKeys.ColourBlind, 1), (StoredKeys.TextSize, 150)));
        Directory.Delete(dir, true);
        h.Frames(1);
        h.player.ChangNubmer(3, false);
        h.gm.StartGame();
        if (where == "victory")
            Assert.True(h.StepUntil(() => h.gm.victoryPanelIsOn, 6000));
        h.Frames(90);
        // As in the frame allocation tests: a one-off allocation of the runtime's passes, a steady one shows twice.
        if (AllocatingFrames(h) == 0)
            return;
        Assert.Equal(0, AllocatingFrames(h));
    }

    private static int AllocatingFrames(GameHarness h)
    {
        int allocating = 0;
        for (int i = 0; i < 120; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            h.Frames(1);
            if (GC.GetAllocatedBytesForCurrentThread() > before)
                allocating++;
        }
        return allocating;
    }

    // ----- the settings themselves -----

    [Fact]
    public void The_switches_store_their_keys_and_the_text_size_steps_round_its_three_sizes()
    {
        var h = new GameHarness();
        h.Frames(1);
        h.gm.OnClickedSettingBtn();
        Assert.True(h.gm.reducedMotionOffImage!.activeSelf && h.gm.colourBlindOffImage!.activeSelf);
        Assert.Equal("100%", h.gm.textSize_txt!.text);

        h.gm.ToggleReducedMotion();
        h.gm.ToggleColourBlind();
        Assert.Equal(1, h.store.GetInt(StoredKeys.ReducedMotion, -1));
        Assert.True(h.gm.reducedMotionOnImage!.activeSelf && h.gm.colourBlindOnImage!.activeSelf);

        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            h.gm.NextTextSize();
            seen.Add($"{h.store.GetInt(StoredKeys.TextSize, -1)} {h.gm.textSize_txt.text} {h.gm.textSizer!.percent}");
        }
        Assert.Equal(["125 125% 125", "150 150% 150", "100 100% 100"], seen);
    }
}
