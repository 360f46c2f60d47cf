using System.Numerics;

namespace Tally;

/// <summary>A value picked uniformly between <see cref="min"/> and <see cref="max"/>; a plain number fixes it.</summary>
public readonly record struct FloatRange(float min, float max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float Lerp(float t) => min + (max - min) * t;
}

/// <summary>A colour picked between two; a plain colour fixes it.</summary>
public readonly record struct ColorRange(Color min, Color max)
{
    public static implicit operator ColorRange(Color value) => new(value, value);

    public Color Lerp(float t) => Color.Lerp(min, max, t);
}

/// <summary><see cref="count"/> particles at once, <see cref="time"/> seconds into each cycle.</summary>
public readonly record struct ParticleBurst(float time, int count);

public enum ParticleShape { Sphere, Cone, Box }

/// <summary>Local particles move with their node; world particles stay where they were emitted.</summary>
public enum ParticleSpace { Local, World }

public enum ParticleRenderMode { Billboard, Cube }

/// <summary>One live particle, in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float age;
    public float lifetime;
    public Vector3 axis;
    public float angle;
    public float angularSpeed;

    /// <summary>0 when born, 1 at the end of its life.</summary>
    public readonly float normalizedAge => lifetime > 0 ? Math.Clamp(age / lifetime, 0f, 1f) : 1f;
}
