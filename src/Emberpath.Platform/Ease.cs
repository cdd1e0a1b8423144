/*
 * Turns a tween's linear progress into eased progress, without keeping state. Evaluate settles
 * both ends itself, then picks one formula for the values between; the two bounce curves share the
 * OutBounce helper.
 */
namespace Emberpath.Platform;

public enum Ease
{
    Linear, InQuad, OutQuad, InOutQuad, InCubic, OutCubic, InOutSine,
    InBack, OutBack, InBounce, OutBounce, InElastic, OutElastic, InExpo, OutExpo,
}

public enum LoopType { Restart, Yoyo }

/// <summary>The standard easing curves: 0 maps to 0 and 1 to 1 (the back and elastic ones overshoot between).</summary>
public static class Eases
{
    /// <summary>
    /// C3 - C1 = 1 makes InBack reach 1 at t = 1; C4 gives the elastic curves one swing per 0.3 of
    /// t.
    /// </summary>
    const float C1 = 1.70158f, C3 = C1 + 1f, C4 = 2f * MathF.PI / 3f;

    public static float Evaluate(Ease ease, float t)
    {
        // Keeps the ends exact: InExpo's formula alone would give 2^-10, about 0.001, at t = 0.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - MathF.Pow(-2f * t + 2f, 2f) / 2f;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - MathF.Pow(1f - t, 3f);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InBack: return C3 * t * t * t - C1 * t * t;
            case Ease.OutBack: { float u = t - 1f; return 1f + C3 * u * u * u + C1 * u * u; }
            // OutBounce flipped in time and value, so the small bounces come first.
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * C4);
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * C4) + 1f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, each shifted to centre on its own low point. They join without a jump
    /// because n1 = d1 * d1: at t = 1 / d1 the first gives 1, the second 0.25 + 0.75.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n1 = 7.5625f, d1 = 2.75f;
        if (t < 1f / d1) return n1 * t * t;
        if (t < 2f / d1) { t -= 1.5f / d1; return n1 * t * t + 0.75f; }
        if (t < 2.5f / d1) { t -= 2.25f / d1; return n1 * t * t + 0.9375f; }
        t -= 2.625f / d1;
        return n1 * t * t + 0.984375f;
    }
}
