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

    // Shared by every row of the table: the splitter, and the file named in the row's errors.
    private TableOrigin? _origin;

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
                throw new KeyNotFoundException("not found header: " + headerName + Where());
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
            return _first ??= _origin!.Splitter.First(_source.AsSpan(_start, _length));
        }

        var values = Values;
        if ((uint)index >= (uint)values.Length)
        {
            throw new IndexOutOfRangeException(string.Format(CultureInfo.InvariantCulture, "Overflow index `{0}`", index) + Where(ColumnName(index)));
        }

        return values[index];
    }

    /// <summary>
    /// The field as <see cref="TableRowFieldParser.Get_int"/> reads it with an empty default; a field
    /// that is not an integer fails with the parser's error, naming the table, row and column.
    /// </summary>
    public int GetInt(int index)
    {
        var value = Get(index);
        try
        {
            return Get_int(value, string.Empty);
        }
        catch (FormatException e)
        {
            throw new FormatException(FieldError(e, index), e);
        }
        catch (OverflowException e)
        {
            throw new OverflowException(FieldError(e, index), e);
        }
    }

    internal void SetLine(string source, int start, int length, TableOrigin origin)
    {
        _values = null;
        _source = source;
        _start = start;
        _length = length;
        _first = null;
        _origin = origin;
    }

    /// <summary>" (file, row, line, column)" for this row's errors; empty for a row made by hand.</summary>
    internal string Where(string? column = null) =>
        _origin is { } origin ? origin.Where(RowNumber, 0, column) : TableOrigin.Where(null, RowNumber, 0, column, 0);

    private string FieldError(Exception e, int index) =>
        TableOrigin.Append(e.Message, Where(ColumnName(index) ?? index.ToString(CultureInfo.InvariantCulture)));

    // The header of a position, for messages (a linear look, taken only on the way to an error).
    private string? ColumnName(int index)
    {
        foreach (var info in HeaderInfos.Values)
        {
            if (info.ColumnIndex == index)
            {
                return info.HeaderName;
            }
        }

        return null;
    }

    private string[] SplitLine()
    {
        if (_source is null)
        {
            return [];
        }

        var fields = _origin!.Splitter.Split(_source.AsSpan(_start, _length), _first);
        _source = null;
        _first = null;
        return fields;
    }
}
