using System.Numerics;

namespace Vortel;

/// <summary>Maths helpers: powers of two, divisors, words, lerps, angles, lines and ellipses.</summary>
public static partial class VTool
{
    /// <summary>The power of two nearest to <paramref name="n"/> (the larger one on a tie); 1 for n below 2.</summary>
    public static int GetNearestPower2(int n)
    {
        if (n <= 1)
        {
            return 1;
        }

        if (n >= 1 << 30)
        {
            return 1 << 30;
        }

        var upper = (int)BitOperations.RoundUpToPowerOf2((uint)n);
        var lower = upper >> 1;
        return n - lower < upper - n ? lower : upper;
    }

    /// <summary>Whether <paramref name="num"/> is a power of two (1, 2, 4, ...).</summary>
    public static bool CheckPow2(int num) => num > 0 && (num & (num - 1)) == 0;

    /// <summary>The greatest common divisor (always zero or positive).</summary>
    public static int GetGCD(int a, int b)
    {
        var x = Math.Abs((long)a);
        var y = Math.Abs((long)b);
        while (y != 0)
        {
            (x, y) = (y, x % y);
        }

        return (int)Math.Min(x, int.MaxValue);
    }

    public static uint MakeDword(ushort low, ushort high) => ((uint)high << 16) | low;

    public static ushort LoWord(uint value) => (ushort)(value & 0xFFFF);

    public static ushort HiWord(uint value) => (ushort)(value >> 16);

    public static long MakeLong(int low, int high) => ((long)high << 32) | (uint)low;

    public static int HiInt(long value) => (int)(value >> 32);

    public static int LowInt(long value) => (int)(value & 0xFFFFFFFF);

    /// <summary>The whole number <paramref name="t"/> of the way from <paramref name="from"/> to <paramref name="to"/> (t clamped to 0..1, rounded).</summary>
    public static int IntLerp(int from, int to, float t) => (int)MathF.Round(from + ((to - (float)from) * Math.Clamp(t, 0f, 1f)));

    /// <summary>The angle in degrees, brought into 0 (included) to 360 (excluded).</summary>
    public static float GetNormalizedAngle(float angle)
    {
        if (!float.IsFinite(angle))
        {
            return 0f;
        }

        var a = angle % 360f;
        return a < 0f ? a + 360f : a;
    }

    /// <summary>The direction from <paramref name="from"/> to <paramref name="to"/> in degrees, counter-clockwise from +x, 0 to 360.</summary>
    public static float Angle(Vector2 from, Vector2 to)
    {
        var d = to - from;
        return d == Vector2.Zero ? 0f : GetNormalizedAngle(MathF.Atan2(d.Y, d.X) * 180f / MathF.PI);
    }

    /// <summary>The point of an ellipse with half-axes <paramref name="a"/> (x) and <paramref name="b"/> (y) at an angle in degrees from +x.</summary>
    public static Vector2 GetRelativePositionOfEllipse(float a, float b, float angle)
    {
        var r = angle * MathF.PI / 180f;
        return new Vector2(a * MathF.Cos(r), b * MathF.Sin(r));
    }

    /// <summary>
    /// Where the line through <paramref name="p1"/> and <paramref name="p2"/> meets the one through
    /// <paramref name="p3"/> and <paramref name="p4"/>; null when they are parallel (or a pair is one point).
    /// </summary>
    public static Vector2? LineIntersectionPoint(Vector2 p1, Vector2 p2, Vector2 p3, Vector2 p4)
    {
        var d1 = p2 - p1;
        var d2 = p4 - p3;
        var cross = (d1.X * d2.Y) - (d1.Y * d2.X);
        if (MathF.Abs(cross) < 1e-9f)
        {
            return null;
        }

        var t = (((p3.X - p1.X) * d2.Y) - ((p3.Y - p1.Y) * d2.X)) / cross;
        return p1 + (d1 * t);
    }

    /// <summary>
    /// The segment from <paramref name="start"/> to <paramref name="end"/> moved sideways by
    /// <paramref name="distance"/> on the ground plane (to the right looking along it; negative: left): [start', end'].
    /// </summary>
    public static Vector3[] GetParallelPoints(Vector3 start, Vector3 end, float distance)
    {
        var side = Side(start, end);
        return [start + (side * distance), end + (side * distance)];
    }

    /// <summary>
    /// Places <paramref name="count"/> standing points around <paramref name="target"/> for
    /// characters coming from <paramref name="from"/>: a row across the way in, <paramref name="spacing"/>
    /// apart, centred on the target and pulled back towards <paramref name="from"/> by <paramref name="spacing"/>.
    /// </summary>
    public static Vector3[] GetSmartNpcPoints(Vector3 from, Vector3 target, int count, float spacing)
    {
        if (count <= 0)
        {
            return [];
        }

        var way = target - from;
        way.Y = 0f;
        var back = way.LengthSquared() > 0f ? -Vector3.Normalize(way) : -Vector3.UnitZ;
        var side = Side(from, target);
        var centre = target + (back * spacing);
        var points = new Vector3[count];
        for (var i = 0; i < count; i++)
        {
            var offset = (i - ((count - 1) / 2f)) * spacing;
            points[i] = centre + (side * offset);
        }

        return points;
    }

    /// <summary>True with the given chance (0: never, 1: always).</summary>
    public static bool Probability(float probability) => probability > 0f && (probability >= 1f || Random.Shared.NextDouble() < probability);

    private static Vector3 Side(Vector3 start, Vector3 end)
    {
        var d = end - start;
        d.Y = 0f;
        if (d.LengthSquared() == 0f)
        {
            return Vector3.UnitX;
        }

        d = Vector3.Normalize(d);
        return new Vector3(d.Z, 0f, -d.X);
    }
}
