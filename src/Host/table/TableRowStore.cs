using System.Runtime.CompilerServices;

namespace Vortel;

/// <summary>
/// The lines of a table and the index of their primary keys. A line is kept as a position in its
/// source text; its row object is made on first use and then kept, and the key index compares
/// key text in place. Parsing a big table so costs no string and no object per row until the rows
/// are read, while keys are still checked for duplicates as the lines come in.
/// </summary>
internal sealed class TableRowStore<T>
    where T : TableFileRow, new()
{
    // Plain rows do nothing in Parse and key by field 0: they can wait until first use.
    private static readonly bool PlainRows = typeof(T) == typeof(TableFileRow);

    private readonly FieldSplitter _splitter;
    private readonly Dictionary<string, HeaderInfo> _headers;
    private readonly List<string> _sources = [];
    private Line[] _lines = new Line[16];
    private T?[] _rows = new T?[16];
    private string?[]? _keys;
    private int[]? _standIns;
    private int[] _slots = new int[32];
    private int _count;
    private int _keyCount;

    public TableRowStore(FieldSplitter splitter, Dictionary<string, HeaderInfo> headers)
    {
        _splitter = splitter;
        _headers = headers;
    }

    /// <summary>Number of lines (rows by number).</summary>
    public int Count => _count;

    /// <summary>Number of distinct primary keys.</summary>
    public int KeyCount => _keyCount;

    public void EnsureCapacity(int moreLines)
    {
        var needed = _count + moreLines + 1;
        if (_lines.Length < needed)
        {
            needed = Math.Max(needed, _lines.Length * 2);
            Array.Resize(ref _lines, needed);
            Array.Resize(ref _rows, needed);
            if (_keys is not null)
            {
                Array.Resize(ref _keys, needed);
            }

            if (_standIns is not null)
            {
                Array.Resize(ref _standIns, needed);
            }
        }

        // At most half of the slots in use keeps the probe runs short.
        var keys = _keyCount + moreLines;
        if (_slots.Length < keys * 2)
        {
            Rehash(keys * 2);
        }
    }

    /// <summary>Adds a line as the next row; gives the number of the earlier row with the same key, or 0.</summary>
    public int Add(string source, int start, int length, out string? key)
    {
        if (_sources.Count == 0 || !ReferenceEquals(_sources[^1], source))
        {
            _sources.Add(source);
        }

        var number = _count + 1;
        EnsureCapacity(1);
        var firstLength = _splitter.IndexOf(source.AsSpan(start, length));
        ref var line = ref _lines[number];
        line = new Line(_sources.Count - 1, start, length, firstLength < 0 ? length : firstLength);
        _count = number;

        if (PlainRows)
        {
            key = null;
            return Index(number, KeySpan(number));
        }

        // Rows of other classes parse themselves and pick their own key.
        var row = Create(number);
        _rows[number] = row;
        row.Parse(row.Values);
        key = row.GetPrimaryKey();
        if (key is null)
        {
            line.Flags |= Line.NoKey;
            return 0;
        }

        _keys ??= new string?[_lines.Length];
        _keys[number] = key;
        return Index(number, key.AsSpan());
    }

    /// <summary>Row <paramref name="number"/> stands for the earlier row <paramref name="earlier"/> from now on.</summary>
    public void StandIn(int number, int earlier)
    {
        _standIns ??= new int[_lines.Length];
        _standIns[number] = earlier;
    }

    public bool TryGetRow(int number, out T row)
    {
        if ((uint)(number - 1) >= (uint)_count)
        {
            row = null!;
            return false;
        }

        if (_standIns is not null && _standIns[number] != 0)
        {
            number = _standIns[number];
        }

        row = _rows[number] ??= Create(number);
        return true;
    }

    /// <summary>The fields of the line itself (also when its row stands for an earlier one).</summary>
    public string[] LineFields(int number)
    {
        if (_standIns is null || _standIns[number] == 0)
        {
            TryGetRow(number, out var row);
            return row.Values;
        }

        var line = _lines[number];
        return _splitter.Split(_sources[line.Source].AsSpan(line.Start, line.Length));
    }

    /// <summary>The first row of a key, or 0.</summary>
    public int Find(ReadOnlySpan<char> key)
    {
        var hash = string.GetHashCode(key);
        var mask = _slots.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            var number = _slots[i];
            if (number == 0)
            {
                return 0;
            }

            if (_lines[number].Hash == hash && KeySpan(number).SequenceEqual(key))
            {
                return number;
            }
        }
    }

    public bool IsFirstOfKey(int number) => (_lines[number].Flags & Line.First) != 0;

    /// <summary>The text of a row's key (made only when asked).</summary>
    public string KeyText(int number)
    {
        if (_keys?[number] is { } key)
        {
            return key;
        }

        TryGetRow(number, out var row);
        return row.Get(0);
    }

    public void Clear()
    {
        _sources.Clear();
        _lines = new Line[16];
        _rows = new T?[16];
        _keys = null;
        _standIns = null;
        _slots = new int[32];
        _count = 0;
        _keyCount = 0;
    }

    private T Create(int number)
    {
        var line = _lines[number];
        var row = new T
        {
            RowNumber = number,
            HeaderInfos = _headers,
        };
        row.SetLine(_sources[line.Source], line.Start, line.Length, _splitter);
        return row;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<char> KeySpan(int number)
    {
        if (_keys?[number] is { } key)
        {
            return key;
        }

        var line = _lines[number];
        return _sources[line.Source].AsSpan(line.Start, line.KeyLength);
    }

    private int Index(int number, ReadOnlySpan<char> key)
    {
        var hash = string.GetHashCode(key);
        _lines[number].Hash = hash;
        var mask = _slots.Length - 1;
        for (var i = hash & mask; ; i = (i + 1) & mask)
        {
            var other = _slots[i];
            if (other == 0)
            {
                _slots[i] = number;
                _lines[number].Flags |= Line.First;
                _keyCount++;
                return 0;
            }

            if (_lines[other].Hash == hash && KeySpan(other).SequenceEqual(key))
            {
                return other;
            }
        }
    }

    private void Rehash(int atLeast)
    {
        var size = 32;
        while (size < atLeast)
        {
            size <<= 1;
        }

        var slots = new int[size];
        var mask = size - 1;
        foreach (var number in _slots)
        {
            if (number == 0)
            {
                continue;
            }

            var i = _lines[number].Hash & mask;
            while (slots[i] != 0)
            {
                i = (i + 1) & mask;
            }

            slots[i] = number;
        }

        _slots = slots;
    }

    private struct Line(int source, int start, int length, int keyLength)
    {
        public const int First = 1;
        public const int NoKey = 2;

        public readonly int Source = source;
        public readonly int Start = start;
        public readonly int Length = length;
        public readonly int KeyLength = keyLength;
        public int Hash;
        public int Flags;
    }
}
