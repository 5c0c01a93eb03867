using System.Text.RegularExpressions;

namespace GameTool;

/// <summary>
/// Checks the text table against the scripts and the game's font: a key a script looks up that no
/// language defines, a key without a text in some languages, a text the font cannot draw.
/// </summary>
internal static partial class TextChecker
{
    /// <summary>Checks <paramref name="texts"/>; <paramref name="scripts"/> are the .lua files whose literal lookups must exist.</summary>
    public static List<TableProblem> Check(TextTable texts, IEnumerable<string> scripts, Func<string, IReadOnlyList<string>> missingCharacters)
    {
        var problems = new List<TableProblem>();
        var defined = new HashSet<string>(StringComparer.Ordinal);
        foreach (var row in texts.Rows)
        {
            var missing = new List<string>();
            for (var column = 0; column < texts.Languages.Length; column++)
            {
                var text = TextTable.TextOf(row, column);
                if (text.Length == 0)
                {
                    missing.Add(texts.Languages[column]);
                    continue;
                }

                var undrawable = missingCharacters(text);
                if (undrawable.Count > 0)
                {
                    problems.Add(new TableProblem(texts.Path, row.Line, $"text `{row.Key}` in {texts.Languages[column]} has characters the game's font cannot draw ({string.Join(", ", undrawable)}); they show as boxes"));
                }
            }

            if (missing.Count < texts.Languages.Length)
            {
                defined.Add(row.Key);
            }

            if (missing.Count > 0 && missing.Count < texts.Languages.Length)
            {
                problems.Add(new TableProblem(texts.Path, row.Line, $"text `{row.Key}` has no text in {string.Join(", ", missing)}; there the script's fallback shows", Warning: true));
            }
        }

        foreach (var script in scripts)
        {
            var lines = File.ReadAllLines(script);
            for (var i = 0; i < lines.Length; i++)
            {
                foreach (Match match in Lookup().Matches(StripComment(lines[i])))
                {
                    var key = match.Groups["key"].Success ? match.Groups["key"].Value : match.Groups["key2"].Value;
                    if (!defined.Contains(key))
                    {
                        problems.Add(new TableProblem(script, i + 1, $"text key `{key}` is looked up here, but {Path.GetFileName(texts.Path)} defines it in no language"));
                    }
                }
            }
        }

        return problems;
    }

    // A lookup in a comment is not a lookup; a "--" inside a string on the same line is rare enough to accept.
    private static string StripComment(string line)
    {
        var at = line.IndexOf("--", StringComparison.Ordinal);
        return at < 0 ? line : line[..at];
    }

    // Text.Get("KEY", ...), Text.Format("KEY", ...), I18NModule.Str("KEY"), I18N.Str("KEY") and ("KEY"):ToI18N().
    [GeneratedRegex("""(?:\bText\.(?:Get|Format)|\bI18NModule\.Str|\bI18N\.Str)\s*\(\s*(?<q>["'])(?<key>[^"'\\]+)\k<q>|(?<q2>["'])(?<key2>[^"'\\]+)\k<q2>\s*\)?\s*:\s*ToI18N\s*\(""")]
    private static partial Regex Lookup();
}
