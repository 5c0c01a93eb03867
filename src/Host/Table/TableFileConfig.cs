using System.Text;

namespace Vortel;

/// <summary>What a table is built from: texts, then streams, split at the separators.</summary>
public class TableFileConfig
{
    /// <summary>Streams parsed after all strings.</summary>
    public Stream[]? ContentStreams { get; set; }

    /// <summary>Texts parsed in order.</summary>
    public string[]? Contents { get; set; }

    /// <summary>The file the texts come from, named in the table's errors; null when they come from no file.</summary>
    public string? Name { get; set; }

    public char[] Separators { get; set; } = ['\t'];

    public TableFileExceptionDelegate? OnExceptionEvent { get; set; }

    /// <summary>Used to read streams.</summary>
    public Encoding Encoding { get; set; } = Encoding.UTF8;
}
