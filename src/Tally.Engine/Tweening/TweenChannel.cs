using System.Numerics;

namespace Tally;

/// <summary>What a tween drives.</summary>
internal enum ChannelKind : byte
{
    None,
    LocalPosition,
    Position,
    LocalRotation,
    LocalScale,
    Float,
}

/// <summary>Which components of a vector a tween writes; the others are left to whoever else moves them.</summary>
[Flags]
internal enum Axes : byte
{
    X = 1,
    Y = 2,
    Z = 4,
    All = X | Y | Z,
}

/// <summary>
/// The value side of a tween or an animation clip: reads the start from its target, works out the
/// end, and writes the value at an eased fraction. Shared so both interpolate the same way.
/// </summary>
internal struct TweenChannel
{
    public ChannelKind kind;
    public Axes axes;
    public RotateMode rotateMode;
    public Transform? transform;
    public Func<float>? getter;
    public Action<float>? setter;

    /// <summary>The authored target, or the offset from the start in relative mode.</summary>
    public Vector3 value;
    public Vector3 start;
    public Vector3 end;

    public readonly bool targetAlive => transform is null || !transform.node.isDestroyed;

    public void Capture(bool relative)
    {
        start = Read();
        if (kind == ChannelKind.LocalRotation && rotateMode == RotateMode.Fast && !relative)
        {
            end = start + new Vector3(Shortest(value.X - start.X), Shortest(value.Y - start.Y), Shortest(value.Z - start.Z));
            return;
        }
        end = relative ? start + value : value;
    }

    public readonly void Apply(float f)
    {
        // a * (1 - f) + b * f lands exactly on b at f = 1 and on a at f = 0.
        var v = start * (1 - f) + end * f;
        if (axes != Axes.All && kind != ChannelKind.Float)
        {
            var current = Read();
            if ((axes & Axes.X) == 0) v.X = current.X;
            if ((axes & Axes.Y) == 0) v.Y = current.Y;
            if ((axes & Axes.Z) == 0) v.Z = current.Z;
        }
        Write(v);
    }

    private readonly Vector3 Read() => kind switch
    {
        ChannelKind.LocalPosition => transform!.localPosition,
        ChannelKind.Position => transform!.position,
        ChannelKind.LocalRotation => transform!.localEulerAngles,
        ChannelKind.LocalScale => transform!.localScale,
        ChannelKind.Float => new Vector3(getter!(), 0, 0),
        _ => default,
    };

    private readonly void Write(Vector3 v)
    {
        switch (kind)
        {
            case ChannelKind.LocalPosition: transform!.localPosition = v; break;
            case ChannelKind.Position: transform!.position = v; break;
            case ChannelKind.LocalRotation: transform!.localEulerAngles = v; break;
            case ChannelKind.LocalScale: transform!.localScale = v; break;
            case ChannelKind.Float: setter!(v.X); break;
        }
    }

    /// <summary>Wraps an angle difference into (−180, 180].</summary>
    private static float Shortest(float degrees)
    {
        float d = degrees % 360f;
        if (d > 180f) d -= 360f;
        else if (d <= -180f) d += 360f;
        return d;
    }
}
