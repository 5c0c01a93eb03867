using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using System.Text.Unicode;

namespace Vortel;

/// <summary>
/// The lines of a table and the index of their primary keys. A line is kept as a position in its
/// source text; its row object is made on first use and then kept, and the key index compares
/// key text in place. Parsing a big table so costs no string and no object per row until the rows
/// are read, while every key is still checked for duplicates during the parse. A store whose first
/// text came as valid UTF-8 bytes keeps bytes instead (no decoding of the whole file): its lines are
/// byte positions, its keys are hashed and compared as bytes, and a row's line is decoded when the
/// row is first used. Valid UTF-8 and its text map one to one, so both forms find the same keys.
/// </summary>
internal sealed class TableRowStore<T>
    where T : TableFileRow, new()
{
    // Plain rows do nothing in Parse and key by field 0: they can wait until first use.
    private static readonly bool PlainRows = typeof(T) == typeof(TableFileRow);

    public static bool IsPlain => PlainRows;

    private readonly FieldSplitter _splitter;
    private readonly TableOrigin _origin;
    private readonly Dictionary<string, HeaderInfo> _headers;
    private readonly List<string> _sources = [];
    private readonly List<byte[]> _byteSources = [];
    private bool _utf8;
    private Line[] _lines = new Line[16];
    private T?[] _rows = new T?[16];
    private string?[]? _keys;
    private int[]? _standIns;
    private KeyPartition[] _partitions = NewPartitions();
    private int _count;
    private int _keyCount;

    public TableRowStore(TableOrigin origin, Dictionary<string, HeaderInfo> headers)
    {
        _origin = origin;
        _splitter = origin.Splitter;
        _headers = headers;
    }

    /// <summary>Number of lines (rows by number).</summary>
    public int Count => _count;

    /// <summary>Number of distinct primary keys.</summary>
    public int KeyCount => _keyCount;

    /// <summary>Plain rows, and nothing yet added as text: the next lines may be kept as UTF-8 bytes.</summary>
    public bool CanKeepUtf8 => PlainRows && (_utf8 || (_sources.Count == 0 && _count == 0));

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
    }

    /// <summary>Adds a line as the next row; gives the number of the earlier row with the same key, or 0.</summary>
    public int Add(string source, int start, int length)
    {
        if (_utf8)
        {
            // A line read as text into a byte store (plain rows only) is kept as its UTF-8 bytes.
            return AddUtf8Lines(ToUtf8(source.AsSpan(start, length)), 0, single: true) is [var repeated, ..] ? repeated.Earlier : 0;
        }

        if (_sources.Count == 0 || !ReferenceEquals(_sources[^1], source))
        {
            _sources.Add(source);
        }

        var number = _count + 1;
        if (number >= _lines.Length)
        {
            EnsureCapacity(1);
        }

        var firstLength = _splitter.IndexOf(source.AsSpan(start, length));
        ref var line = ref _lines[number];
        line = new Line(_sources.Count - 1, start, length, firstLength < 0 ? length : firstLength);
        _count = number;

        if (PlainRows)
        {
            return Insert(number, string.GetHashCode(KeySpan(number)));
        }

        // Rows of other classes parse themselves and pick their own key.
        var row = Create(number);
        _rows[number] = row;
        row.Parse(row.Values);
        var key = row.GetPrimaryKey();
        if (key is null)
        {
            line.Flags |= Line.NoKey;
            return 0;
        }

        _keys ??= new string?[_lines.Length];
        _keys[number] = key;
        return Insert(number, string.GetHashCode(key.AsSpan()));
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
        return _utf8
            ? _splitter.Split(Encoding.UTF8.GetString(_byteSources[line.Source], line.Start, line.Length))
            : _splitter.Split(_sources[line.Source].AsSpan(line.Start, line.Length));
    }

    /// <summary>The first row of a key, or 0.</summary>
    public int Find(ReadOnlySpan<char> key)
    {
        if (_utf8)
        {
            return FindUtf8(key);
        }

        var hash = string.GetHashCode(key);
        return _partitions[Partition(hash)].Find(hash, key, this);
    }

    // The key's UTF-8 form; a key that has none (a lone surrogate) matches no line of valid UTF-8.
    private int FindUtf8(ReadOnlySpan<char> key)
    {
        var max = Encoding.UTF8.GetMaxByteCount(key.Length);
        byte[]? rented = null;
        var buffer = max <= 256 ? stackalloc byte[256] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            if (Utf8.FromUtf16(key, buffer, out _, out var written, replaceInvalidSequences: false) != OperationStatus.Done)
            {
                return 0;
            }

            var bytes = buffer[..written];
            var hash = ByteHash(bytes);
            return _partitions[Partition(hash)].FindUtf8(hash, bytes, this);
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    private static byte[] ToUtf8(ReadOnlySpan<char> text)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(text)];
        Encoding.UTF8.GetBytes(text, bytes);
        return bytes;
    }

    private static int ByteHash(ReadOnlySpan<byte> key)
    {
        var hash = default(HashCode);
        hash.AddBytes(key);
        return hash.ToHashCode();
    }

    /// <summary>
    /// As <see cref="AddLines"/> over UTF-8 bytes (valid UTF-8, split at ASCII separators) from
    /// <paramref name="pos"/> on; the store keeps the bytes from now on. With <paramref name="single"/>
    /// the bytes are one line.
    /// </summary>
    public List<(int Number, int Earlier)>? AddUtf8Lines(byte[] text, int pos, bool single = false)
    {
        if (!CanKeepUtf8)
        {
            throw new InvalidOperationException("Only a store of plain rows without text lines keeps bytes.");
        }

        _utf8 = true;
        _byteSources.Add(text);
        return AddRange<byte, Utf8Key>(text, pos, _byteSources.Count - 1, single);
    }

    /// <summary>
    /// Adds every line of <paramref name="text"/> from <paramref name="pos"/> on as plain rows, then
    /// indexes their keys partition by partition (each partition's slots stay in cache). Gives the
    /// lines whose key an earlier row has, in line order, with that earlier row.
    /// </summary>
    public List<(int Number, int Earlier)>? AddLines(string text, int pos)
    {
        if (!PlainRows)
        {
            throw new InvalidOperationException("Only plain rows are added in bulk.");
        }

        if (_utf8)
        {
            return pos < text.Length ? AddUtf8Lines(ToUtf8(text.AsSpan(pos)), 0) : null;
        }

        _sources.Add(text);
        return AddRange<char, TextKey>(text, pos, _sources.Count - 1, single: false);
    }

    // Both forms of a line's key: where it ends and its hash (bytes and text give the same keys).
    private interface ILineKey<TUnit>
    {
        static abstract int KeyLength(FieldSplitter splitter, ReadOnlySpan<TUnit> line);

        static abstract int Hash(ReadOnlySpan<TUnit> key);
    }

    private struct Utf8Key : ILineKey<byte>
    {
        public static int KeyLength(FieldSplitter splitter, ReadOnlySpan<byte> line) => splitter.IndexOf(line);

        public static int Hash(ReadOnlySpan<byte> key) => ByteHash(key);
    }

    private struct TextKey : ILineKey<char>
    {
        public static int KeyLength(FieldSplitter splitter, ReadOnlySpan<char> line) => splitter.IndexOf(line);

        public static int Hash(ReadOnlySpan<char> key) => string.GetHashCode(key);
    }

    private List<(int Number, int Earlier)>? AddRange<TUnit, TKey>(ReadOnlySpan<TUnit> span, int pos, int source, bool single)
        where TUnit : unmanaged, System.Numerics.IBinaryInteger<TUnit>
        where TKey : struct, ILineKey<TUnit>
    {
        var firstNew = _count + 1;
        var hashes = ArrayPool<int>.Shared.Rent(Math.Max(16, _lines.Length - firstNew));
        try
        {
            if (single)
            {
                AddLine<TUnit, TKey>(span[pos..], pos, source, firstNew, ref hashes);
            }
            else
            {
                while (TableLines.Next(span, ref pos, out var start, out var length))
                {
                    AddLine<TUnit, TKey>(span.Slice(start, length), start, source, firstNew, ref hashes);
                }
            }

            return IndexRange(firstNew, hashes.AsSpan(0, _count - firstNew + 1));
        }
        finally
        {
            ArrayPool<int>.Shared.Return(hashes);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private void AddLine<TUnit, TKey>(ReadOnlySpan<TUnit> line, int start, int source, int firstNew, ref int[] hashes)
        where TUnit : unmanaged, System.Numerics.IBinaryInteger<TUnit>
        where TKey : struct, ILineKey<TUnit>
    {
        var keyLength = TKey.KeyLength(_splitter, line);
        if (keyLength < 0)
        {
            keyLength = line.Length;
        }

        var number = ++_count;
        if (number >= _lines.Length)
        {
            EnsureCapacity(Math.Max(16, _count));
        }

        if (number - firstNew >= hashes.Length)
        {
            var more = ArrayPool<int>.Shared.Rent(hashes.Length * 2);
            hashes.AsSpan().CopyTo(more);
            ArrayPool<int>.Shared.Return(hashes);
            hashes = more;
        }

        _lines[number] = new Line(source, start, line.Length, keyLength);
        hashes[number - firstNew] = TKey.Hash(line[..keyLength]);
    }

    public bool IsFirstOfKey(int number) => (_lines[number].Flags & (Line.Repeated | Line.NoKey)) == 0;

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
        _byteSources.Clear();
        _utf8 = false;
        _lines = new Line[16];
        _rows = new T?[16];
        _keys = null;
        _standIns = null;
        _partitions = NewPartitions();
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
        if (_utf8)
        {
            var text = Encoding.UTF8.GetString(_byteSources[line.Source], line.Start, line.Length);
            row.SetLine(text, 0, text.Length, _origin);
        }
        else
        {
            row.SetLine(_sources[line.Source], line.Start, line.Length, _origin);
        }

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

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ReadOnlySpan<byte> KeyBytes(int number)
    {
        var line = _lines[number];
        return _byteSources[line.Source].AsSpan(line.Start, line.KeyLength);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private bool SameKey(int a, int b) => _utf8 ? KeyBytes(a).SequenceEqual(KeyBytes(b)) : KeySpan(a).SequenceEqual(KeySpan(b));

    private static int Partition(int hash) => (int)((uint)hash >> (32 - PartitionBits));

    private static KeyPartition[] NewPartitions()
    {
        var partitions = new KeyPartition[1 << PartitionBits];
        for (var i = 0; i < partitions.Length; i++)
        {
            partitions[i] = new KeyPartition();
        }

        return partitions;
    }

    private int Insert(int number, int hash)
    {
        var partition = _partitions[Partition(hash)];
        partition.Reserve(1);
        var earlier = partition.Insert(hash, number, this);
        if (earlier == 0)
        {
            _keyCount++;
        }
        else
        {
            _lines[number].Flags |= Line.Repeated;
        }

        return earlier;
    }

    private List<(int Number, int Earlier)>? IndexRange(int first, ReadOnlySpan<int> hashes)
    {
        if (hashes.IsEmpty)
        {
            return null;
        }

        // (hash, row number) sorted by partition, each partition in line order: inserting one
        // partition at a time keeps its slots in cache.
        var counts = new int[_partitions.Length + 1];
        foreach (var hash in hashes)
        {
            counts[Partition(hash) + 1]++;
        }

        for (var p = 1; p < counts.Length; p++)
        {
            counts[p] += counts[p - 1];
        }

        var order = ArrayPool<ulong>.Shared.Rent(hashes.Length);
        try
        {
            var fill = (int[])counts.Clone();
            for (var i = 0; i < hashes.Length; i++)
            {
                order[fill[Partition(hashes[i])]++] = ((ulong)(uint)hashes[i] << 32) | (uint)(first + i);
            }

            List<(int Number, int Earlier)>? duplicates = null;
            for (var p = 0; p < _partitions.Length; p++)
            {
                var partition = _partitions[p];
                partition.Reserve(counts[p + 1] - counts[p]);
                for (var i = counts[p]; i < counts[p + 1]; i++)
                {
                    var entry = order[i];
                    var number = (int)(uint)entry;
                    var earlier = partition.Insert((int)(entry >> 32), number, this);
                    if (earlier == 0)
                    {
                        _keyCount++;
                    }
                    else
                    {
                        _lines[number].Flags |= Line.Repeated;
                        (duplicates ??= []).Add((number, earlier));
                    }
                }
            }

            duplicates?.Sort();
            return duplicates;
        }
        finally
        {
            ArrayPool<ulong>.Shared.Return(order);
        }
    }

    private const int PartitionBits = 6;

    /// <summary>
    /// Open addressing over row numbers for the keys whose hash has one top-bits value. A slot keeps
    /// the hash beside the row number, so probing touches the lines only for equal hashes.
    /// </summary>
    private sealed class KeyPartition
    {
        private ulong[] _slots = new ulong[16];
        private int _count;

        public void Reserve(int more)
        {
            // At most half of the slots in use keeps the probe runs short.
            var needed = (_count + more) * 2;
            if (needed <= _slots.Length)
            {
                return;
            }

            var size = _slots.Length;
            while (size < needed)
            {
                size <<= 1;
            }

            var slots = new ulong[size];
            var mask = size - 1;
            foreach (var slot in _slots)
            {
                if (slot == 0)
                {
                    continue;
                }

                var i = (int)(uint)(slot >> 32) & mask;
                while (slots[i] != 0)
                {
                    i = (i + 1) & mask;
                }

                slots[i] = slot;
            }

            _slots = slots;
        }

        public int Insert(int hash, int number, TableRowStore<T> store)
        {
            var mask = _slots.Length - 1;
            for (var i = hash & mask; ; i = (i + 1) & mask)
            {
                var slot = _slots[i];
                if (slot == 0)
                {
                    _slots[i] = ((ulong)(uint)hash << 32) | (uint)number;
                    _count++;
                    return 0;
                }

                // The key text is read only when the hashes agree.
                if ((int)(slot >> 32) == hash && store.SameKey((int)(uint)slot, number))
                {
                    return (int)(uint)slot;
                }
            }
        }

        public int FindUtf8(int hash, ReadOnlySpan<byte> key, TableRowStore<T> store)
        {
            var mask = _slots.Length - 1;
            for (var i = hash & mask; ; i = (i + 1) & mask)
            {
                var slot = _slots[i];
                if (slot == 0)
                {
                    return 0;
                }

                if ((int)(slot >> 32) == hash && store.KeyBytes((int)(uint)slot).SequenceEqual(key))
                {
                    return (int)(uint)slot;
                }
            }
        }

        public int Find(int hash, ReadOnlySpan<char> key, TableRowStore<T> store)
        {
            var mask = _slots.Length - 1;
            for (var i = hash & mask; ; i = (i + 1) & mask)
            {
                var slot = _slots[i];
                if (slot == 0)
                {
                    return 0;
                }

                if ((int)(slot >> 32) == hash && store.KeySpan((int)(uint)slot).SequenceEqual(key))
                {
                    return (int)(uint)slot;
                }
            }
        }
    }

    private struct Line(int source, int start, int length, int keyLength)
    {
        public const int Repeated = 1;
        public const int NoKey = 2;

        public readonly int Source = source;
        public readonly int Start = start;
        public readonly int Length = length;
        public readonly int KeyLength = keyLength;
        public int Flags;
    }
}
