using System.Numerics;

namespace Tally;

/// <summary>
/// Particles simulated by the engine every frame (so headless runs see them): emission by rate
/// and by bursts over a cycle of <see cref="duration"/>, start values picked from ranges, gravity,
/// drag, and size and alpha that fade over each particle's life. The backend only draws them.
/// </summary>
public sealed class ParticleSystem : Component
{
    public const float Gravity = 9.81f;

    private Particle[] _particles = new Particle[16];
    private int _count;
    private Random? _random;
    private int _seed;
    private bool _drawn;
    private bool _playing;
    private bool _emitting;
    private float _time;
    private float _rateAccumulator;

    // Main
    public float duration { get; set; } = 5f;
    public bool loop { get; set; } = true;
    public bool playOnAwake { get; set; } = true;
    public FloatRange startLifetime { get; set; } = 5f;
    public FloatRange startSpeed { get; set; } = 5f;
    public FloatRange startSize { get; set; } = 1f;

    /// <summary>Spin in degrees per second about a random axis (seen on cube particles).</summary>
    public FloatRange startRotationSpeed { get; set; } = 0f;

    public ColorRange startColor { get; set; } = Color.white;

    /// <summary>Multiplies the world's downward pull of 9.81 m/s².</summary>
    public float gravityModifier { get; set; }

    /// <summary>Fraction of speed lost per second.</summary>
    public float drag { get; set; }

    public ParticleSpace simulationSpace { get; set; } = ParticleSpace.Local;
    public int maxParticles { get; set; } = 1000;

    /// <summary>Fixes the random sequence; otherwise it follows the node's name and the engine's seed.</summary>
    public int? randomSeed { get; set; }

    // Emission
    public float rateOverTime { get; set; } = 10f;
    public List<ParticleBurst> bursts { get; } = new();

    // Shape: sphere of radius, cone along +z with a base of radius and this half angle, or box.
    public ParticleShape shape { get; set; } = ParticleShape.Cone;
    public float radius { get; set; } = 1f;
    public float angle { get; set; } = 25f;
    public Vector3 boxSize { get; set; } = Vector3.One;

    // Over a particle's life: size and alpha go from x1 to these multipliers.
    public float endSize { get; set; } = 1f;
    public float endAlpha { get; set; } = 1f;

    // Drawing
    public ParticleRenderMode renderMode { get; set; } = ParticleRenderMode.Billboard;

    /// <summary>Optional; its colour tints the particles and its flags (unlit, transparent) apply.</summary>
    public Material? material { get; set; }

    /// <summary>True from <see cref="Play"/> until emission has ended and the last particle has died.</summary>
    public bool isPlaying => _playing && (_emitting || _count > 0);

    public bool isEmitting => _playing && _emitting;
    public int particleCount => _count;
    public ReadOnlySpan<Particle> particles => _particles.AsSpan(0, _count);

    /// <summary>Seconds into the current cycle.</summary>
    public float time => _time;

    /// <summary>Starts a new cycle (bursts at time 0 fire at once); does nothing while already emitting.</summary>
    public void Play()
    {
        if (isDestroyed || isEmitting)
            return;
        _playing = true;
        _emitting = true;
        _time = 0f;
        _rateAccumulator = 0f;
        FireBursts(float.NegativeInfinity, 0f);
    }

