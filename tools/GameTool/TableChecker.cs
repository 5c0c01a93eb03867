/*
 * Checks table sources line by line and gathers every fault as a TableProblem instead of stopping
 * at the first bad file. Check passes the files in input order to CheckFile, which decodes the
 * bytes, splits header, meta line and rows, and then tests field counts, integer columns and
 * primary keys. A dictionary of TableKeys, one per table name, lives for one Check call and
 * carries columns and keys from file to file, so a key repeated in a second file of the same table
 * is found. The input order therefore decides which place is called "first". RelativePathOf
 * supplies the relative paths that callers pass in.
 */
using System.Globalization;
using System.Text;
using Host.Generators;
using Vortel;

namespace GameTool;

/// <summary>One problem of a table file (or of a script's text lookup), at a 1-based line; a warning does not fail the build.</summary>
internal sealed record TableProblem(string File, int Line, string Message, bool Warning = false)
{
    /// <summary>
    /// The shape path(line): error CODE: text is the one MSBuild recognises in tool output, so
    /// changing it would hide the problems from the build.
    /// </summary>
    public override string ToString() => $"{File}({Line}): {(Warning ? "warning" : "error")} TBL: {Message}";
}

/// <summary>
/// Checks table source files the way the game will read them: the generated table classes read
/// every column by position, with the types of the meta line; the language files are read by the
/// column names Id and Value.
/// </summary>
internal static class TableChecker
{
    /// <summary>
    /// Found in the header by name, so they may stand at any position there.
    /// </summary>
    private static readonly string[] LanguageColumns = ["Id", "Value"];

    /// <summary>Checks files; files of one folder table are also checked together.</summary>
    public static List<TableProblem> Check(IEnumerable<(string Path, string RelativePath)> files)
    {
        var problems = new List<TableProblem>();
        var tables = new Dictionary<string, TableKeys>(StringComparer.Ordinal);
        foreach (var (path, relative) in files)
        {
            CheckFile(path, TableSchema.Normalize(relative), problems, tables);
        }

        return problems;
    }

    /// <summary>The path of a file relative to the setting folder: below <paramref name="root"/>, else below the nearest folder named Setting, else its name.</summary>
    public static string RelativePathOf(string path, string? root)
    {
        // A given root wins without any search, so a file that lies outside it gets a path with
        // ".." in it.
        var full = Path.GetFullPath(path);
        if (root is not null)
        {
            return Path.GetRelativePath(Path.GetFullPath(root), full).Replace('\\', '/');
        }

        // Walks upwards from the file, so the innermost Setting folder wins:
        // /a/Setting/b/Setting/x.tsv gives x.tsv. The name is compared with case, and the loop
        // ends when the drive or file system root has no parent.
        for (var dir = Path.GetDirectoryName(full); dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (Path.GetFileName(dir) == "Setting")
            {
                return Path.GetRelativePath(dir, full).Replace('\\', '/');
            }
        }

        return Path.GetFileName(full);
    }

