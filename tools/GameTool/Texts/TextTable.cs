using System.Text;

namespace GameTool;

/// <summary>
/// The game's texts: one table, LocalizationTexts.tsv, with a key column and one column per
/// language. The per-language files the game's text lookup reads (I18N/&lt;lang&gt;) are written
/// from it, so a text is added in one place.
/// </summary>
internal sealed class TextTable
{
    public const string SourceName = "LocalizationTexts.tsv";

    private TextTable(string path, string[] languages, List<TextRow> rows)
    {
        Path = path;
        Languages = languages;
        Rows = rows;
    }

    public string Path { get; }

    /// <summary>The language codes: the column names after the key column.</summary>
    public string[] Languages { get; }

    public List<TextRow> Rows { get; }

    /// <summary>Reads a text table the table checker has passed (header, meta line, rows).</summary>
    public static TextTable Read(string path)
    {
        using var reader = new StringReader(File.ReadAllText(path, new UTF8Encoding(false, true)));
        var header = (reader.ReadLine() ?? "").Split('\t');
        reader.ReadLine();
        var rows = new List<TextRow>();
        var line = 2;
        while (reader.ReadLine() is { } text)
        {
            line++;
            var fields = text.Split('\t');
            rows.Add(new TextRow(fields[0], line, fields.Skip(1).ToArray()));
        }

        return new TextTable(path, header.Skip(1).ToArray(), rows);
    }

    /// <summary>The text of a row in the language at <paramref name="column"/>; empty when the row is short.</summary>
    public static string TextOf(TextRow row, int column) => column < row.Texts.Length ? row.Texts[column] : "";

    /// <summary>The language file of one language, in the form the text lookup reads (columns Id and Value).</summary>
    public string LanguageFile(int column)
    {
        var text = new StringBuilder("Id\tValue\nstring\tstring\n");
        foreach (var row in Rows)
        {
            text.Append(row.Key).Append('\t').Append(TextOf(row, column)).Append('\n');
        }

        return text.ToString();
    }
}

/// <summary>One key of the text table, at its 1-based line, with its texts in column order.</summary>
internal sealed record TextRow(string Key, int Line, string[] Texts);
