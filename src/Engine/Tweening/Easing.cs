/*
 * Maps linear progress to eased progress with stateless functions, so calls can come in any order.
 * Tween.Progress passes its clamped loop progress to Evaluate unless a custom curve is set, and
 * the result becomes the interpolation factor for a tweened value. Evaluate picks a closed formula
 * per Ease and leaves the bounce family to OutBounce, which the other two bounce cases mirror.
 * Punch stands apart: it returns to 0 instead of ending at 1.
 */
namespace Engine.Tweening;

public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>Easing functions: progress 0..1 to eased progress (0 at 0, 1 at 1; back and elastic overshoot between).</summary>
public static class Easing
{
    /// <summary>The usual overshoot of the back easings (about 10 %).</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// Only the back cases read overshoot and only the elastic cases read period. Tween.Progress
    /// passes no period, so tweens use the default.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0.3f)
    {
        // These guards pin the ends exactly and keep the formulas in range: InExpo alone would
        // give 2^-10, about 0.001, at 0, and InCirc would take the root of a negative number above
        // 1.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        const float pi = MathF.PI;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * pi / 2);
            case Ease.OutSine: return MathF.Sin(t * pi / 2);
            case Ease.InOutSine: return -(MathF.Cos(pi * t) - 1) / 2;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1 - (1 - t) * (1 - t);
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : 1 - MathF.Pow(-2 * t + 2, 2) / 2;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 - MathF.Pow(1 - t, 3);
            // Both halves meet at 0.5 and mirror each other: t = 0.25 gives 0.0625 and t = 0.75
            // gives 1 - 0.5^3 / 2 = 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return 1 - MathF.Pow(1 - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 4) / 2;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return 1 - MathF.Pow(1 - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * t * t * t * t * t : 1 - MathF.Pow(-2 * t + 2, 5) / 2;
            case Ease.InExpo: return MathF.Pow(2, 10 * t - 10);
            case Ease.OutExpo: return 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo: return t < 0.5f ? MathF.Pow(2, 20 * t - 10) / 2 : (2 - MathF.Pow(2, -20 * t + 10)) / 2;
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc: return t < 0.5f ? (1 - MathF.Sqrt(1 - 4 * t * t)) / 2 : (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1) / 2;
            case Ease.InBack: return (overshoot + 1) * t * t * t - overshoot * t * t;
            case Ease.OutBack:
            {
                float u = t - 1;
                return 1 + (overshoot + 1) * u * u * u + overshoot * u * u;
            }
            case Ease.InOutBack:
            {
                // Each half is drawn at half height, which would halve the overshoot; the larger
                // factor brings it back to about 10 % with the default.
                float c = overshoot * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((c + 1) * 2 * t - c) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((c + 1) * (t * 2 - 2) + c) + 2) / 2;
            }
            case Ease.InElastic: return -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * pi / (period * 3.333f)));
            case Ease.OutElastic: return MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * pi / (period * 3.333f))) + 1;
            case Ease.InOutElastic:
            {
                float k = 2 * pi / (period * 3.333f * 1.5f);
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * k)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * k) / 2 + 1;
            }
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // The first half is flipped and the second is not, each squeezed to half size: t =
            // 0.25 gives (1 - OutBounce(0.5)) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            // An Ease value without a case plays as linear instead of throwing.
            default: return t;
        }
    }

    static float OutBounce(float t)
    {
        // Four parabolas share the steepness n. Since n equals d * d, the first reaches 1 at t = 1
        // / d, and each later offset makes its arc meet 1 at both edges.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1 / d) return n * t * t;
        if (t < 2 / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>A punch: starts and ends at 0, swinging <paramref name="vibrato"/> half-waves with decaying size;
    /// swings back past the start are scaled by <paramref name="elasticity"/>.</summary>
    public static float Punch(float t, int vibrato, float elasticity)
    {
        if (t <= 0f || t >= 1f) return 0f;
        // A vibrato below 1 counts as one half-wave. With 2, t = 0.25 gives 1 * 0.75 = 0.75.
        float s = MathF.Sin(t * MathF.PI * Math.Max(1, vibrato));
        // Clamping means a backward swing is never enlarged or flipped; elasticity 0 removes it.
        if (s < 0) s *= MathUtil.Clamp01(elasticity);
        return s * (1 - t);
    }
}
