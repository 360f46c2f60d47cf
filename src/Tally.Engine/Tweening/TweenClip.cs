/*
 * Holds the settings of one clip until a TweenAnimation starts or is first played, then the
 * channel that drives its target. The factories fix the kind and end value, and the setters store
 * their arguments without touching the target. Capture then validates the times, builds the
 * channel and reads the start state. From there the animation turns its playhead into a fraction
 * for each ready clip and applies it to the channel. Ease, delay and loops are read at each
 * evaluation, while target, relative mode and rotate mode count only in Capture.
 */
using System.Numerics;

namespace Tally;

/// <summary>What a <see cref="TweenClip"/> drives.</summary>
public enum TweenClipKind
{
    LocalMove,
    LocalMoveX,
    LocalMoveY,
    LocalMoveZ,
    LocalRotate,
    Scale,
    Float,
}

/// <summary>
/// One tween authored into a <see cref="TweenAnimation"/> by a scene builder. Made with the factories
/// (<see cref="LocalMoveY"/>, <see cref="Scale(float, float)"/>, …) and the fluent setters.
/// </summary>
public sealed class TweenClip
{
    /// <summary>
    /// Must stay a field: TweenChannel is a mutable struct, so capturing through a property would
    /// store start and end in a copy.
    /// </summary>
    internal TweenChannel channel;
    internal bool ready;
    /// <summary>
    /// Fraction last written to the target; an unforced evaluation that yields the same number
    /// skips the write.
    /// </summary>
    internal float lastFraction;

    private TweenClip(TweenClipKind kind, Vector3 value, float duration)
    {
        this.kind = kind;
        this.value = value;
        this.duration = duration;
    }

    public TweenClipKind kind { get; }

    /// <summary>The end value; single-axis kinds use their axis, <see cref="TweenClipKind.Float"/> uses x.</summary>
    public Vector3 value { get; }
    public float duration { get; private set; }

    /// <summary>The transform driven; null means the animation's own.</summary>
    public Transform? target { get; private set; }

    /// <summary>Null follows <see cref="TweenManager.defaultEase"/>.</summary>
    public Ease? ease { get; private set; }
    public float delay { get; private set; }
    public int loops { get; private set; } = 1;
    public LoopType loopType { get; private set; }
    public bool isRelative { get; private set; }
    public RotateMode rotateMode { get; private set; }
    public Func<float>? getter { get; private set; }
    public Action<float>? setter { get; private set; }

    public static TweenClip LocalMove(Vector3 to, float duration) => new(TweenClipKind.LocalMove, to, duration);
    /// <summary>
    /// The zeros for Y and Z never reach the target, because the axis mask set in Capture makes
    /// each write keep their current values.
    /// </summary>
    public static TweenClip LocalMoveX(float to, float duration) => new(TweenClipKind.LocalMoveX, new Vector3(to, 0, 0), duration);
    public static TweenClip LocalMoveY(float to, float duration) => new(TweenClipKind.LocalMoveY, new Vector3(0, to, 0), duration);
    public static TweenClip LocalMoveZ(float to, float duration) => new(TweenClipKind.LocalMoveZ, new Vector3(0, 0, to), duration);

    public static TweenClip LocalRotate(Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        new(TweenClipKind.LocalRotate, euler, duration) { rotateMode = mode };

    public static TweenClip Scale(float to, float duration) => new(TweenClipKind.Scale, new Vector3(to), duration);
    public static TweenClip Scale(Vector3 to, float duration) => new(TweenClipKind.Scale, to, duration);

    /// <summary>
    /// The getter runs once per Capture to read the start; later updates only call the setter.
    /// </summary>
    public static TweenClip Float(Func<float> getter, Action<float> setter, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new(TweenClipKind.Float, new Vector3(to, 0, 0), duration) { getter = getter, setter = setter };
    }

    public TweenClip SetTarget(Transform? value)
    {
        target = value;
        return this;
    }

    public TweenClip SetEase(Ease value)
    {
        ease = value;
        return this;
    }

    /// <summary>
    /// Stored as given; Capture replaces a negative, infinite or NaN delay with 0 and logs a
    /// warning.
    /// </summary>
    public TweenClip SetDelay(float seconds)
    {
        delay = seconds;
        return this;
    }

    /// <summary><paramref name="count"/> runs of the path (−1 = forever).</summary>
    public TweenClip SetLoops(int count, LoopType type = LoopType.Restart)
    {
        // Zero becomes 1 and -5 becomes -1. With delay 1, duration 2 and 3 loops the clip ends at
        // 1 + 2 * 3 = 7 seconds.
        loops = count < 0 ? -1 : Math.Max(1, count);
        loopType = type;
        return this;
    }

    /// <summary>
    /// With a start of 5, a value of 2 ends at 7 when relative and at 2 otherwise.
    /// </summary>
    public TweenClip SetRelative(bool relative = true)
    {
        isRelative = relative;
        return this;
    }

    /// <summary>Seconds from the animation's start to this clip's end; infinite when it loops forever.</summary>
    internal double end => loops < 0 && duration > 0 ? double.PositiveInfinity : delay + (double)duration * loops;

    /// <summary>Reads the start state from the target; false when there is nothing to drive.</summary>
    internal bool Capture(Transform own, TweenManager tweens)
    {
        // Both times are cleaned before the animation computes its total from end, so a bad number
        // cannot spread into the timeline's length.
        duration = tweens.ValidSeconds(duration, "duration");
        delay = tweens.ValidSeconds(delay, "delay");
        var t = target ?? own;
        channel = kind switch
        {
            TweenClipKind.LocalMove => new TweenChannel { kind = ChannelKind.LocalPosition, axes = Axes.All },
            TweenClipKind.LocalMoveX => new TweenChannel { kind = ChannelKind.LocalPosition, axes = Axes.X },
            TweenClipKind.LocalMoveY => new TweenChannel { kind = ChannelKind.LocalPosition, axes = Axes.Y },
            TweenClipKind.LocalMoveZ => new TweenChannel { kind = ChannelKind.LocalPosition, axes = Axes.Z },
            TweenClipKind.LocalRotate => new TweenChannel { kind = ChannelKind.LocalRotation, axes = Axes.All, rotateMode = rotateMode },
            TweenClipKind.Scale => new TweenChannel { kind = ChannelKind.LocalScale, axes = Axes.All },
            _ => new TweenChannel { kind = ChannelKind.Float, axes = Axes.X, getter = getter, setter = setter },
        };
        // A Float channel keeps a null transform, which counts as alive, so such a clip is ready
        // even if SetTarget was called.
        if (channel.kind != ChannelKind.Float)
            channel.transform = t;
        channel.value = value;
        // The value must already be set, since the channel derives its end from it. A destroyed
        // target is not read, and ready stays false so the animation skips the clip.
        ready = channel.targetAlive;
        if (ready)
            channel.Capture(isRelative);
        // Zero stands for the start just read, so a clip still waiting out its delay writes
        // nothing during normal steps.
        lastFraction = 0;
        return ready;
    }
}