    private static void CheckFile(string path, string relative, List<TableProblem> problems, Dictionary<string, TableKeys> tables)
    {
        void Add(int line, string message) => problems.Add(new TableProblem(path, line, message));

        var bytes = File.ReadAllBytes(path);
        string text;
        try
        {
            // The second argument makes malformed bytes throw instead of turning into replacement
            // characters. GetString keeps a byte-order mark as the first character, which the test
            // on the first line below relies on.
            text = new UTF8Encoding(false, true).GetString(bytes);
        }
        catch (DecoderFallbackException e)
        {
            Add(1, "not valid UTF-8 text (" + e.Message + ")");
            return;
        }

        var lines = SplitLines(text);
        if (lines.Count == 0)
        {
            Add(1, "missing header line (the file is empty)");
            return;
        }

        // Checking goes on with the mark still in the first name, so a language file whose first
        // column is Id also gets the missing column message.
        if (lines[0].StartsWith('\uFEFF'))
        {
            Add(1, "starts with a byte-order mark, which the game reads as part of the first column name");
        }

        if (lines.Count == 1)
        {
            Add(2, "missing meta line (the file has only a header line)");
            return;
        }

        var header = lines[0].Split('\t');
        var meta = lines[1].Split('\t');
        if (meta.Length > header.Length)
        {
            Add(2, $"meta line has {meta.Length} fields, more than the {header.Length} columns of the header line");
        }

        var isLanguageFile = TableSchema.IsCodeIgnored(relative);
        // The least number of fields a row must have; shorter rows are reported below, longer ones
        // are not.
        int required;
        List<TableColumn> columns;
        if (isLanguageFile)
        {
            // With no typed columns, the integer checks and the integer key check are skipped for
            // language files.
            columns = [];
            required = 0;
            foreach (var name in LanguageColumns)
            {
                var at = Array.IndexOf(header, name);
                if (at < 0)
                {
                    Add(1, $"no `{name}` column: the language files are read by the columns Id and Value");
                }

                // Turns an index into a count: Id at 0 and Value at 2 require 3 fields. A missing
                // column has index -1 and adds 0, so it leaves the result alone.
                required = Math.Max(required, at + 1);
            }
        }
        else
        {
            var schemaProblems = new List<string>();
            columns = TableSchema.ReadColumns(lines[0], lines[1], schemaProblems);
            foreach (var problem in schemaProblems.Where(p => !p.StartsWith("meta line", StringComparison.Ordinal)))
            {
                Add(problem.Contains("type", StringComparison.Ordinal) ? 2 : 1, problem);
            }

            required = header.Length;
        }

        // A language file is a table of its own under its relative path, so two languages can hold
        // the same Id. Other files share an entry when TableNameOf gives them the same name.
        var tableName = isLanguageFile ? relative : TableSchema.TableNameOf(relative) ?? relative;
        if (!tables.TryGetValue(tableName, out var keys))
        {
            keys = new TableKeys(columns, path);
            tables.Add(tableName, keys);
        }
        else if (!isLanguageFile && !TableSchema.SameColumns(keys.Columns, columns))
        {
            // The entry keeps the columns of the first file. This file's rows are still checked,
            // against its own columns but with the shared keys.
            Add(1, $"the columns differ from those of {keys.FirstFile}, another file of the table {tableName}");
        }

        var intKey = columns.Count > 0 && columns[0].IsInt;
        var parser = new TableRowFieldParser();
        for (var i = 2; i < lines.Count; i++)
        {
            var lineNumber = i + 1;
            var fields = lines[i].Split('\t');
            if (fields.Length < required)
            {
                Add(lineNumber, $"{fields.Length} field(s), but the table class reads {required} columns");
            }

            foreach (var column in columns)
            {
                // A column past the end of a short row is skipped here, because the row's length
                // has been reported already.
                if (column.IsInt && column.Index < fields.Length && !IsInteger(parser, fields[column.Index]))
                {
                    Add(lineNumber, $"column {column.Index} `{column.Name}` holds `{fields[column.Index]}`, which is not a 32-bit integer");
                }
            }

            // Split returns at least one field, so this works for a blank line too; its key is the
            // empty text, and a second blank line counts as a duplicate.
            var key = fields[0];
            if (keys.ByText.TryGetValue(key, out var first))
            {
                Add(lineNumber, $"duplicate primary key `{key}`, first on {Where(first, path)}");
                // Leaves out the integer test, so a repeated key gives one problem and not two.
                continue;
            }

            keys.ByText.Add(key, (path, lineNumber));
            if (intKey && IsInteger(parser, key))
            {
                var value = parser.Get_int(key, "");
                if (keys.ByInt.TryGetValue(value, out var same))
                {
                    Add(lineNumber, $"primary key `{key}` is the integer {value.ToString(CultureInfo.InvariantCulture)} again, first on {Where(same, path)}");
                }
                else
                {
                    keys.ByInt.Add(value, (path, lineNumber));
                }
            }
        }
    }

    private static string Where((string File, int Line) at, string current) =>
        at.File == current ? "line " + at.Line : at.File + " line " + at.Line;

    // What Get_int accepts: empty, or a decimal integer with white space around it and one sign.
    private static bool IsInteger(TableRowFieldParser parser, string text) =>
        text.Length == 0 || int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);

    // The parser's line rules: CR LF, LF or CR; a final break adds no line.
    private static List<string> SplitLines(string text)
    {
        // Text of length zero gives an empty list, which CheckFile reports as a missing header.
        // Blank lines inside the text are kept, so list index plus one stays the line number.
        var lines = new List<string>();
        using var reader = new StringReader(text);
        while (reader.ReadLine() is { } line)
        {
            lines.Add(line);
        }

        return lines;
    }

    /// <summary>
    /// What CheckFile remembers of one table between its files; the first file seen creates it.
    /// </summary>
    private sealed class TableKeys(List<TableColumn> columns, string firstFile)
    {
        public List<TableColumn> Columns { get; } = columns;

        public string FirstFile { get; } = firstFile;

        /// <summary>
        /// Compared ordinally, so keys that differ only in case are different keys.
        /// </summary>
        public Dictionary<string, (string File, int Line)> ByText { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// Filled only when the first column is an integer column.
        /// </summary>
        public Dictionary<int, (string File, int Line)> ByInt { get; } = [];
    }
}
