/*
 * Turns a tween's linear progress into an eased value. GetEasing switches on the Easing value and
 * passes the progress to In, Out or InOut of the matching curve class; the classes can also be
 * called directly. Out is In turned around, 1 - In(1 - k), and InOut plays an accelerating half up
 * to 0.5 and then its mirror image. Nothing here keeps changing state, so calls are independent of
 * each other, and progress is not clamped on the way in.
 */
namespace Tarvolen.Tween;

public enum Easing
{
    Linear = 0, InQuad = 1, OutQuad = 2, InOutQuad = 3, InCubic = 4, OutCubic = 5, InOutCubic = 6,
    InQuart = 7, OutQuart = 8, InOutQuart = 9, InExpo = 10, OutExpo = 11, InOutExpo = 12,
    InCirc = 13, OutCirc = 14, InOutCirc = 15, InQuint = 16, OutQuint = 17, InOutQuint = 18,
    InBounce = 19, OutBounce = 20, InOutBounce = 21, InBack = 22, OutBack = 23, InOutBack = 24,
}

/// <summary>Easing curves over a progress k in [0, 1]; every curve gives exactly 0 at 0 and 1 at 1.</summary>
public static class CEasings
{
    /// <summary>
    /// Linear has no arm of its own and, like an undefined value, falls through to the last one,
    /// which returns t unchanged. A new Easing member without an arm would therefore run linearly
    /// with no error.
    /// </summary>
    public static float GetEasing(float t, Easing easeType) => easeType switch
    {
        Easing.InQuad => Quadratic.In(t),
        Easing.OutQuad => Quadratic.Out(t),
        Easing.InOutQuad => Quadratic.InOut(t),
        Easing.InCubic => Cubic.In(t),
        Easing.OutCubic => Cubic.Out(t),
        Easing.InOutCubic => Cubic.InOut(t),
        Easing.InQuart => Quartic.In(t),
        Easing.OutQuart => Quartic.Out(t),
        Easing.InOutQuart => Quartic.InOut(t),
        Easing.InExpo => Exponential.In(t),
        Easing.OutExpo => Exponential.Out(t),
        Easing.InOutExpo => Exponential.InOut(t),
        Easing.InCirc => Circular.In(t),
        Easing.OutCirc => Circular.Out(t),
        Easing.InOutCirc => Circular.InOut(t),
        Easing.InQuint => Quintic.In(t),
        Easing.OutQuint => Quintic.Out(t),
        Easing.InOutQuint => Quintic.InOut(t),
        Easing.InBounce => Bounce.In(t),
        Easing.OutBounce => Bounce.Out(t),
        Easing.InOutBounce => Bounce.InOut(t),
        Easing.InBack => Back.In(t),
        Easing.OutBack => Back.Out(t),
        Easing.InOutBack => Back.InOut(t),
        _ => t,
    };
}

public static class Quadratic
{
    public static float In(float k) => k * k;
    public static float Out(float k) => k * (2f - k);
    /// <summary>
    /// Doubling k gives each half its own unit range. For k = 0.75: 1.5, then 0.5 after the shift,
    /// so -0.5 * (0.5 * -1.5 - 1) = 0.875.
    /// </summary>
    public static float InOut(float k)
    {
        k *= 2f;
        if (k < 1f) return 0.5f * k * k;
        k -= 1f;
        return -0.5f * (k * (k - 2f) - 1f);
    }
}

public static class Cubic
{
    public static float In(float k) => k * k * k;
    public static float Out(float k)
    {
        k -= 1f;
        return k * k * k + 1f;
    }
    public static float InOut(float k)
    {
        k *= 2f;
        if (k < 1f) return 0.5f * k * k * k;
        // Shifting by 2 puts k in [-1, 0], where the cube is negative and climbs to 0, so the
        // result rises from 0.5 to 1.
        k -= 2f;
        return 0.5f * (k * k * k + 2f);
    }
}

public static class Quartic
{
    public static float In(float k) => k * k * k * k;
    public static float Out(float k)
    {
        k -= 1f;
        // An even power loses the sign of k - 1, so it is subtracted from 1; the odd powers of
        // Cubic and Quintic stay negative and are added.
        return 1f - k * k * k * k;
    }
    public static float InOut(float k)
    {
        k *= 2f;
        if (k < 1f) return 0.5f * k * k * k * k;
        k -= 2f;
        return -0.5f * (k * k * k * k - 2f);
    }
}

public static class Quintic
{
    public static float In(float k) => k * k * k * k * k;
    public static float Out(float k)
    {
        k -= 1f;
        return k * k * k * k * k + 1f;
    }
    public static float InOut(float k)
    {
        k *= 2f;
        if (k < 1f) return 0.5f * k * k * k * k * k;
        k -= 2f;
        return 0.5f * (k * k * k * k * k + 2f);
    }
}

