/*
 * Turns elapsed time into an eased fraction. Evaluate divides the time by the duration, clamps the
 * result to 0 to 1 and passes it to EvaluateNormalized, which picks the formula and leaves the
 * elastic and bounce shapes to helpers. StopMotion returns a function that first rounds the time
 * down to a frame and then uses the same formulas. Nothing is stored between calls.
 */
namespace Platform.Sdk.Tweening;

/// <summary>
/// The easing curves as functions of the elapsed time and the duration, and custom curves built
/// from them. A curve gives 0 at the start and 1 at the end; Back and Elastic overshoot on the way.
/// </summary>
public static class EaseFactory
{
    /// <summary>The overshoot of the Back curves unless one is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>
    /// The eased fraction at <paramref name="time"/> of <paramref name="duration"/>.
    /// <paramref name="overshootOrAmplitude"/>: Back's overshoot (NaN: 1.70158), Elastic's amplitude
    /// (NaN or below 1: 1); <paramref name="period"/>: Elastic's period (0: 0.3, or 0.45 for InOut).
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float overshootOrAmplitude = float.NaN, float period = 0f)
    {
        // A tween without length counts as finished, which also keeps zero out of the division
        // below.
        if (duration <= 0f)
        {
            return 1f;
        }

        var t = Math.Clamp(time / duration, 0f, 1f);
        return EvaluateNormalized(ease, t, overshootOrAmplitude, period);
    }

    /// <summary>
    /// Expects t within 0 to 1, which both callers ensure by clamping; outside it the square roots
    /// of the Circ curves would give NaN.
    /// </summary>
    internal static float EvaluateNormalized(Ease ease, float t, float s, float period)
    {
        const float Pi = MathF.PI;
        // NaN means not given, which leaves 0 usable as a real overshoot: InBack with s = 0 is
        // plain t cubed.
        if (float.IsNaN(s))
        {
            s = ease is Ease.InElastic or Ease.OutElastic or Ease.InOutElastic ? 1f : DefaultOvershoot;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * Pi / 2f);
            case Ease.OutSine:
                return MathF.Sin(t * Pi / 2f);
            case Ease.InOutSine:
                return -(MathF.Cos(Pi * t) - 1f) / 2f;
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return 1f - ((1f - t) * (1f - t));
            case Ease.InOutQuad:
                // Two halves that meet at 0.5: t = 0.25 gives 0.125 from the first, t = 0.75 gives
                // 1 - 0.5 * 0.5 / 2 = 0.875 from the second. The other InOut power curves are
                // built the same way.
                return t < 0.5f ? 2f * t * t : 1f - (Pow(-2f * t + 2f, 2) / 2f);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Pow(1f - t, 3);
            case Ease.InOutCubic:
                return t < 0.5f ? 4f * t * t * t : 1f - (Pow(-2f * t + 2f, 3) / 2f);
            case Ease.InQuart:
                return Pow(t, 4);
            case Ease.OutQuart:
                return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Pow(t, 4) : 1f - (Pow(-2f * t + 2f, 4) / 2f);
            case Ease.InQuint:
                return Pow(t, 5);
            case Ease.OutQuint:
                return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Pow(t, 5) : 1f - (Pow(-2f * t + 2f, 5) / 2f);
            case Ease.InExpo:
                // The power alone would give 2^-10, about 0.001, at t = 0, so the start is pinned
                // to exactly 0. OutExpo pins its end and InOutExpo both ends for the same reason.
                return t <= 0f ? 0f : MathF.Pow(2f, (10f * t) - 10f);
            case Ease.OutExpo:
                return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t <= 0f ? 0f : t >= 1f ? 1f : t < 0.5f ? MathF.Pow(2f, (20f * t) - 10f) / 2f : (2f - MathF.Pow(2f, (-20f * t) + 10f)) / 2f;
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - (t * t));
            case Ease.OutCirc:
                return MathF.Sqrt(1f - ((t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f ? (1f - MathF.Sqrt(1f - Pow(2f * t, 2))) / 2f : (MathF.Sqrt(1f - Pow(-2f * t + 2f, 2)) + 1f) / 2f;
            case Ease.InBack:
                return ((s + 1f) * t * t * t) - (s * t * t);
            case Ease.OutBack:
                return 1f + ((s + 1f) * Pow(t - 1f, 3)) + (s * Pow(t - 1f, 2));
            case Ease.InOutBack:
                {
                    // The overshoot is enlarged for the two-sided curve: 1.70158 becomes about
                    // 2.595.
                    var c2 = s * 1.525f;
                    return t < 0.5f
                        ? Pow(2f * t, 2) * (((c2 + 1f) * 2f * t) - c2) / 2f
                        : ((Pow((2f * t) - 2f, 2) * (((c2 + 1f) * ((t * 2f) - 2f)) + c2)) + 2f) / 2f;
                }

            case Ease.InElastic:
            case Ease.OutElastic:
            case Ease.InOutElastic:
                return Elastic(ease, t, s, period);
            case Ease.InBounce:
                // OutBounce mirrored in both time and value, so t = 0 gives 1 - OutBounce(1) = 0.
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                return t < 0.5f ? (1f - OutBounce(1f - (2f * t))) / 2f : (1f + OutBounce((2f * t) - 1f)) / 2f;
            default:
                return t;
        }
    }

    /// <summary>
    /// A curve that holds each value for a frame of <paramref name="motionFps"/> frames a second, the
    /// look of stop-motion animation, following <paramref name="motionEase"/>.
    /// </summary>
    public static Func<double, double, double> StopMotion(int motionFps, Ease motionEase = Ease.Linear)
    {
        // At least one frame a second, so a count of zero or less cannot break the division.
        var step = 1.0 / Math.Max(1, motionFps);
        return (time, duration) =>
        {
            if (duration <= 0)
            {
                return 1;
            }

            // At 10 frames a second a time of 0.37 is held at about 0.3. From the duration on the
            // exact end is used, so the curve still reaches its last value when the duration is
            // not a whole number of frames.
            var held = time >= duration ? duration : Math.Floor(time / step) * step;
            return EvaluateNormalized(motionEase, (float)Math.Clamp(held / duration, 0, 1), float.NaN, 0f);
        };
    }

    /// <summary>
    /// Multiplies x by itself n times, so a negative base keeps its sign for odd n; OutBack relies
    /// on that with t - 1.
    /// </summary>
    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++)
        {
            r *= x;
        }

        return r;
    }

    /// <summary>
    /// Four parabolas of equal steepness. The first rises from 0 to 1 at t = 1/2.75; each later one
    /// is shifted to the middle of its stretch, where it dips to 0.75, 0.9375 or 0.984375, and is
    /// back at 1 by its end. The shifts and added heights belong together: changing one alone makes
    /// the curve jump.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1f / d1)
        {
            return n1 * t * t;
        }

        if (t < 2f / d1)
        {
            t -= 1.5f / d1;
            return (n1 * t * t) + 0.75f;
        }

        if (t < 2.5f / d1)
        {
            t -= 2.25f / d1;
            return (n1 * t * t) + 0.9375f;
        }

        t -= 2.625f / d1;
        return (n1 * t * t) + 0.984375f;
    }

    // Penner's elastic: amplitude a (at least 1) and period p, phase chosen so the curve starts at 0.
    private static float Elastic(Ease ease, float t, float amplitude, float period)
    {
        // Both ends are returned exactly, because the formulas can leave a small remainder there,
        // such as the factor 2^-10 of InElastic at t = 0.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        var p = period > 0f ? period : ease == Ease.InOutElastic ? 0.45f : 0.3f;
        float a;
        float phase;
        // Asin(1 / a) is NaN for positive amplitudes below 1, so those use 1. A quarter period is
        // what the other branch gives for a = 1, since Asin(1) is a quarter turn.
        if (amplitude < 1f)
        {
            a = 1f;
            phase = p / 4f;
        }
        else
        {
            a = amplitude;
            phase = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }

        var w = 2f * MathF.PI / p;
        switch (ease)
        {
            case Ease.InElastic:
                return -(a * MathF.Pow(2f, 10f * (t - 1f)) * MathF.Sin((t - 1f - phase) * w));
            case Ease.OutElastic:
                return (a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - phase) * w)) + 1f;
            default:
                // Maps t to -1 to 1: the wave grows up to the middle and fades after it. At u = 0
                // the phase makes a times the sine equal -1, so both halves meet at 0.5.
                var u = (t * 2f) - 1f;
                return u < 0f
                    ? -0.5f * a * MathF.Pow(2f, 10f * u) * MathF.Sin((u - phase) * w)
                    : (0.5f * a * MathF.Pow(2f, -10f * u) * MathF.Sin((u - phase) * w)) + 1f;
        }
    }
}
