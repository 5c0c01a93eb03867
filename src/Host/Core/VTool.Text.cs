using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Vortel;

/// <summary>Text helpers: formatting, matching, title and sentence case.</summary>
public static partial class VTool
{
    // A pattern from a script must not hold a frame: matching stops after this long.
    private static readonly TimeSpan MatchTimeout = TimeSpan.FromMilliseconds(100);

    /// <summary>The first part of <paramref name="text"/> the regular expression matches, or null; a pattern that is wrong or too slow is an error.</summary>
    public static string? Match(string text, string pattern)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(pattern);
        try
        {
            var m = Regex.Match(text, pattern, RegexOptions.CultureInvariant, MatchTimeout);
            return m.Success ? m.Value : null;
        }
        catch (RegexParseException e)
        {
            throw new ArgumentException($"Not a valid pattern '{pattern}': {e.Message}");
        }
        catch (RegexMatchTimeoutException)
        {
            throw new ArgumentException($"The pattern '{pattern}' took too long on a text of {text.Length} characters.");
        }
    }

    /// <summary>A composite format ("{0} of {1}") filled in (invariant culture); a broken format is an error naming it.</summary>
    public static string Format(string format, params object?[] args)
    {
        ArgumentNullException.ThrowIfNull(format);
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args ?? []);
        }
        catch (FormatException)
        {
            throw new ArgumentException($"The format '{format}' does not fit its {args?.Length ?? 0} arguments.");
        }
    }

    /// <summary>The values as one text, separated by ", " (nil shows as "null").</summary>
    public static string FormatArgs(params object?[] args) =>
        string.Join(", ", (args ?? []).Select(a => a is null ? "null" : Convert.ToString(a, CultureInfo.InvariantCulture)));

    /// <summary>Every word starting with a capital, the rest in lower case: "hello WORLD" is "Hello World".</summary>
    public static string ToTitleCase(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        var start = true;
        foreach (var c in text)
        {
            sb.Append(start ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
            start = char.IsWhiteSpace(c) || c is '-' or '_';
        }

        return sb.ToString();
    }

    /// <summary>Each sentence starting with a capital, the rest in lower case: "HELLO. how are YOU?" is "Hello. How are you?".</summary>
    public static string ToSentenceCase(string text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return text ?? string.Empty;
        }

        var sb = new StringBuilder(text.Length);
        var start = true;
        foreach (var c in text)
        {
            if (char.IsLetter(c))
            {
                sb.Append(start ? char.ToUpperInvariant(c) : char.ToLowerInvariant(c));
                start = false;
            }
            else
            {
                sb.Append(c);
                if (c is '.' or '!' or '?')
                {
                    start = true;
                }
            }
        }

        return sb.ToString();
    }
}
