using System.Globalization;
using System.Text;

namespace Vortel;

/// <summary>
/// What a table's rows share: the splitter and the file the texts came from. Rows point at it
/// instead of keeping a name each, so a row's errors can say where it is at no cost per row.
/// </summary>
internal sealed class TableOrigin(FieldSplitter splitter, string? name)
{
    public FieldSplitter Splitter { get; } = splitter;

    /// <summary>The table file, when the table was read from one.</summary>
    public string? Name { get; } = name;

    /// <summary>Rows of the first text: their line is the row number + 2 (later texts have lines of their own).</summary>
    public int FirstTextRows { get; set; } = int.MaxValue;

    /// <summary>" (file, row r, line l, column c, note)" with whatever of it is known; empty when nothing is.</summary>
    public string Where(int row = 0, int line = 0, string? column = null, string? note = null) => Where(Name, row, line, column, FirstTextRows, note);

    /// <summary>As the instance form, for a table <paramref name="name"/> whose first text holds <paramref name="firstTextRows"/> rows.</summary>
    public static string Where(string? name, int row, int line, string? column, int firstTextRows, string? note = null)
    {
        var sb = new StringBuilder();
        Add(sb, name);
        if (row > 0)
        {
            Add(sb, string.Create(CultureInfo.InvariantCulture, $"row {row}"));
            if (line == 0 && row <= firstTextRows)
            {
                line = row + 2;
            }
        }

        if (line > 0)
        {
            Add(sb, string.Create(CultureInfo.InvariantCulture, $"line {line}"));
        }

        Add(sb, column is null ? null : "column " + column);
        Add(sb, note);
        return sb.Length == 0 ? string.Empty : sb.Append(')').ToString();
    }

    /// <summary>The message with the location after it.</summary>
    public static string Append(string message, string where) =>
        where.Length == 0 ? message : message.EndsWith(' ') ? message + where.TrimStart() : message + where;

    private static void Add(StringBuilder sb, string? part)
    {
        if (string.IsNullOrEmpty(part))
        {
            return;
        }

        sb.Append(sb.Length == 0 ? " (" : ", ").Append(part);
    }
}
