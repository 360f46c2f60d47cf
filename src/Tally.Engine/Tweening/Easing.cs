namespace Tally;

/// <summary>Evaluates an <see cref="Ease"/> at a fraction of the tween's time.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The eased fraction at <paramref name="t"/>; exactly 0 at t ≤ 0 and exactly 1 at t ≥ 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0))
            return 0;
        if (t >= 1)
            return 1;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic:
                {
                    float u = t - 1;
                    return u * u * u + 1;
                }
            case Ease.InOutCubic:
                {
                    if (t < 0.5f)
                        return 4 * t * t * t;
                    float u = 2 * t - 2;
                    return 0.5f * u * u * u + 1;
                }
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InBack: return t * t * ((BackOvershoot + 1) * t - BackOvershoot);
            case Ease.OutBack:
                {
                    float u = t - 1;
                    return u * u * ((BackOvershoot + 1) * u + BackOvershoot) + 1;
                }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? 0.5f * (1 - OutBounce(1 - 2 * t)) : 0.5f * (1 + OutBounce(2 * t - 1));
            default: return t;
        }
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d)
            return n * t * t;
        if (t < 2 / d)
        {
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// The eased fraction of a looping path at <paramref name="time"/> seconds after its delay:
    /// 0 before it begins, the loop's own fraction while it runs, the last loop's end once done.
    /// </summary>
    internal static float LoopFraction(Ease ease, double time, float duration, int loops, LoopType loopType)
    {
        if (time <= 0)
            return 0;
        if (IsDone(time, duration, loops))
            return FinalFraction(loops, loopType);
        double loop = Math.Floor(time / duration);
        float t = (float)((time - loop * duration) / duration);
        if (loopType == LoopType.Yoyo && ((long)loop & 1) == 1)
            t = 1 - t;
        return Evaluate(ease, t);
    }

    internal const double TimeEpsilon = 1e-5;

    internal static bool IsDone(double time, float duration, int loops) =>
        duration <= 0 ? time >= 0 : loops >= 0 && time + TimeEpsilon >= (double)duration * Math.Max(1, loops);

    /// <summary>An even number of yoyo loops ends back at the start.</summary>
    internal static float FinalFraction(int loops, LoopType loopType) =>
        loopType == LoopType.Yoyo && loops > 0 && loops % 2 == 0 ? 0 : 1;
}
