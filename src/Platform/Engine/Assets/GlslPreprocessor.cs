/*
 * Rewrites shader source line by line with its macros replaced, for code that has to inspect the
 * text after expansion. The public Expand joins continued lines, lets Directive record definitions
 * in a table, and passes other lines to the private Expand, which calls itself on macro bodies.
 * Definitions take effect in text order, so a line sees only the macros defined above it. A single
 * budget is handed by reference through the whole run, and Append throws InvalidDataException when
 * it is used up.
 */
using System.Text;

namespace Platform.Engine;

/// <summary>
/// Expands the macros of GLSL source as the driver's preprocessor would (object-like and
/// function-like <c>#define</c>s, <c>#undef</c>, <c>##</c> pasting, line continuations), so checks
/// of a shader from a bundle see the code that will run. Every branch of a conditional is kept
/// (a check then covers each), and the expansion stops with an error once it has produced
/// <paramref name="maxLength"/> characters, so nested macros cannot grow it without bound.
/// </summary>
internal static class GlslPreprocessor
{
    /// <summary>
    /// Directive lines come out as blank lines, so the output has one line for each line of the
    /// joined source.
    /// </summary>
    public static string Expand(string source, int maxLength)
    {
        var macros = new Dictionary<string, (string[]? Params, string Body)>(StringComparer.Ordinal);
        // Text is charged again at each level it is copied through, so an ordinary line of 10
        // characters costs 21: 10 in the inner result, 10 in the output and 1 for the line break.
        var budget = (long)maxLength;
        var output = new StringBuilder();
        // Continuations are joined before the split, since a definition may run over several lines
        // while the loop handles one line at a time.
        var text = source.Replace("\\\r\n", string.Empty, StringComparison.Ordinal).Replace("\\\n", string.Empty, StringComparison.Ordinal);
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.TrimStart();
            if (line.StartsWith('#'))
            {
                // Blanks are allowed before the # and between it and the directive's name.
                Directive(line[1..].TrimStart(), macros);
                Append(output, "\n", ref budget);
                continue;
            }

            Append(output, Expand(raw, macros, [], ref budget), ref budget);
            Append(output, "\n", ref budget);
        }

