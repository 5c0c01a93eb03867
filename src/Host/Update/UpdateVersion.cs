/*
 * Validates and orders content versions by turning each text into an array of numbers; IsValid and
 * Compare share TryParse, so they accept exactly the same texts.
 */
using System.Globalization;

namespace Vortel;

/// <summary>Content versions: dotted non-negative integers ("3", "1.2.10"), compared part by part.</summary>
public static class UpdateVersion
{
    private const int MaxParts = 8;

    public static bool IsValid(string? version) => TryParse(version, out _);

    /// <summary>Negative when <paramref name="a"/> is older than <paramref name="b"/>, 0 when equal ("1.0" equals "1"), positive when newer.</summary>
    public static int Compare(string a, string b)
    {
        if (!TryParse(a, out var x) || !TryParse(b, out var y))
        {
            // Parses a again to name the bad text; when both are bad, a is named.
            throw new FormatException($"Not a content version: '{(TryParse(a, out _) ? b : a)}'");
        }

        for (var i = 0; i < Math.Max(x.Length, y.Length); i++)
        {
            // A missing part counts as 0, and parts compare as numbers: "1.2.10" against "1.2.9"
            // reaches 10 > 9 and returns 1.
            var l = i < x.Length ? x[i] : 0;
            var r = i < y.Length ? y[i] : 0;
            if (l != r)
            {
                return l < r ? -1 : 1;
            }
        }

        return 0;
    }

    /// <summary>
    /// Use parts only on true; a failure midway leaves it partly filled.
    /// </summary>
    private static bool TryParse(string? version, out long[] parts)
    {
        parts = [];
        if (string.IsNullOrEmpty(version) || version.Length > 64)
        {
            return false;
        }

        var texts = version.Split('.');
        if (texts.Length > MaxParts)
        {
            return false;
        }

        parts = new long[texts.Length];
        for (var i = 0; i < texts.Length; i++)
        {
            // After the digit check, TryParse fails only on overflow past long.MaxValue; leading
            // zeros pass, so "01" equals "1".
            if (texts[i].Length == 0 || !texts[i].All(char.IsAsciiDigit) ||
                !long.TryParse(texts[i], NumberStyles.None, CultureInfo.InvariantCulture, out parts[i]))
            {
                return false;
            }
        }

        return true;
    }
}
