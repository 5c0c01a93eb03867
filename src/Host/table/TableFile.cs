using System.Collections;
using System.Globalization;
using System.Runtime.InteropServices;

namespace Vortel;

/// <summary>
/// A tab-separated table: a header line, a meta line, then one row per line, keyed by the row's
/// first field. Several texts can make one table; their rows and keys share the same maps.
/// </summary>
public class TableFile<T> : IEnumerable<T>, IDisposable
    where T : TableFileRow, new()
{
    // Plain rows do nothing in Parse and key by field 0: their fields can wait until first read.
    private static readonly bool PlainRows = typeof(T) == typeof(TableFileRow);

    private readonly TableFileConfig _config;
    private readonly FieldSplitter _splitter;
    private readonly TableFieldsView<T> _tabInfo;
    private int _colCount;
    private int _rowIndex;

    public TableFile(TableFileConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        _splitter = new FieldSplitter(config.Separators);
        _rowIndex = 1;
        Headers = new Dictionary<string, HeaderInfo>(StringComparer.Ordinal);
        Rows = [];
        _tabInfo = new TableFieldsView<T>(Rows);
        PrimaryKey2Row = new Dictionary<string, T>(StringComparer.Ordinal);

        foreach (var content in config.Contents ?? [])
        {
            ParseString(content);
        }

        foreach (var stream in config.ContentStreams ?? [])
        {
            ParseStream(stream);
        }
    }

    public TableFile(string[] contents)
        : this(new TableFileConfig { Contents = contents })
    {
    }

    /// <summary>All columns by name; shared with every row.</summary>
    public Dictionary<string, HeaderInfo> Headers { get; }

    /// <summary>The raw fields of each row by row number.</summary>
    public IReadOnlyDictionary<int, string[]> TabInfo => _tabInfo;

    /// <summary>The rows by row number.</summary>
    public Dictionary<int, T> Rows { get; }

    /// <summary>The first row seen for each primary key.</summary>
    public Dictionary<string, T> PrimaryKey2Row { get; }

    /// <summary>Number of columns of the last header line read.</summary>
    public int ColCount => _colCount;

    public int Count => Rows.Count;

    public TableFileConfig Config => _config;

    public bool HasColumn(string colName) => Headers.ContainsKey(colName);

    /// <summary>Parses a text into this table; false for a null or empty text.</summary>
    public bool ParseString(string? content)
    {
        if (string.IsNullOrEmpty(content))
        {
            return false;
        }

        return ParseText(content);
    }

    /// <summary>Reads a stream with the configured encoding (a leading byte-order mark is dropped) and parses it.</summary>
    public bool ParseStream(Stream? stream)
    {
        if (stream is null)
        {
            return false;
        }

        using var reader = new StreamReader(stream, _config.Encoding, detectEncodingFromByteOrderMarks: true, leaveOpen: true);
        return ParseText(reader.ReadToEnd());
    }

    /// <summary>Parses line by line; false after a missing header or meta line was reported to a handler.</summary>
    public bool ParseReader(TextReader reader)
    {
        ArgumentNullException.ThrowIfNull(reader);
        var headLine = reader.ReadLine();
        if (headLine is null)
        {
            OnException(TableFileExceptionType.HeadLineNull);
            return false;
        }

        var metaLine = reader.ReadLine();
        if (metaLine is null)
        {
            OnException(TableFileExceptionType.MetaLineNull);
            return false;
        }

        SetHeaders(_splitter.Split(headLine), _splitter.Split(metaLine));
        while (reader.ReadLine() is { } line)
        {
            AddRow(line, 0, line.Length);
        }

        return true;
    }

    public void Dispose()
    {
        Headers.Clear();
        _tabInfo.Clear();
        Rows.Clear();
        PrimaryKey2Row.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>The rows in row-number order.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        var last = _rowIndex;
        for (var i = 1; i < last; i++)
        {
            if (Rows.TryGetValue(i, out var row))
            {
                yield return row;
            }
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Reports a problem to the handlers; raises it when there is none.</summary>
    protected void OnException(TableFileExceptionType type, params string[] args)
    {
        var global = TableFileStaticConfig.GlobalExceptionEvent;
        var local = _config.OnExceptionEvent;
        global?.Invoke(type, args);
        local?.Invoke(type, args);
        if (global is null && local is null)
        {
            throw new TableFileException(type, string.Format(CultureInfo.InvariantCulture, "{0} - {1}", type, string.Join("|", args)));
        }
    }

    // Same line rules as TextReader.ReadLine (CR LF, LF or CR; a final break adds no line), without
    // going through a reader: the whole text is scanned with vectorised searches.
    private bool ParseText(string text)
    {
        var pos = 0;
        if (!NextLine(text, ref pos, out var headStart, out var headLength))
        {
            OnException(TableFileExceptionType.HeadLineNull);
            return false;
        }

        if (!NextLine(text, ref pos, out var metaStart, out var metaLength))
        {
            OnException(TableFileExceptionType.MetaLineNull);
            return false;
        }

        SetHeaders(_splitter.Split(text.AsSpan(headStart, headLength)), _splitter.Split(text.AsSpan(metaStart, metaLength)));

        // Room for every remaining line up front, so the maps never grow while filling.
        var rest = text.AsSpan(pos);
        var expected = Math.Max(rest.Count('\n'), rest.Count('\r')) + 1;
        Rows.EnsureCapacity(Rows.Count + expected);
        PrimaryKey2Row.EnsureCapacity(PrimaryKey2Row.Count + expected);

        while (NextLine(text, ref pos, out var start, out var length))
        {
            AddRow(text, start, length);
        }

        return true;
    }

    private static bool NextLine(string text, ref int pos, out int start, out int length)
    {
        start = pos;
        if (pos >= text.Length)
        {
            length = 0;
            return false;
        }

        var rest = text.AsSpan(pos);
        var end = rest.IndexOfAny('\r', '\n');
        if (end < 0)
        {
            length = rest.Length;
            pos = text.Length;
            return true;
        }

        length = end;
        pos += end + 1;
        if (rest[end] == '\r' && pos < text.Length && text[pos] == '\n')
        {
            pos++;
        }

        return true;
    }

    private void SetHeaders(string[] headers, string[] metas)
    {
        if (metas.Length > headers.Length)
        {
            throw new FormatException(string.Format(
                CultureInfo.InvariantCulture,
                "The meta line has {0} fields, more than the {1} columns of the header line",
                metas.Length,
                headers.Length));
        }

        for (var k = 0; k < headers.Length; k++)
        {
            Headers[headers[k]] = new HeaderInfo(k, headers[k], k < metas.Length ? metas[k] : null);
        }

        _colCount = headers.Length;
    }

    private void AddRow(string source, int start, int length)
    {
        var first = _splitter.First(source.AsSpan(start, length));
        var row = new T
        {
            RowNumber = _rowIndex,
            HeaderInfos = Headers,
        };
        row.SetLine(source, start, length, first, _splitter);
        string? key;
        if (PlainRows)
        {
            key = first;
        }
        else
        {
            row.Parse(row.Values);
            key = row.GetPrimaryKey();
        }

        if (key is not null)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(PrimaryKey2Row, key, out var exists);
            if (!exists)
            {
                slot = row;
            }
            else
            {
                var earlier = slot!;
                OnException(TableFileExceptionType.DuplicatedKey, earlier.GetPrimaryKey() ?? string.Empty);

                // A handler took the report: the earlier row stands in for the new one, while the
                // line's own fields stay readable by row number.
                _tabInfo.Replace(_rowIndex, row.Values);
                row = earlier;
            }
        }

        Rows[_rowIndex] = row;
        _rowIndex++;
    }
}

/// <summary>A table over plain rows, as the host uses it.</summary>
public class TableFile : TableFile<TableFileRow>
{
    public TableFile(TableFileConfig config)
        : base(config)
    {
    }

    public TableFile(string[] contents)
        : base(contents)
    {
    }

    public static TableFile LoadFromString(params string[] contents) => new(contents);
}
