using System.Globalization;
using System.Runtime.InteropServices;

namespace Vortel;

/// <summary>Number helpers: "wave" ranges, parsing, human-readable numbers, raw bytes of a struct.</summary>
public static partial class VTool
{
    /// <summary>
    /// Reads a range written "min~max" (or "min-max", or one number for both): 3~5, 0.5~1.5, -2~2, 7.
    /// Returns false (and 0, 0) for anything else; the two ends come back in order.
    /// </summary>
    public static bool ParseMinMaxNumber(string str, out float min, out float max)
    {
        min = max = 0f;
        if (string.IsNullOrWhiteSpace(str) || str.Length > 64)
        {
            return false;
        }

        var s = str.Trim();
        var sep = s.IndexOf('~');
        if (sep < 0)
        {
            // A dash after the first character separates; a leading one is a sign.
            sep = s.IndexOf('-', 1);
        }

        if (sep < 0)
        {
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out min) || !float.IsFinite(min))
            {
                return false;
            }

            max = min;
            return true;
        }

        if (!float.TryParse(s[..sep], NumberStyles.Float, CultureInfo.InvariantCulture, out var a) ||
            !float.TryParse(s[(sep + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var b) ||
            !float.IsFinite(a) || !float.IsFinite(b))
        {
            return false;
        }

        (min, max) = a <= b ? (a, b) : (b, a);
        return true;
    }

    /// <summary>A random number within a range text (see <see cref="ParseMinMaxNumber"/>); an error names a text that is not one.</summary>
    public static float GetWaveRandomNumber(string waveNumberStr)
    {
        if (!ParseMinMaxNumber(waveNumberStr, out var min, out var max))
        {
            throw new ArgumentException($"Not a number range: '{waveNumberStr}' (write min~max or one number).");
        }

        return min + (float)(Random.Shared.NextDouble() * (max - min));
    }

    /// <summary>A random whole number within a range text, both ends included.</summary>
    public static int GetWaveRandomNumberInt(string waveNumberStr)
    {
        if (!ParseMinMaxNumber(waveNumberStr, out var min, out var max))
        {
            throw new ArgumentException($"Not a number range: '{waveNumberStr}' (write min~max or one number).");
        }

        var lo = (int)MathF.Ceiling(min);
        var hi = (int)MathF.Floor(max);
        return hi < lo ? (int)MathF.Round(min) : Random.Shared.Next(lo, hi + 1);
    }

    /// <summary>Whether <paramref name="testNumber"/> lies within the range text (ends included); false for a text that is not a range.</summary>
    public static bool IsBetweenWave(string waveStr, float testNumber) =>
        ParseMinMaxNumber(waveStr, out var min, out var max) && testNumber >= min && testNumber <= max;

    /// <summary>Whether the text is a number (invariant culture: "1.5", "-3", "2e3").</summary>
    public static bool IsNumber(string str) =>
        !string.IsNullOrWhiteSpace(str) && double.TryParse(str, NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d);

    /// <summary>Whether <paramref name="array"/> holds <paramref name="value"/>.</summary>
    public static bool IsContains(string[] array, string value) => array is not null && Array.IndexOf(array, value) >= 0;

    /// <summary>A short form for counters: 999, 1.2K, 3.4M, 5.6B, 7.8T (one decimal, trailing .0 dropped).</summary>
    public static string HumanizeNumber(long number)
    {
        var sign = number < 0 ? "-" : string.Empty;
        var n = Math.Abs((double)number);
        string[] units = [string.Empty, "K", "M", "B", "T"];
        var u = 0;
        while (n >= 1000 && u < units.Length - 1)
        {
            n /= 1000;
            u++;
        }

        if (u == 0)
        {
            return number.ToString(CultureInfo.InvariantCulture);
        }

        var truncated = Math.Floor(n * 10) / 10;
        return sign + truncated.ToString("0.#", CultureInfo.InvariantCulture) + units[u];
    }

    /// <summary>The number with thousands separators: 1234567 is "1,234,567".</summary>
    public static string NumberFormatTo3(long number) => number.ToString("#,0", CultureInfo.InvariantCulture);

    /// <summary>The number with thousands separators and at most two decimals: 1234.5 is "1,234.5".</summary>
    public static string NumberFormatTo3(double number) => number.ToString("#,0.##", CultureInfo.InvariantCulture);

    /// <summary>The raw bytes of a plain value type (a struct of numbers), as laid out in memory.</summary>
    public static byte[] StructToBytes(object structObj)
    {
        ArgumentNullException.ThrowIfNull(structObj);
        var type = structObj.GetType();
        if (!IsPlain(type, 0))
        {
            throw new ArgumentException($"StructToBytes takes a value type of numbers only, not a {type.Name}.");
        }

        int size;
        try
        {
            size = Marshal.SizeOf(type);
        }
        catch (ArgumentException)
        {
            throw new ArgumentException($"StructToBytes cannot lay out a {type.Name}.");
        }

        var bytes = new byte[size];
        var handle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        try
        {
            Marshal.StructureToPtr(structObj, handle.AddrOfPinnedObject(), false);
        }
        finally
        {
            handle.Free();
        }

        return bytes;
    }

    // Only numbers all the way down: a reference inside would be marshalled into memory nobody frees.
    private static bool IsPlain(Type type, int depth)
    {
        if (!type.IsValueType || depth > 8)
        {
            return false;
        }

        if (type.IsPrimitive || type.IsEnum)
        {
            return true;
        }

        foreach (var f in type.GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public | System.Reflection.BindingFlags.NonPublic))
        {
            if (!IsPlain(f.FieldType, depth + 1))
            {
                return false;
            }
        }

        return true;
    }
}
