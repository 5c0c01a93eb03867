using System.Globalization;

namespace Vortel;

/// <summary>One data line of a table: its raw fields, keyed by the first one.</summary>
public class TableFileRow : TableRowFieldParser
{
    private string[]? _values;

    // Until the fields are first read, the row keeps where its line lies and only its first field:
    // most rows of a big table are looked up by key, and splitting every field up front would cost
    // a string per field.
    private string? _source;
    private int _start;
    private int _length;
    private string? _first;
    private FieldSplitter? _splitter;

    /// <summary>1 for the first data line of the table, counting on across texts.</summary>
    public int RowNumber { get; set; }

    /// <summary>The table's columns, shared by all its rows.</summary>
    public Dictionary<string, HeaderInfo> HeaderInfos { get; set; } = [];

    /// <summary>Exactly the fields of the row's line.</summary>
    public string[] Values
    {
        get => _values ??= SplitLine();
        set
        {
            _values = value;
            _source = null;
            _first = null;
        }
    }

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
        if (index == 0 && _values is null && _source is not null)
        {
            return _first ??= _splitter!.First(_source.AsSpan(_start, _length));
        }

        var values = Values;
        if ((uint)index >= (uint)values.Length)
        {
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Overflow index `{0}`", index));
        }

        return values[index];
    }

    internal void SetLine(string source, int start, int length, FieldSplitter splitter)
    {
        _values = null;
        _source = source;
        _start = start;
        _length = length;
        _first = null;
        _splitter = splitter;
    }

    private string[] SplitLine()
    {
        if (_source is null)
        {
            return [];
        }

        var fields = _splitter!.Split(_source.AsSpan(_start, _length), _first);
        _source = null;
        _first = null;
        return fields;
    }
}
