/*
 * Offers stateless float helpers: thin calls to MathF, plus interpolation, wrapping and
 * comparison. Clamp01 bounds the clamped interpolations, and Repeat underlies PingPong and the
 * angle functions, so a change to either spreads to those callers. Sin, Cos and Tan take radians,
 * whereas DeltaAngle and LerpAngle work in degrees.
 */
namespace Platform.Engine;

/// <summary>Single-precision maths helpers for scripts (Lua numbers are doubles; these round as the engine does).</summary>
public static class Mathf
{
    public const float PI = MathF.PI;
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float, not a rounding tolerance: 1f + Epsilon is still 1f.
    /// </summary>
    public const float Epsilon = float.Epsilon;
    public const float Infinity = float.PositiveInfinity;
    public const float NegativeInfinity = float.NegativeInfinity;

    public static float Abs(float f) => MathF.Abs(f);

    /// <summary>
    /// Zero counts as positive and gives 1, unlike MathF.Sign, which gives 0.
    /// </summary>
    public static float Sign(float f) => f >= 0f ? 1f : -1f;

    public static float Min(float a, float b) => a < b ? a : b;

    public static float Max(float a, float b) => a > b ? a : b;

    /// <summary>
    /// NaN fails both comparisons and passes through. Reversed bounds don't throw, unlike
    /// Math.Clamp.
    /// </summary>
    public static float Clamp(float value, float min, float max) => value < min ? min : value > max ? max : value;

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * Clamp01(t));

    public static float LerpUnclamped(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>
    /// Equal ends return 0 instead of dividing by zero. Descending ranges work: (10, 0, 4) gives
    /// 0.6.
    /// </summary>
    public static float InverseLerp(float a, float b, float value) => a == b ? 0f : Clamp01((value - a) / (b - a));

    /// <summary>
    /// Lands exactly on target once within reach, so it can't overshoot. A negative maxDelta moves
    /// away from it.
    /// </summary>
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + (Sign(target - current) * maxDelta);

    public static float SmoothStep(float from, float to, float t)
    {
        t = Clamp01(t);
        // The cubic 3t² - 2t³ is flat at both ends: t = 0.25 becomes 0.15625.
        t = (-2f * t * t * t) + (3f * t * t);
        return (to * t) + (from * (1f - t));
    }

    /// <summary>Wraps t into [0, length).</summary>
    public static float Repeat(float t, float length) => length == 0f ? 0f : Clamp(t - (MathF.Floor(t / length) * length), 0f, length);

    public static float PingPong(float t, float length)
    {
        // Folds a period of twice the length: with length 3, t = 4 gives 2 and t = 7 gives 1.
        t = Repeat(t, length * 2f);
        return length - MathF.Abs(t - length);
    }

    /// <summary>The shortest difference between two angles in degrees, in [-180, 180].</summary>
    public static float DeltaAngle(float current, float target)
    {
        // From 350 to 10, -340 wraps to 20; from 10 to 350, 340 becomes -20.
        var delta = Repeat(target - current, 360f);
        return delta > 180f ? delta - 360f : delta;
    }

    /// <summary>
    /// The result isn't wrapped: halfway from 350 to 10 is 360.
    /// </summary>
    public static float LerpAngle(float a, float b, float t) => a + (DeltaAngle(a, b) * Clamp01(t));

    /// <summary>
    /// The tolerance scales with the larger magnitude; the tiny floor lets two zeros pass the
    /// strict comparison.
    /// </summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) < MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);

    public static float Floor(float f) => MathF.Floor(f);

    public static float Ceil(float f) => MathF.Ceiling(f);

    /// <summary>Rounds half to even, as the engine does.</summary>
    public static float Round(float f) => MathF.Round(f);

    public static int FloorToInt(float f) => (int)MathF.Floor(f);

    public static int CeilToInt(float f) => (int)MathF.Ceiling(f);

    public static int RoundToInt(float f) => (int)MathF.Round(f);

    public static float Sqrt(float f) => MathF.Sqrt(f);

    public static float Pow(float f, float p) => MathF.Pow(f, p);

    public static float Exp(float power) => MathF.Exp(power);

    public static float Log(float f) => MathF.Log(f);

    public static float Log10(float f) => MathF.Log10(f);

    public static float Sin(float f) => MathF.Sin(f);

    public static float Cos(float f) => MathF.Cos(f);

    public static float Tan(float f) => MathF.Tan(f);

    public static float Asin(float f) => MathF.Asin(f);

    public static float Acos(float f) => MathF.Acos(f);

    public static float Atan(float f) => MathF.Atan(f);

    public static float Atan2(float y, float x) => MathF.Atan2(y, x);

    /// <summary>
    /// value &amp; (value - 1) clears the lowest set bit: 8 leaves 0, 6 leaves 4.
    /// </summary>
    public static bool IsPowerOfTwo(int value) => value > 0 && (value & (value - 1)) == 0;

    /// <summary>
    /// 5 gives 8. Inputs above 2^30 return 2^30, because 2^31 doesn't fit an int.
    /// </summary>
    public static int NextPowerOfTwo(int value) => value <= 1 ? 1 : value > (1 << 30) ? 1 << 30 : (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)value);
}
