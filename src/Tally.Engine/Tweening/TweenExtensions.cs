/*
 * Starts tweens through the manager of the engine that the transform's node belongs to. Each
 * method only picks a channel kind, an axis mask and an end value, and AddTransform builds the
 * Tween and lists it for updates. The start value is read at the first update after the delay, not
 * in these calls, so the returned Tween can still be configured by chaining setters.
 */
using System.Numerics;

namespace Tally;

/// <summary>Tweens of a transform; each is owned by the transform's node and dies with it.</summary>
public static class TweenExtensions
{
    /// <summary>
    /// Writes all three axes each update, so of two such moves on one transform the one later in
    /// the manager's list wins.
    /// </summary>
    public static Tween TweenLocalMove(this Transform t, Vector3 to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalPosition, Axes.All, to, duration);

    /// <summary>
    /// Y and Z are read back before each write, so X, Y and Z tweens can run side by side on one
    /// transform.
    /// </summary>
    public static Tween TweenLocalMoveX(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalPosition, Axes.X, new Vector3(to, 0, 0), duration);

    public static Tween TweenLocalMoveY(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalPosition, Axes.Y, new Vector3(0, to, 0), duration);

    public static Tween TweenLocalMoveZ(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalPosition, Axes.Z, new Vector3(0, 0, to), duration);

    /// <summary>Moves in world space (the local position is set through the parent each update).</summary>
    public static Tween TweenMove(this Transform t, Vector3 to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.Position, Axes.All, to, duration);

    /// <summary>
    /// The mask applies to world axes: the current world Y and Z are read and written back with the
    /// new X.
    /// </summary>
    public static Tween TweenMoveX(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.Position, Axes.X, new Vector3(to, 0, 0), duration);

    public static Tween TweenMoveY(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.Position, Axes.Y, new Vector3(0, to, 0), duration);

    public static Tween TweenMoveZ(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.Position, Axes.Z, new Vector3(0, 0, to), duration);

    /// <summary>Rotates the local Euler angles (degrees) towards <paramref name="euler"/>.</summary>
    public static Tween TweenLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalRotation, Axes.All, euler, duration, mode);

    /// <summary>
    /// Spreads the number over the three axes, so 1.5 scales towards (1.5, 1.5, 1.5).
    /// </summary>
    public static Tween TweenScale(this Transform t, float to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalScale, Axes.All, new Vector3(to), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tweens(t).AddTransform(t, ChannelKind.LocalScale, Axes.All, to, duration);

    /// <summary>Kills the tweens of this transform's node; returns how many.</summary>
    public static int KillTweens(this Transform t, bool complete = false) => Tweens(t).KillAll(t.node, complete);

    private static TweenManager Tweens(Transform t)
    {
        // Checked here because t.node is read next, before AddTransform makes its own null check.
        ArgumentNullException.ThrowIfNull(t);
        return t.node.engine.tweens;
    }
}
