namespace ReturnFire.Engine.Tweening;

/// <summary>
/// The shape of a tween's progress over one pass. "In" eases start slowly, "Out" eases end slowly,
/// "InOut" eases do both. Designers pick these by name in data, so the numeric values are stable.
/// </summary>
public enum Ease
{
    Linear = 0,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InSine, OutSine, InOutSine,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
}

/// <summary>
/// The ease functions: each maps a pass's normalised time t in [0, 1] to a mix factor, exactly 0 at
/// t ≤ 0 and exactly 1 at t ≥ 1. Back and elastic eases leave [0, 1] in between.
/// </summary>
/// <remarks>
/// Every ease is written once in its "out" form f. The "in" form is its point reflection,
/// in(t) = 1 − f(1 − t), and the "in-out" form plays "in" over the first half and "out" over the
/// second, each squeezed into half the time: inout(t) = in(2t)/2 for t &lt; ½, else ½ + f(2t − 1)/2.
/// Every in-out ease therefore passes ½ at t = ½ and satisfies inout(t) + inout(1 − t) = 1, and
/// back and elastic in-out eases use the same overshoot and period as their out forms.
/// </remarks>
public static class Easing
{
    /// <summary>Overshoot s of the back eases unless given: the out form peaks about 10% past its end.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>Period of the elastic eases unless given, as a fraction of the pass.</summary>
    public const float DefaultPeriod = 0.3f;

    /// <summary>Amplitude of the elastic eases unless given (amplitudes below 1 count as 1).</summary>
    public const float DefaultAmplitude = 1f;

    /// <summary>The amplitude argument that <paramref name="ease"/> uses when none is given: the overshoot for back eases, 1 otherwise.</summary>
    public static float DefaultAmplitudeOf(Ease ease) => ease is Ease.InBack or Ease.OutBack or Ease.InOutBack ? DefaultOvershoot : DefaultAmplitude;

    /// <summary>The ease at normalised time <paramref name="t"/> with its default overshoot, amplitude and period.</summary>
    public static float Evaluate(Ease ease, float t) => Evaluate(ease, t, DefaultAmplitudeOf(ease), DefaultPeriod);

    /// <summary>
    /// The ease at normalised time <paramref name="t"/>. <paramref name="amplitude"/> is the overshoot s
    /// of back eases and the swing amplitude of elastic eases (below 1 counts as 1);
    /// <paramref name="period"/> is the elastic period as a fraction of the pass. Other eases ignore both.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float amplitude, float period)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return OutQuad(t);
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return OutPower(t, 3);
            case Ease.InOutCubic: return InOut(ease, t, amplitude, period);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: return OutPower(t, 4);
            case Ease.InOutQuart: return InOut(ease, t, amplitude, period);
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: return OutPower(t, 5);
            case Ease.InOutQuint: return InOut(ease, t, amplitude, period);
            case Ease.InSine: return 1f - MathF.Cos(t * (MathF.PI / 2f));
            case Ease.OutSine: return MathF.Sin(t * (MathF.PI / 2f));
            case Ease.InOutSine: return (1f - MathF.Cos(MathF.PI * t)) * 0.5f;
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return OutExpo(t);
            case Ease.InOutExpo: return InOut(ease, t, amplitude, period);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: return OutCirc(t);
            case Ease.InOutCirc: return InOut(ease, t, amplitude, period);
            case Ease.InBack: return t * t * ((amplitude + 1f) * t - amplitude);
            case Ease.OutBack: return OutBack(t, amplitude);
            case Ease.InOutBack: return InOut(ease, t, amplitude, period);
            case Ease.InElastic: return 1f - OutElastic(1f - t, amplitude, period);
            case Ease.OutElastic: return OutElastic(t, amplitude, period);
            case Ease.InOutElastic: return InOut(ease, t, amplitude, period);
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return InOut(ease, t, amplitude, period);
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    public static float OutQuad(float t) => t * (2f - t);

    /// <summary>1 − 2^(−10t), and exactly 1 from t = 1 on (the plain formula would stop at 0.999).</summary>
    public static float OutExpo(float t) => t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);

    public static float OutCirc(float t)
    {
        float u = t - 1f;
        return MathF.Sqrt(1f - u * u);
    }

    /// <summary>1 + (s + 1)(t − 1)³ + s(t − 1)²: ends with zero slope after overshooting by an amount set by s.</summary>
    public static float OutBack(float t, float overshoot = DefaultOvershoot)
    {
        float u = t - 1f;
        return 1f + (overshoot + 1f) * u * u * u + overshoot * u * u;
    }

    /// <summary>
    /// a·2^(−10t)·sin((t − s)·2π/p) + 1, exactly 0 at t ≤ 0 and 1 at t ≥ 1. The amplitude a is raised to
    /// at least 1, and the phase s = p/4 when a = 1, else p/(2π)·asin(1/a), is what makes the curve
    /// leave 0 at t = 0. With a = 1 and p = 0.3 it peaks at about 1.37 near t = 0.135.
    /// </summary>
    public static float OutElastic(float t, float amplitude = DefaultAmplitude, float period = DefaultPeriod)
    {
        if (t <= 0f)
            return 0f;
        if (t >= 1f)
            return 1f;
        if (!(period > 0f))
            period = DefaultPeriod;
        float s;
        if (amplitude <= 1f)
        {
            amplitude = 1f;
            s = period * 0.25f;
        }
        else
        {
            s = period / (2f * MathF.PI) * MathF.Asin(1f / amplitude);
        }
        return amplitude * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period) + 1f;
    }

    /// <summary>Four parabolic hops of shrinking height, touching 1 at t = 1/2.75, 2/2.75, 2.5/2.75 and 1.</summary>
    public static float OutBounce(float t)
    {
        const float k = 7.5625f, d = 2.75f;
        if (t < 1f / d)
            return k * t * t;
        if (t < 2f / d)
        {
            t -= 1.5f / d;
            return k * t * t + 0.75f;
        }
        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return k * t * t + 0.9375f;
        }
        t -= 2.625f / d;
        return k * t * t + 0.984375f;
    }

    private static float OutPower(float t, int power)
    {
        float u = 1f - t, p = u;
        for (int i = 1; i < power; i++)
            p *= u;
        return 1f - p;
    }

    /// <summary>The in form on the first half, the out form on the second (see the class remarks).</summary>
    private static float InOut(Ease inOut, float t, float amplitude, float period)
    {
        // The in-out members sit right after their out members in the enumeration.
        var outEase = inOut - 1;
        var inEase = inOut - 2;
        return t < 0.5f
            ? 0.5f * Evaluate(inEase, 2f * t, amplitude, period)
            : 0.5f + 0.5f * Evaluate(outEase, 2f * t - 1f, amplitude, period);
    }
}
