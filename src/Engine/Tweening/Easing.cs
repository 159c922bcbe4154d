/*
 * Turns linear progress into eased progress with one closed formula per ease, keeping no state
 * between calls. Evaluate settles both ends first, then picks the curve; the power curves share
 * Pow and the bounce has its own helper. Results may leave 0..1 in the back and elastic curves.
 */
namespace Engine.Tweening;

/// <summary>Maps a tween's linear progress (0..1) to its eased progress; back and elastic shapes overshoot.</summary>
public static class Easing
{
    private const float BackOvershoot = 1.70158f;

    public static float Evaluate(Ease ease, float t)
    {
        if (t <= 0f)
        {
            return 0f;
        }
        // The exact end matters for curves that only come near it: OutExpo's formula gives about
        // 0.999 at t = 1, which would leave a value short of its target.
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.InSine:
                return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine:
                return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine:
                return -(MathF.Cos(MathF.PI * t) - 1f) * 0.5f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad:
                // The in-out curves switch formula at the midpoint, and both halves must give 0.5
                // there or the value would jump.
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * Pow(1f - t, 3);
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - 8f * Pow(1f - t, 4);
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) * 0.5f : (2f - MathF.Pow(2f, -20f * t + 10f)) * 0.5f;
            case Ease.InBack:
                // The subtracted square outweighs the cube early on, so the value first dips below
                // 0: about -0.088 at t = 0.5.
                return (BackOvershoot + 1f) * t * t * t - BackOvershoot * t * t;
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return 1f + (BackOvershoot + 1f) * u * u * u + BackOvershoot * u * u;
                }
            case Ease.InOutBack:
                {
                    const float s = BackOvershoot * 1.525f;
                    return t < 0.5f
                        ? 2f * t * 2f * t * ((s + 1f) * 2f * t - s) * 0.5f
                        : ((2f * t - 2f) * (2f * t - 2f) * ((s + 1f) * (2f * t - 2f) + s) + 2f) * 0.5f;
                }
            case Ease.OutElastic:
                return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (2f * MathF.PI / 3f)) + 1f;
            case Ease.OutBounce:
                return Bounce(t);
            default:
                // An ease without a case above runs linearly instead of failing.
                return t;
        }
    }

    private static float Pow(float x, int n)
    {
        float r = 1f;
        for (int i = 0; i < n; i++)
        {
            r *= x;
        }
        return r;
    }

    /// <summary>
    /// Four parabolas that meet at 1, since n equals d squared. Each later one is shifted to its
    /// own low point and raised, so the dips get shallower: 0.75, 0.9375, then 0.984375. At t = 1.5
    /// / 2.75 the shifted t is 0 and the result is 0.75.
    /// </summary>
    private static float Bounce(float t)
    {
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }
        if (t < 2f / d)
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
}