public static class Exponential
{
    /// <summary>
    /// The power alone would give 2^-10, about 0.001, at k = 0; the check makes the start exactly
    /// 0. Out does the same for its end.
    /// </summary>
    public static float In(float k) => MathExtensions.Approximately(k, 0f) ? 0f : MathF.Pow(2f, 10f * (k - 1f));
    public static float Out(float k) => MathExtensions.Approximately(k, 1f) ? 1f : 1f - MathF.Pow(2f, -10f * k);
    public static float InOut(float k)
    {
        if (MathExtensions.Approximately(k, 0f)) return 0f;
        if (MathExtensions.Approximately(k, 1f)) return 1f;
        k *= 2f;
        if (k < 1f) return 0.5f * MathF.Pow(2f, 10f * (k - 1f));
        return 0.5f * (2f - MathF.Pow(2f, -10f * (k - 1f)));
    }
}

/// <summary>
/// Quarter circles: k must stay in [0, 1], because a progress beyond 1 makes a root's argument
/// negative and the result NaN.
/// </summary>
public static class Circular
{
    public static float In(float k) => 1f - MathF.Sqrt(1f - k * k);
    public static float Out(float k)
    {
        k -= 1f;
        return MathF.Sqrt(1f - k * k);
    }
    public static float InOut(float k)
    {
        k *= 2f;
        if (k < 1f) return -0.5f * (MathF.Sqrt(1f - k * k) - 1f);
        k -= 2f;
        return 0.5f * (MathF.Sqrt(1f - k * k) + 1f);
    }
}

public static class Bounce
{
    public static float In(float k) => 1f - Out(1f - k);

    /// <summary>
    /// Four parabolas of equal steepness. As 7.5625 is 2.75 squared, each meets the next at height
    /// 1, while the added constants set the low points at 0.75, 0.9375 and 0.984375. For k = 0.5
    /// the second applies: 0.015625 + 0.75 = 0.765625.
    /// </summary>
    public static float Out(float k)
    {
        if (k < 1f / 2.75f) return 7.5625f * k * k;
        if (k < 2f / 2.75f)
        {
            k -= 1.5f / 2.75f;
            return 7.5625f * k * k + 0.75f;
        }
        if (k < 2.5f / 2.75f)
        {
            k -= 2.25f / 2.75f;
            return 7.5625f * k * k + 0.9375f;
        }
        k -= 2.625f / 2.75f;
        return 7.5625f * k * k + 0.984375f;
    }

    public static float InOut(float k) => k < 0.5f ? In(k * 2f) * 0.5f : Out(k * 2f - 1f) * 0.5f + 0.5f;
}

public static class Back
{
    /// <summary>
    /// Sets how far the curve swings past its ends: with this value In dips to about -0.1 and Out
    /// peaks near 1.1, so callers must accept results outside [0, 1].
    /// </summary>
    public static readonly float s = 1.70158f;
    /// <summary>
    /// Larger than s because InOut halves each part's height; this keeps its overshoot at about 0.1
    /// too.
    /// </summary>
    public static readonly float s2 = 2.5949094f;

    public static float In(float k) => k * k * ((s + 1f) * k - s);

    public static float Out(float k)
    {
        k -= 1f;
        return k * k * ((s + 1f) * k + s) + 1f;
    }

    public static float InOut(float k)
    {
        k *= 2f;
        if (k < 1f) return 0.5f * (k * k * ((s2 + 1f) * k - s2));
        k -= 2f;
        return 0.5f * (k * k * ((s2 + 1f) * k + s2) + 2f);
    }
}

/// <summary>Curves no <see cref="Easing"/> value selects, kept for code that calls them directly.</summary>
public static class Sinusoidal
{
    public static float In(float k) => 1f - MathF.Cos(k * MathF.PI / 2f);
    public static float Out(float k) => MathF.Sin(k * MathF.PI / 2f);
    public static float InOut(float k) => 0.5f * (1f - MathF.Cos(MathF.PI * k));
}

public static class Elastic
{
    /// <summary>
    /// Radians per unit of k for a sine with period 0.4. The offsets 1.1 and 0.1 used below are a
    /// quarter period past 1 and 0, which puts the sine at -1 where the swing is widest.
    /// </summary>
    const float Angle = 2f * MathF.PI / 0.4f;

    public static float In(float k)
    {
        if (MathExtensions.Approximately(k, 0f)) return 0f;
        if (MathExtensions.Approximately(k, 1f)) return 1f;
        return -MathF.Pow(2f, 10f * (k - 1f)) * MathF.Sin((k - 1.1f) * Angle);
    }

    public static float Out(float k)
    {
        if (MathExtensions.Approximately(k, 0f)) return 0f;
        if (MathExtensions.Approximately(k, 1f)) return 1f;
        return MathF.Pow(2f, -10f * k) * MathF.Sin((k - 0.1f) * Angle) + 1f;
    }

    public static float InOut(float k)
    {
        k *= 2f;
        // At the middle the doubled k is 1 and the sine is -1, so both branches give 0.5 and the
        // halves join.
        if (k < 1f) return -0.5f * MathF.Pow(2f, 10f * (k - 1f)) * MathF.Sin((k - 1.1f) * Angle);
        return 0.5f * MathF.Pow(2f, -10f * (k - 1f)) * MathF.Sin((k - 1.1f) * Angle) + 1f;
    }
}
