/*
 * Checks how a ParticleSystem emits, ages, stops and moves its particles. Make builds a seeded
 * engine with one system that neither starts by itself nor emits at a rate unless the test asks
 * for it. Tests call Play, advance time through Seconds, and compare the particle count and the
 * isPlaying state with the configured times.
 */
using System.Numerics;

namespace Tally.Tests;

public class RenderParticleTests
{
    private static (Engine engine, ParticleSystem ps) Make(Action<ParticleSystem> setUp)
    {
        var e = new Engine(new EngineOptions { seed = 1 });
        var n = new Node(e, "fx");
        // The node joins the scene only after the settings are made, so the system is configured
        // before it becomes part of the running scene. setUp runs after the two defaults and may
        // override them.
        var ps = n.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.rateOverTime = 0;
        setUp(ps);
        e.scenes.activeScene.Add(n);
        return (e, ps);
    }

    /// <summary>
    /// Converts seconds to frames at 60 a second. Rounding keeps a product just under a whole
    /// number, as float arithmetic can give, from losing a frame.
    /// </summary>
    private static void Seconds(Engine e, float s) => e.RunFrames((int)MathF.Round(s * 60));

    [Fact]
    public void A_burst_appears_at_play_and_dies_after_its_lifetime()
    {
        var (e, ps) = Make(p =>
        {
            p.loop = false;
            p.duration = 1f;
            p.startLifetime = 0.5f;
            p.bursts.Add(new ParticleBurst(0f, 12));
        });
        Assert.False(ps.isPlaying);

        ps.Play();
        // No frame has run yet: a burst at time 0 has to be emitted by Play itself.
        Assert.Equal(12, ps.particleCount);
        Assert.True(ps.isPlaying);

        // This makes 27 frames, short of the 0.5 s lifetime; 6 more reach 0.55 s and the particles
        // are gone. The last 30 bring the total to 1.05 s, past the duration.
        Seconds(e, 0.45f);
        Assert.Equal(12, ps.particleCount);
        Seconds(e, 0.1f);
        Assert.Equal(0, ps.particleCount);
        // The cycle still runs until its duration is over, then the system is done.
        Assert.True(ps.isPlaying);
        Seconds(e, 0.5f);
        Assert.False(ps.isPlaying);
    }

    [Fact]
    public void Rate_and_looping_bursts_keep_emitting_up_to_the_cap()
    {
        var (e, rate) = Make(p =>
        {
            p.startLifetime = 10f;
            p.rateOverTime = 20f;
        });
        rate.Play();
        Seconds(e, 1f);
        // Twenty a second for one second gives 20; one fewer is accepted because the fractions
        // added up per frame may fall just short.
        Assert.InRange(rate.particleCount, 19, 20);

        var (e2, looping) = Make(p =>
        {
            p.startLifetime = 10f;
            p.duration = 0.5f;
            p.bursts.Add(new ParticleBurst(0f, 5));
        });
        looping.Play();
        // Cycles begin at 0 and 0.5 s, so two bursts of 5 have fired by 0.75 s, and the 10 s
        // lifetime keeps them all alive.
        Seconds(e2, 0.75f);
        Assert.Equal(10, looping.particleCount);

        var (_, capped) = Make(p =>
        {
            p.maxParticles = 8;
            p.bursts.Add(new ParticleBurst(0f, 20));
        });
        capped.Play();
        Assert.Equal(8, capped.particleCount);
    }

    [Fact]
    public void Stop_lets_particles_play_out_and_switching_off_clears_them()
    {
        var (e, ps) = Make(p =>
        {
            p.startLifetime = 0.3f;
            p.rateOverTime = 50f;
        });
        ps.Play();
        Seconds(e, 0.2f);
        int before = ps.particleCount;
        Assert.True(before > 0);

        // Stopping ends emission only. The system counts as playing while particles live, and 0.5
        // s outlasts their 0.3 s lifetime.
        ps.Stop();
        Assert.False(ps.isEmitting);
        Assert.True(ps.isPlaying);
        Seconds(e, 0.5f);
        Assert.Equal(0, ps.particleCount);
        Assert.False(ps.isPlaying);

        ps.Play();
        ps.Emit(5);
        Assert.True(ps.particleCount >= 5);
        ps.node.SetActive(false);
        Assert.Equal(0, ps.particleCount);
    }

    [Theory]
    [InlineData(ParticleSpace.World)]
    [InlineData(ParticleSpace.Local)]
    public void Gravity_pulls_down_and_the_space_decides_whether_particles_follow_the_node(ParticleSpace space)
    {
        var (e, ps) = Make(p =>
        {
            p.simulationSpace = space;
            p.startSpeed = 0f;
            p.startLifetime = 5f;
            // A box of no size and a start speed of 0 place the particle on the node at rest, so
            // gravity alone accounts for its motion.
            p.shape = ParticleShape.Box;
            p.boxSize = Vector3.Zero;
            p.gravityModifier = 1f;
            p.bursts.Add(new ParticleBurst(0f, 1));
        });
        ps.Play();
        Seconds(e, 1f);
        var p0 = ps.particles[0];
        Assert.Equal(-ParticleSystem.Gravity, p0.velocity.Y, 1);
        // From rest, one second of fall covers about half of Gravity; the range leaves room for
        // the error of moving frame by frame.
        Assert.InRange(ps.GetWorldPosition(p0).Y, -5.2f, -4.7f);

        // The node moves after emission and no frame runs in between, so the difference comes from
        // GetWorldPosition: a local particle is carried along to x 10, a world one stays at 0.
        ps.transform.position = new Vector3(10, 0, 0);
        float x = ps.GetWorldPosition(ps.particles[0]).X;
        Assert.Equal(space == ParticleSpace.Local ? 10f : 0f, x, 3);
    }
}
