/*
 * Turns a tween's time fraction into an eased fraction, and declares the loop and rotation choices
 * and the delegate types that tweens are built with. Evaluate picks a formula by Ease and hands
 * the elastic and bounce curves to private helpers. The In, Out and InOut forms share one shape:
 * Out mirrors In, and InOut squeezes In into the first half of the time and Out into the second,
 * meeting at 0.5. It holds no state, so a result depends only on the arguments.
 */
namespace NightCourier.Platform;

/// <summary>Easing curves: how a tween moves from its start (0) to its end (1) over its time.</summary>
public enum Ease
{
    /// <summary>
    /// SetEase swaps this for DOTween.defaultEaseType before storing it, so Evaluate sees it only
    /// when it arrives by another way.
    /// </summary>
    Unset = 0,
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

/// <summary>
/// SetLoops ignores a tween that has started, so the type has to be chosen before then. A Sequence
/// skips its finish-and-reset pass between loops for Yoyo, because the timeline turns round there
/// instead of jumping back.
/// </summary>
public enum LoopType
{
    /// <summary>Each loop starts again from the start.</summary>
    Restart = 0,
    /// <summary>Every other loop runs backwards.</summary>
    Yoyo = 1,
    /// <summary>Each loop continues from where the last ended.</summary>
    Incremental = 2,
}

public enum RotateMode
{
    /// <summary>The shortest way, never more than 360 degrees.</summary>
    Fast = 0,
    /// <summary>Through the Euler angles as given, so turns beyond 360 degrees are possible.</summary>
    FastBeyond360 = 1,
}

public delegate void TweenCallback();
/// <summary>
/// Passed with a DOSetter to DOTween.To, so a tween can work on any value without knowing its
/// owner; DelayedCall passes a pair over a captured local.
/// </summary>
public delegate T DOGetter<out T>();
public delegate void DOSetter<in T>(T pNewValue);

/// <summary>The easing formulas on a 0..1 time.</summary>
public static class EaseFunctions
{
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>The eased fraction at time fraction <paramref name="t"/>. Back uses overshoot; elastic uses amplitude and period (0 for the default).</summary>
    public static float Evaluate(Ease ease, float t, float overshootOrAmplitude = 1.70158f, float period = 0f)
    {
        // t is not clamped here, so callers must keep it in 0..1: InCirc, for one, gives NaN above
        // 1 from the root of a negative number.
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : -1f + (4f - 2f * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = t - 1f; return u * u * u + 1f; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : (t - 1f) * (2f * t - 2f) * (2f * t - 2f) + 1f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = t - 1f; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = t - 1f; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = t - 1f; return 1f + u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = t - 1f; return 1f + 16f * u * u * u * u * u; }
            // The power alone gives 2^-10, about 0.001, at 0, so the guard makes the curve start
            // exactly at 0. OutExpo needs the same at its end.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InElastic: return InElastic(t, overshootOrAmplitude, period > 0 ? period : 0.3f);
            case Ease.OutElastic: return OutElastic(t, overshootOrAmplitude, period > 0 ? period : 0.3f);
            case Ease.InOutElastic:
            {
                float p = period > 0 ? period : 0.45f;
                return t < 0.5f ? 0.5f * InElastic(2f * t, overshootOrAmplitude, p) : 0.5f + 0.5f * OutElastic(2f * t - 1f, overshootOrAmplitude, p);
            }
            // Dips below 0 before rising: with s = 1.70158, t = 0.5 gives about -0.088. Setters
            // must therefore accept values outside the start-to-end range.
            case Ease.InBack: { float s = overshootOrAmplitude; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = overshootOrAmplitude; float u = t - 1f; return u * u * ((s + 1f) * u + s) + 1f; }
            case Ease.InOutBack:
            {
                float s = overshootOrAmplitude * 1.525f;
                float u = t * 2f;
                // Both halves give 0.5 at u = 1 whatever s is, so changing the overshoot cannot
                // cause a jump in the middle.
                if (u < 1f) return 0.5f * (u * u * ((s + 1f) * u - s));
                u -= 2f;
                return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            // Unset and unlisted values get the OutQuad curve, whatever DOTween.defaultEaseType
            // holds.
            default: return -t * (t - 2f);
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // An amplitude below 1 would make Asin(1 / a) NaN, so it is raised to 1.
        float a = Math.Max(1f, amplitude);
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        float u = t - 1f;
        return -(a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - s) * (2f * MathF.PI) / period));
    }

    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        float a = Math.Max(1f, amplitude);
        // This phase shift makes the sine term -1 / a at t = 0, so the wave starts at 0 and joins
        // the guard above without a jump.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    private static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        // Four parabolas with equal curvature, tested in time order since each branch relies on
        // the earlier ones failing. Each shifts t to its own lowest point, and they meet at 1: at
        // t = 2 / d the second gives 7.5625 * (0.5 / 2.75)^2 + 0.75 = 1.
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
