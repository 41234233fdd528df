/*
 * Maps linear progress to eased progress without keeping state: Evaluate clamps its input, picks
 * the formula for the given Ease, and leaves the piecewise bounce to Bounce.
 */
namespace Busline.Platform;

public enum Ease
{
    /// <summary>The curve a tween takes when none is set (out-quad).</summary>
    Default,
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InBack,
    OutBack,
    OutBounce,
    InOutSine,
}

public static class Easing
{
    /// <summary>Value of the curve at t in [0, 1]; every curve starts at 0 and ends at 1.</summary>
    public static float Evaluate(Ease ease, float t)
    {
        t = MathUtil.Clamp01(t);
        // Sets the overshoot of the Back curves: OutBack peaks near 1.1 around t = 0.58 and InBack
        // dips to about -0.1, so results can leave 0 to 1.
        const float s = 1.70158f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.Default:
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InBack: return t * t * ((s + 1f) * t - s);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.OutBounce: return Bounce(t);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            default: return t;
        }
    }

    private static float Bounce(float t)
    {
        // n equals d squared, so the arcs meet at 1: at t = 1/d the first gives 1, and the second
        // gives 0.25 + 0.75. Changing either constant alone makes the curve jump.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
