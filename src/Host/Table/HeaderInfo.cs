namespace Vortel;

/// <summary>One column of a table: its position, its name and the matching meta text.</summary>
public class HeaderInfo
{
    public HeaderInfo(int columnIndex, string headerName, string? headerMeta)
    {
        ColumnIndex = columnIndex;
        HeaderName = headerName;
        HeaderMeta = headerMeta;
    }

    /// <summary>0-based position in the header line.</summary>
    public int ColumnIndex { get; set; }

    public string HeaderName { get; set; }

    /// <summary>The field of the meta line at this position; null when the meta line is shorter.</summary>
    public string? HeaderMeta { get; set; }
}
