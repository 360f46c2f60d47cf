/*
 * Builds the particle templates for the avatar's feedback. Each method returns a new Template
 * whose callback adds a ParticleSystem to the node it is given, sets it up and calls Prepare last,
 * once the settings are in place. The number change is a single burst, while the speed lines and
 * subtract sparks loop, so they go on emitting until something else stops them.
 */
using System.Numerics;

namespace Tally.Game.Ui;

/// <summary>The avatar's three effect templates: a number-change burst, speed lines, subtract sparks.</summary>
public static class Effects
{
    public static Template NumberChange() => new("NumberChangeEffect", n =>
    {
        var ps = n.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = 0.6f;
        ps.playOnAwake = true;
        // With a rate of zero, every particle comes from the one burst of 26 at time 0.
        ps.rateOverTime = 0;
        ps.bursts.Add(new ParticleBurst(0f, 26));
        ps.startLifetime = new FloatRange(0.35f, 0.7f);
        ps.startSpeed = new FloatRange(3f, 7f);
        ps.startSize = new FloatRange(0.18f, 0.42f);
        ps.startColor = new ColorRange(new Color(1f, 0.95f, 0.5f), Color.white);
        ps.shape = ParticleShape.Sphere;
        ps.radius = 0.8f;
        ps.endSize = 0.2f;
        ps.endAlpha = 0f;
        ps.simulationSpace = ParticleSpace.World;
        ps.renderMode = ParticleRenderMode.Cube;
        ps.Prepare();
    });

    public static Template SpeedLines() => new("SpeedEffect", n =>
    {
        var ps = n.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        ps.rateOverTime = 60;
        ps.startLifetime = new FloatRange(0.25f, 0.45f);
        // Negative speeds send the streaks backwards along the emission direction; over their
        // lifetimes they cover between 5.5 (22 × 0.25) and 13.5 (30 × 0.45) units.
        ps.startSpeed = new FloatRange(-30f, -22f);
        ps.startSize = new FloatRange(0.06f, 0.12f);
        ps.startColor = new ColorRange(new Color(1, 1, 1, 0.55f), new Color(0.8f, 0.95f, 1f, 0.8f));
        ps.shape = ParticleShape.Box;
        ps.boxSize = new Vector3(12f, 5f, 1f);
        ps.endAlpha = 0f;
        ps.simulationSpace = ParticleSpace.World;
        ps.renderMode = ParticleRenderMode.Cube;
        ps.Prepare();
    });

    public static Template Subtract() => new("SubtractEffect", n =>
    {
        var ps = n.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnAwake = true;
        // At 40 a second and at most 0.6 seconds of life, about 24 sparks are alive at once.
        ps.rateOverTime = 40;
        ps.startLifetime = new FloatRange(0.3f, 0.6f);
        ps.startSpeed = new FloatRange(2f, 5f);
        ps.startSize = new FloatRange(0.12f, 0.3f);
        ps.startColor = new ColorRange(new Color(1f, 0.25f, 0.2f), new Color(1f, 0.6f, 0.3f));
        ps.shape = ParticleShape.Cone;
        ps.angle = 35;
        ps.gravityModifier = 1f;
        ps.endAlpha = 0f;
        ps.simulationSpace = ParticleSpace.World;
        ps.renderMode = ParticleRenderMode.Cube;
        ps.Prepare();
    });
}
