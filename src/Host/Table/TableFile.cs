using System.Collections;
using System.Globalization;
using System.Text;
using System.Text.Unicode;

namespace Vortel;

/// <summary>
/// A tab-separated table: a header line, a meta line, then one row per line, keyed by the row's
/// first field. Several texts can make one table; their rows and keys share the same maps.
/// </summary>
public class TableFile<T> : IEnumerable<T>, IDisposable
    where T : TableFileRow, new()
{
    private readonly TableFileConfig _config;
    private readonly FieldSplitter _splitter;
    private readonly TableOrigin _origin;
    private readonly TableRowStore<T> _store;
    private int _colCount;
    private int _texts;

    public TableFile(TableFileConfig config)
    {
        ArgumentNullException.ThrowIfNull(config);
        _config = config;
        _splitter = new FieldSplitter(config.Separators);
        Headers = new Dictionary<string, HeaderInfo>(StringComparer.Ordinal);
        _origin = new TableOrigin(_splitter, config.Name);
        _store = new TableRowStore<T>(_origin, Headers);
        TabInfo = new TableFieldsView<T>(_store);
        Rows = new TableRowsView<T>(_store);
        PrimaryKey2Row = new TableKeysView<T>(_store);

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
    public TableFieldsView<T> TabInfo { get; }

    /// <summary>The rows by row number, iterated in that order.</summary>
    public TableRowsView<T> Rows { get; }

    /// <summary>The first row seen for each primary key.</summary>
    public TableKeysView<T> PrimaryKey2Row { get; }

    /// <summary>Number of columns of the last header line read.</summary>
    public int ColCount => _colCount;

    public int Count => _store.Count;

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

    /// <summary>
    /// Parses a file's UTF-8 bytes: the same table as <see cref="ParseString"/> of their text (a
    /// byte-order mark stays the header's first character, invalid bytes read as U+FFFD), without
    /// decoding the whole file first. False for null or no bytes.
    /// </summary>
    public bool ParseBytes(byte[]? content)
    {
        if (content is null || content.Length == 0)
        {
            return false;
        }

        // Rows of other classes parse themselves, other separators, invalid bytes and tables that
        // already hold text lines take the text path.
        if (!_store.CanKeepUtf8 || !_splitter.IsAscii || !Utf8.IsValid(content))
        {
            return ParseText(TableText.DecodeUtf8(content));
        }

        var pos = 0;
        if (!TableLines.Next<byte>(content, ref pos, out var headStart, out var headLength))
        {
            Report(TableFileExceptionType.HeadLineNull, _origin.Where(0, 1), []);
            return false;
        }

        if (!TableLines.Next<byte>(content, ref pos, out var metaStart, out var metaLength))
        {
            Report(TableFileExceptionType.MetaLineNull, _origin.Where(0, 2), []);
            return false;
        }

        SetHeaders(
            _splitter.Split(Encoding.UTF8.GetString(content, headStart, headLength)),
            _splitter.Split(Encoding.UTF8.GetString(content, metaStart, metaLength)));
        var rest = content.AsSpan(pos);
        var lines = rest.Count((byte)'\n');
        _store.EnsureCapacity((lines == 0 ? rest.Count((byte)'\r') : lines) + 1);
        foreach (var (number, earlier) in _store.AddUtf8Lines(content, pos) ?? [])
        {
            ReportDuplicate(number, earlier);
        }

        return TextDone();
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
            Report(TableFileExceptionType.HeadLineNull, _origin.Where(0, 1), []);
            return false;
        }

        var metaLine = reader.ReadLine();
        if (metaLine is null)
        {
            Report(TableFileExceptionType.MetaLineNull, _origin.Where(0, 2), []);
            return false;
        }

        SetHeaders(_splitter.Split(headLine), _splitter.Split(metaLine));
        while (reader.ReadLine() is { } line)
        {
            AddRow(line, 0, line.Length);
        }

        return TextDone();
    }

    public void Dispose()
    {
        Headers.Clear();
        _store.Clear();
        _texts = 0;
        _origin.FirstTextRows = int.MaxValue;
        GC.SuppressFinalize(this);
    }

    /// <summary>The rows in row-number order.</summary>
    public IEnumerator<T> GetEnumerator()
    {
        for (var number = 1; _store.TryGetRow(number, out var row); number++)
        {
            yield return row;
        }
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Reports a problem to the handlers; raises it, naming the table's file, when there is none.</summary>
    protected void OnException(TableFileExceptionType type, params string[] args) => Report(type, _origin.Where(), args);

    // The handlers get the arguments alone; the raised error also says where.
    private void Report(TableFileExceptionType type, string where, string[] args)
    {
        var global = TableFileStaticConfig.GlobalExceptionEvent;
        var local = _config.OnExceptionEvent;
        global?.Invoke(type, args);
        local?.Invoke(type, args);
        if (global is null && local is null)
        {
            var message = string.Format(CultureInfo.InvariantCulture, "{0} - {1}", type, string.Join("|", args));
            throw new TableFileException(type, TableOrigin.Append(message, where));
        }
    }

    // Line by line without going through a reader (see TableLines).
    private bool ParseText(string text)
    {
        var pos = 0;
        if (!TableLines.Next<char>(text, ref pos, out var headStart, out var headLength))
        {
            Report(TableFileExceptionType.HeadLineNull, _origin.Where(0, 1), []);
            return false;
        }

        if (!TableLines.Next<char>(text, ref pos, out var metaStart, out var metaLength))
        {
            Report(TableFileExceptionType.MetaLineNull, _origin.Where(0, 2), []);
            return false;
        }

        SetHeaders(_splitter.Split(text.AsSpan(headStart, headLength)), _splitter.Split(text.AsSpan(metaStart, metaLength)));

        // Room for every remaining line up front, so nothing grows while filling.
        var rest = text.AsSpan(pos);
        var lines = rest.Count('\n');
        _store.EnsureCapacity((lines == 0 ? rest.Count('\r') : lines) + 1);

        if (TableRowStore<T>.IsPlain)
        {
            // All lines first, then their keys; duplicates are reported in line order after that.
            foreach (var (number, earlier) in _store.AddLines(text, pos) ?? [])
            {
                ReportDuplicate(number, earlier);
            }

            return TextDone();
        }

        while (TableLines.Next<char>(text, ref pos, out var start, out var length))
        {
            AddRow(text, start, length);
        }

        return TextDone();
    }

    // After each text: rows of the first one have their line in the file (row + 2).
    private bool TextDone()
    {
        if (_texts++ == 0)
        {
            _origin.FirstTextRows = _store.Count;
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
                headers.Length) + _origin.Where(0, 2));
        }

        for (var k = 0; k < headers.Length; k++)
        {
            Headers[headers[k]] = new HeaderInfo(k, headers[k], k < metas.Length ? metas[k] : null);
        }

        _colCount = headers.Length;
    }

    private void AddRow(string source, int start, int length)
    {
        var earlier = _store.Add(source, start, length);
        if (earlier != 0)
        {
            ReportDuplicate(_store.Count, earlier);
        }
    }

    private void ReportDuplicate(int number, int earlier)
    {
        var first = string.Create(CultureInfo.InvariantCulture, $"first in row {earlier}");
        Report(TableFileExceptionType.DuplicatedKey, _origin.Where(number, 0, null, first), [_store.KeyText(earlier)]);

        // A handler took the report: the earlier row stands in for the new one, while the line's
        // own fields stay readable by row number.
        _store.StandIn(number, earlier);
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

    /// <summary>A table from a file's UTF-8 bytes (see <see cref="TableFile{T}.ParseBytes"/>).</summary>
    public static TableFile LoadFromBytes(byte[] content, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(content);
        var table = new TableFile(new TableFileConfig { Contents = [], Name = name });
        table.ParseBytes(content);
        return table;
    }
}
