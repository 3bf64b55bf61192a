using System.Runtime.CompilerServices;

namespace Platform;

/// <summary>
/// The easing functions: the share of the change reached after <c>time</c> of <c>duration</c> seconds.
/// Elastic periods are in seconds, which is why the duration is passed and not only the ratio.
/// </summary>
public static class Easing
{
    public const float DefaultOvershoot = 1.70158f;
    private const float TwoPi = MathF.PI * 2f;
    private const float HalfPi = MathF.PI * 0.5f;

    /// <summary>The eased share for a time ratio in [0, 1] with the default overshoot and period.</summary>
    public static float Evaluate(EaseCurve curve, float ratio) => Evaluate(curve, ratio, 1f, DefaultOvershoot, 0f);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Evaluate(EaseCurve curve, float time, float duration, float overshoot, float period)
    {
        if (duration <= 0f) return 1f;
        // The two most used curves are kept inline; the rest go through the full table.
        if (curve is EaseCurve.OutQuad or EaseCurve.Unset)
        {
            float t = time / duration;
            return -t * (t - 2f);
        }
        if (curve == EaseCurve.Linear) return time / duration;
        return EvaluateOther(curve, time, duration, overshoot, period);
    }

    private static float EvaluateOther(EaseCurve curve, float time, float duration, float s, float period)
    {
        float t = time / duration;
        switch (curve)
        {
            case EaseCurve.InSine: return 1f - MathF.Cos(t * HalfPi);
            case EaseCurve.OutSine: return MathF.Sin(t * HalfPi);
            case EaseCurve.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case EaseCurve.InQuad: return t * t;
            case EaseCurve.InOutQuad:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t;
                t -= 1f;
                return -0.5f * (t * (t - 2f) - 1f);
            case EaseCurve.InCubic: return t * t * t;
            case EaseCurve.OutCubic: t -= 1f; return t * t * t + 1f;
            case EaseCurve.InOutCubic:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t + 2f);
            case EaseCurve.InQuart: return t * t * t * t;
            case EaseCurve.OutQuart: t -= 1f; return -(t * t * t * t - 1f);
            case EaseCurve.InOutQuart:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t;
                t -= 2f;
                return -0.5f * (t * t * t * t - 2f);
            case EaseCurve.InQuint: return t * t * t * t * t;
            case EaseCurve.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case EaseCurve.InOutQuint:
                t *= 2f;
                if (t < 1f) return 0.5f * t * t * t * t * t;
                t -= 2f;
                return 0.5f * (t * t * t * t * t + 2f);
            case EaseCurve.InExpo: return time <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case EaseCurve.OutExpo: return time >= duration ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case EaseCurve.InOutExpo:
                if (time <= 0f) return 0f;
                if (time >= duration) return 1f;
                t *= 2f;
                if (t < 1f) return 0.5f * MathF.Pow(2f, 10f * (t - 1f));
                return 0.5f * (2f - MathF.Pow(2f, -10f * (t - 1f)));
            case EaseCurve.InCirc: return -(MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
            case EaseCurve.OutCirc: t -= 1f; return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case EaseCurve.InOutCirc:
                t *= 2f;
                if (t < 1f) return -0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) - 1f);
                t -= 2f;
                return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f);
            case EaseCurve.InElastic: return InElastic(time, duration, s, period);
            case EaseCurve.OutElastic: return OutElastic(time, duration, s, period);
            case EaseCurve.InOutElastic: return InOutElastic(time, duration, s, period);
            case EaseCurve.InBack: return t * t * ((s + 1f) * t - s);
            case EaseCurve.OutBack: t -= 1f; return t * t * ((s + 1f) * t + s) + 1f;
            case EaseCurve.InOutBack:
                s *= 1.525f;
                t *= 2f;
                if (t < 1f) return 0.5f * (t * t * ((s + 1f) * t - s));
                t -= 2f;
                return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            case EaseCurve.InBounce: return 1f - OutBounce(1f - t);
            case EaseCurve.OutBounce: return OutBounce(t);
            case EaseCurve.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - t * 2f)) * 0.5f : OutBounce(t * 2f - 1f) * 0.5f + 0.5f;
            case EaseCurve.Flash:
            case EaseCurve.InFlash:
            case EaseCurve.OutFlash:
            case EaseCurve.InOutFlash:
                return Flash(curve, t, s, period);
            default: return -t * (t - 2f);
        }
    }

    private static float OutBounce(float t)
    {
        if (t < 1f / 2.75f) return 7.5625f * t * t;
        if (t < 2f / 2.75f) { t -= 1.5f / 2.75f; return 7.5625f * t * t + 0.75f; }
        if (t < 2.5f / 2.75f) { t -= 2.25f / 2.75f; return 7.5625f * t * t + 0.9375f; }
        t -= 2.625f / 2.75f;
        return 7.5625f * t * t + 0.984375f;
    }

    // Elastic: the amplitude never drops below 1; the period defaults to 0.3 x the duration.
    private static float ElasticPhase(float amplitude, float period, out float amp) 
    {
        if (amplitude < 1f) { amp = 1f; return period / 4f; }
        amp = amplitude;
        return period / TwoPi * MathF.Asin(1f / amplitude);
    }

    private static float InElastic(float time, float duration, float amplitude, float period)
    {
        if (time <= 0f) return 0f;
        float t = time / duration;
        if (t >= 1f) return 1f;
        if (period == 0f) period = duration * 0.3f;
        float phase = ElasticPhase(amplitude, period, out float a);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * duration - phase) * TwoPi / period));
    }

    private static float OutElastic(float time, float duration, float amplitude, float period)
    {
        if (time <= 0f) return 0f;
        float t = time / duration;
        if (t >= 1f) return 1f;
        if (period == 0f) period = duration * 0.3f;
        float phase = ElasticPhase(amplitude, period, out float a);
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * duration - phase) * TwoPi / period) + 1f;
    }

    private static float InOutElastic(float time, float duration, float amplitude, float period)
    {
        if (time <= 0f) return 0f;
        float t = time / (duration * 0.5f);
        if (t >= 2f) return 1f;
        if (period == 0f) period = duration * (0.3f * 1.5f);
        float phase = ElasticPhase(amplitude, period, out float a);
        t -= 1f;
        if (t < 0f) return -0.5f * (a * MathF.Pow(2f, 10f * t) * MathF.Sin((t * duration - phase) * TwoPi / period));
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t * duration - phase) * TwoPi / period) * 0.5f + 1f;
    }

    /// <summary>
    /// Flash eases: the overshoot is the whole number of flashes (odd steps go towards the end value, even
    /// steps back towards the start), so an even count ends on the start value and an odd one on the end
    /// value. A period in [-1, 1] weakens the flashes: above 0 they fade towards a straight path as time
    /// goes on, below 0 they start weak and gain strength; 0 keeps every flash whole.
    /// </summary>
    private static float Flash(EaseCurve curve, float t, float overshoot, float period)
    {
        int flashes = Math.Max(1, (int)MathF.Round(overshoot));
        t = Math.Clamp(t, 0f, 1f);
        float x = t * flashes;
        int step = Math.Clamp((int)MathF.Ceiling(x), 1, flashes);
        float u = x - (step - 1);
        float shaped = curve switch
        {
            EaseCurve.InFlash => u * u,
            EaseCurve.OutFlash => u * (2f - u),
            EaseCurve.InOutFlash => u < 0.5f ? 2f * u * u : 1f - 2f * (1f - u) * (1f - u),
            _ => u,
        };
        float wave = (step & 1) == 1 ? shaped : 1f - shaped;
        period = Math.Clamp(period, -1f, 1f);
        if (period == 0f) return wave;
        // Strength of the flashes at this time, and the straight path they collapse onto when fully weakened.
        float strength = period > 0f ? 1f - period * t : 1f + period * (1f - t);
        float baseline = (flashes & 1) == 1 ? t : 0f;
        return baseline + (wave - baseline) * strength;
    }
}