        return output.ToString();
    }

    private static void Directive(string line, Dictionary<string, (string[]? Params, string Body)> macros)
    {
        if (line.StartsWith("undef", StringComparison.Ordinal))
        {
            macros.Remove(Identifier(line, 5).Trim());
            return;
        }

        // Conditionals and other directives change nothing in the table, which is how the text of
        // both branches stays in the output.
        if (!line.StartsWith("define", StringComparison.Ordinal))
        {
            return;
        }

        var rest = line[6..].TrimStart();
        var name = Identifier(rest, 0);
        if (name.Length == 0)
        {
            return;
        }

        var after = rest[name.Length..];
        // The parenthesis must touch the name: "F(x) x" defines a macro with a parameter, while "F
        // (x)" defines a plain one whose body is "(x)".
        if (after.StartsWith('('))
        {
            var close = after.IndexOf(')');
            if (close < 0)
            {
                return;
            }

            // "F()" gives an empty array, not null. Null marks a macro without a parameter list,
            // and the expansion uses that to decide whether a call needs parentheses.
            var names = after[1..close].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
            macros[name] = (names, after[(close + 1)..].Trim());
        }
        else
        {
            macros[name] = (null, after.Trim());
        }
    }

    /// <summary>
    /// The active set holds the macros now being expanded, and their names are left as they are.
    /// With A defined as B and B as A, the text A becomes B, then A again, and stops there; without
    /// the set this would recurse without end.
    /// </summary>
    private static string Expand(string text, Dictionary<string, (string[]? Params, string Body)> macros, HashSet<string> active, ref long budget)
    {
        var result = new StringBuilder();
        var i = 0;
        while (i < text.Length)
        {
            if (!IsStart(text[i]))
            {
                Append(result, text[i].ToString(), ref budget);
                i++;
                continue;
            }

            var name = Identifier(text, i);
            i += name.Length;
            if (!macros.TryGetValue(name, out var macro) || active.Contains(name))
            {
                Append(result, name, ref budget);
                continue;
            }

            var body = macro.Body;
            if (macro.Params is { } names)
            {
                // The index i stays behind the name until a full argument list is found, so blanks
                // skipped here are still copied if this proves not to be a call.
                var open = i;
                while (open < text.Length && char.IsWhiteSpace(text[open]))
                {
                    open++;
                }

                if (open >= text.Length || text[open] != '(' || Arguments(text, open, out var args, out var end) is false)
                {
                    Append(result, name, ref budget);
                    continue;
                }

                i = end;
                // Arguments go in as written and are expanded with the body: with N as 3 and SQ(x)
                // as x*x, SQ(N) becomes N*N and then 3*3.
                body = Substitute(body, names, args);
            }

            // Pasting joins the pieces on both sides of "##" into one token, which is then scanned again.
            body = System.Text.RegularExpressions.Regex.Replace(body, @"\s*##\s*", string.Empty);
            active.Add(name);
            Append(result, Expand(body, macros, active, ref budget), ref budget);
            // Only the nested expansion is barred from the name; a second use later in the same
            // text expands again.
            active.Remove(name);
        }

        return result.ToString();
    }

    /// <summary>
    /// Works in one pass, so an argument that happens to contain a parameter's name is not replaced
    /// again: for F(a, b) with body a+b, F(b, 1) gives b+1. A parameter without an argument keeps
    /// its name, and surplus arguments are dropped.
    /// </summary>
    private static string Substitute(string body, string[] names, List<string> args)
    {
        var b = new StringBuilder();
        var i = 0;
        while (i < body.Length)
        {
            if (!IsStart(body[i]))
            {
                b.Append(body[i++]);
                continue;
            }

            var id = Identifier(body, i);
            i += id.Length;
            var index = Array.IndexOf(names, id);
            b.Append(index >= 0 && index < args.Count ? args[index] : id);
        }

        return b.ToString();
    }

    /// <summary>
    /// Expects text[open] to be the opening parenthesis. Only commas at depth 1 separate arguments,
    /// so "(a, f(b, c))" gives "a" and "f(b, c)", and "()" gives one empty argument. On success end
    /// is just past the closing parenthesis; without one the result is false and the caller copies
    /// the name alone.
    /// </summary>
    private static bool Arguments(string text, int open, out List<string> args, out int end)
    {
        args = [];
        var depth = 0;
        var start = open + 1;
        for (var i = open; i < text.Length; i++)
        {
            switch (text[i])
            {
                case '(':
                    depth++;
                    break;
                case ')':
                    if (--depth == 0)
                    {
                        args.Add(text[start..i].Trim());
                        end = i + 1;
                        return true;
                    }

                    break;
                case ',' when depth == 1:
                    args.Add(text[start..i].Trim());
                    start = i + 1;
                    break;
            }
        }

        end = text.Length;
        return false;
    }

    private static void Append(StringBuilder b, string text, ref long budget)
    {
        // Charged before the text is added, so output that uses the budget exactly still passes.
        budget -= text.Length;
        if (budget < 0)
        {
            throw new InvalidDataException("the source expands past the size a shader may reach");
        }

        b.Append(text);
    }

    private static bool IsStart(char c) => char.IsAsciiLetter(c) || c == '_';

    /// <summary>
    /// Returns an empty string when no identifier character stands at the position. The first
    /// character may be a digit here; callers that care test IsStart first.
    /// </summary>
    private static string Identifier(string text, int at)
    {
        var end = at;
        while (end < text.Length && (char.IsAsciiLetterOrDigit(text[end]) || text[end] == '_'))
        {
            end++;
        }

        return text[at..end];
    }
}
