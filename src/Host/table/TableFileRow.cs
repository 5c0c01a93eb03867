using System.Globalization;

namespace Vortel;

/// <summary>One data line of a table: its raw fields, keyed by the first one.</summary>
public class TableFileRow : TableRowFieldParser
{
    /// <summary>1 for the first data line of the table, counting on across texts.</summary>
    public int RowNumber { get; set; }

    /// <summary>The table's columns, shared by all its rows.</summary>
    public Dictionary<string, HeaderInfo> HeaderInfos { get; set; } = [];

    /// <summary>Exactly the fields of the row's line.</summary>
    public string[] Values { get; set; } = [];

    public virtual bool IsAutoParse => false;

    public string? PrimaryKey => GetPrimaryKey();

    public string this[int index] => Get(index);

    public string this[string headerName]
    {
        get
        {
            if (!HeaderInfos.TryGetValue(headerName, out var info))
            {
                throw new KeyNotFoundException("not found header: " + headerName);
            }

            return Get(info.ColumnIndex);
        }
    }

    /// <summary>Called once the fields are set; rows that read typed fields override it.</summary>
    public virtual void Parse(string[] cellStrs)
    {
    }

    public virtual string? GetPrimaryKey() => Get(0);

    public virtual string Get(int index)
    {
        if ((uint)index >= (uint)Values.Length)
        {
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Overflow index `{0}`", index));
        }

        return Values[index];
    }
}
