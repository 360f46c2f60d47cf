using System.Numerics;

namespace Tally;

/// <summary>
/// Confetti on the UI: <see cref="Play"/> throws <see cref="count"/> coloured pieces from the rect
/// (a point when it has no size) that fly, fall, spin and fade. Simulated in the engine every frame,
/// in unscaled time by default so it plays on a paused screen. Bursts add up.
/// </summary>
public sealed class UiParticleBurst : Graphic
{
    private UiParticle[] _particles = Array.Empty<UiParticle>();
    private int _count;

    public UiParticleBurst() => raycastTarget = false;

    public int count { get; set; } = 40;
    public float lifetime { get; set; } = 1.4f;
    public float speedMin { get; set; } = 700f;
    public float speedMax { get; set; } = 1600f;

    /// <summary>Direction of the throw in degrees: 0 right, -90 up (y grows downward).</summary>
    public float angle { get; set; } = -90f;

    /// <summary>Total width of the cone of directions, in degrees; 360 throws every way.</summary>
    public float spread { get; set; } = 70f;

    /// <summary>Canvas units per second squared, downward.</summary>
    public float gravity { get; set; } = 2600f;

    /// <summary>Fraction of speed lost per second to the air.</summary>
    public float drag { get; set; } = 1.2f;

    public Vector2 sizeMin { get; set; } = new(18f, 10f);
    public Vector2 sizeMax { get; set; } = new(32f, 18f);
    public float spinMax { get; set; } = 720f;

    /// <summary>Fraction of its life after which a piece fades out.</summary>
    public float fadeStart { get; set; } = 0.6f;

    public bool useUnscaledTime { get; set; } = true;

    public List<Color> colors { get; } = new()
    {
        new Color(1f, 0.84f, 0.29f), new Color(0.96f, 0.33f, 0.42f), new Color(0.3f, 0.76f, 0.97f),
        new Color(0.45f, 0.87f, 0.47f), new Color(0.74f, 0.5f, 0.96f),
    };

    /// <summary>Draws each piece with this picture instead of a plain rect.</summary>
    public Sprite? sprite { get; set; }

    public ReadOnlySpan<UiParticle> particles => _particles.AsSpan(0, _count);
    public int aliveCount => _count;
    public bool isPlaying => _count > 0;

    public void Play() => Emit(count);

    public void Emit(int n)
    {
        if (!IsAlive || n <= 0)
            return;
        n = Math.Min(n, 10_000);
        if (_count + n > _particles.Length)
            Array.Resize(ref _particles, Math.Max(_count + n, _particles.Length * 2));
        var r = rectTransform.rect;
        var rnd = engine.random;
        for (int i = 0; i < n; i++)
        {
            float dir = (angle + rnd.Range(-0.5f, 0.5f) * spread) * (MathF.PI / 180f);
            float speed = rnd.Range(speedMin, speedMax);
            _particles[_count++] = new UiParticle
            {
                position = new Vector2(r.x + rnd.value * r.width, r.y + rnd.value * r.height),
                velocity = new Vector2(MathF.Cos(dir), MathF.Sin(dir)) * speed,
                size = Vector2.Lerp(sizeMin, sizeMax, rnd.value),
                rotation = rnd.Range(0f, 360f),
                spin = rnd.Range(-spinMax, spinMax),
                lifetime = Math.Max(0.05f, lifetime * rnd.Range(0.75f, 1.25f)),
                color = colors.Count > 0 ? colors[rnd.Range(0, colors.Count)] : Color.white,
            };
        }
    }

    public void Clear() => _count = 0;

    protected internal override void Update() => Step(useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);

    protected internal override void OnDisable() => Clear();

    internal void Step(float dt)
    {
        if (_count == 0 || dt <= 0)
            return;
        float keep = MathF.Max(0f, 1f - drag * dt);
        for (int i = 0; i < _count;)
        {
            ref var p = ref _particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                _particles[i] = _particles[--_count];
                continue;
            }
            p.velocity = p.velocity * keep + new Vector2(0f, gravity * dt);
            p.position += p.velocity * dt;
            p.rotation += p.spin * dt;
            i++;
        }
    }
}