    /// <summary>Stops emitting; live particles play out unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
            Clear();
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (!isDestroyed)
            Spawn(count);
    }

    /// <summary>Current size of a particle.</summary>
    public float GetSize(in Particle p) => p.startSize * (1f + (endSize - 1f) * p.normalizedAge);

    /// <summary>Current colour of a particle, the material's tint included.</summary>
    public Color GetColor(in Particle p)
    {
        var c = p.startColor;
        if (material is { } m)
            c = new Color(c.r * m.color.r, c.g * m.color.g, c.b * m.color.b, c.a * m.color.a);
        return c.WithAlpha(c.a * (1f + (endAlpha - 1f) * p.normalizedAge));
    }

    /// <summary>A particle's position in world space.</summary>
    public Vector3 GetWorldPosition(in Particle p) =>
        simulationSpace == ParticleSpace.World ? p.position : transform.TransformPoint(p.position);

    protected internal override void OnEnable()
    {
        engine.render.particleSystems.Add(this);
        Prepare();
        if (playOnAwake)
            Play();
    }

    protected internal override void OnDisable()
    {
        engine.render.particleSystems.Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Time.deltaTime);

    /// <summary>Advances the particles and the emission by <paramref name="dt"/> seconds.</summary>
    public void Simulate(float dt)
    {
        if (!(dt > 0f) || !float.IsFinite(dt))
            return;
        Move(dt);
        if (!isEmitting)
            return;
        float cycle = Math.Max(duration, 0.01f);
        float remaining = dt;
        // A long stall would otherwise loop through many tiny cycles.
        for (int guard = 0; remaining > 0f && _emitting && guard < 64; guard++)
        {
            float step = Math.Min(remaining, cycle - _time);
            float from = _time;
            _time += step;
            remaining -= step;
            _rateAccumulator += Math.Max(0f, rateOverTime) * step;
            int n = (int)_rateAccumulator;
            _rateAccumulator -= n;
            Spawn(n);
            FireBursts(from, _time);
            if (_time >= cycle - 1e-6f)
            {
                if (loop)
                {
                    _time = 0f;
                    FireBursts(float.NegativeInfinity, 0f);
                }
                else
                {
                    _emitting = false;
                }
            }
        }
    }

    private void Move(float dt)
    {
        if (_count == 0)
            return;
        var g = new Vector3(0, -Gravity * gravityModifier, 0);
        if (simulationSpace == ParticleSpace.Local && g != Vector3.Zero)
            g = Vector3.Transform(g, Quaternion.Inverse(transform.rotation));
        float keep = drag > 0 ? Math.Max(0f, 1f - drag * dt) : 1f;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.velocity = (p.velocity + g * dt) * keep;
            p.position += p.velocity * dt;
            p.angle += p.angularSpeed * dt;
        }
    }

    /// <summary>Fires the bursts timed in (from, to].</summary>
    private void FireBursts(float from, float to)
    {
        foreach (var b in bursts)
            if (b.time > from && b.time <= to)
                Spawn(b.count);
    }

    /// <summary>
    /// Makes room for as many particles as the settings keep alive at once, and the random numbers, ahead
    /// of the first burst: done as the system is switched on, and by a build that keeps it off until play.
    /// </summary>
    public void Prepare()
    {
        _random ??= new Random(_seed = randomSeed ?? SeedFromName());
        float lifetime = Math.Max(startLifetime.min, startLifetime.max);
        int burst = 0;
        foreach (var b in bursts)
            burst += Math.Max(0, b.count);
        // A looping cycle's bursts live on into the next ones; a quarter more for a rate's uneven frames.
        int cycles = loop && duration > 0f ? 1 + (int)MathF.Ceiling(lifetime / duration) : 1;
        float alive = (burst * cycles + Math.Max(0f, rateOverTime) * lifetime) * 1.25f + 2f;
        int room = (int)Math.Min(Math.Max(0, maxParticles), Math.Min(alive, 4096f));
        if (room > _particles.Length)
            Array.Resize(ref _particles, room);
    }

    private void Spawn(int n)
    {
        if (n <= 0)
            return;
        if (!_drawn)
        {
            // The sequence is fixed at the first spawn, as it always was: one made ahead under another
            // name (the node renamed since) is made again.
            _drawn = true;
            int seed = randomSeed ?? SeedFromName();
            if (_random is null || seed != _seed)
                _random = new Random(_seed = seed);
        }
        var rng = _random!;
        int cap = Math.Max(0, maxParticles);
        bool world = simulationSpace == ParticleSpace.World;
        Matrix4x4 toWorld = world ? transform.localToWorldMatrix : Matrix4x4.Identity;
        Quaternion rot = world ? transform.rotation : Quaternion.Identity;
        for (int k = 0; k < n && _count < cap; k++)
        {
            if (_count == _particles.Length)
                Array.Resize(ref _particles, Math.Min(cap, _particles.Length * 2));
            ShapePoint(rng, out var pos, out var dir);
            if (world)
            {
                pos = Vector3.Transform(pos, toWorld);
                dir = Vector3.Transform(dir, rot);
            }
            _particles[_count++] = new Particle
            {
                position = pos,
                velocity = dir * startSpeed.Lerp(rng.NextSingle()),
                startColor = startColor.Lerp(rng.NextSingle()),
                startSize = startSize.Lerp(rng.NextSingle()),
                lifetime = Math.Max(0.001f, startLifetime.Lerp(rng.NextSingle())),
                axis = RandomDirection(rng),
                angle = rng.NextSingle() * MathF.Tau,
                angularSpeed = startRotationSpeed.Lerp(rng.NextSingle()) * MathF.PI / 180f,
            };
        }
    }

    private void ShapePoint(Random rng, out Vector3 pos, out Vector3 dir)
    {
        switch (shape)
        {
            case ParticleShape.Sphere:
                dir = RandomDirection(rng);
                pos = dir * radius * MathF.Cbrt(rng.NextSingle());
                break;
            case ParticleShape.Box:
                var s = boxSize;
                pos = new Vector3((rng.NextSingle() - 0.5f) * s.X, (rng.NextSingle() - 0.5f) * s.Y, (rng.NextSingle() - 0.5f) * s.Z);
                dir = Vector3.UnitZ;
                break;
            default:
                // A point on the base disc; the further out, the more the direction leans outwards.
                float r = MathF.Sqrt(rng.NextSingle()), a = rng.NextSingle() * MathF.Tau;
                var q = new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
                float tan = MathF.Tan(Math.Clamp(angle, 0f, 89f) * MathF.PI / 180f);
                pos = new Vector3(q * radius, 0);
                dir = Vector3.Normalize(new Vector3(q * tan, 1f));
                break;
        }
    }

    private static Vector3 RandomDirection(Random rng)
    {
        float z = rng.NextSingle() * 2f - 1f, a = rng.NextSingle() * MathF.Tau;
        float r = MathF.Sqrt(Math.Max(0f, 1f - z * z));
        return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
    }

    // A stable hash (string.GetHashCode differs between runs), so seeded runs repeat exactly.
    private int SeedFromName()
    {
        uint h = 2166136261u ^ (uint)(engine.options.seed ?? 0);
        foreach (char ch in node.name)
            h = (h ^ ch) * 16777619u;
        return (int)h;
    }
}
