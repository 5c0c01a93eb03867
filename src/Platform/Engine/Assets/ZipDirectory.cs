using System.Buffers.Binary;
using System.IO.Compression;
using System.IO.Hashing;

namespace Platform.Engine;

/// <summary>
/// The central directory of a zip container held in memory, read without building a ZipArchive:
/// bundle creation only needs the entry table and the stored index, and this is several times
/// cheaper. Entries are inflated with System.IO.Compression and checked against their CRC-32 (System.IO.Hashing).
/// Archives this cannot read (zip64, encryption) return null so the caller can use ZipArchive.
/// </summary>
internal sealed class ZipDirectory
{
    // Archives up to this many entries are searched in order (a bundle holds a few); larger ones get a dictionary.
    private const int SearchedEntries = 8;

    private static readonly string[] AssetEntryNames = [.. Enumerable.Range(0, 64).Select(i => "assets/" + i)];

    private readonly byte[] _bytes;
    private readonly string[] _names;
    private readonly (int Method, uint Crc, int Compressed, int Size, int LocalHeader)[] _info;
    private readonly Dictionary<string, int>? _byName;

    private ZipDirectory(byte[] bytes, string[] names, (int, uint, int, int, int)[] info)
    {
        _bytes = bytes;
        _names = names;
        _info = info;
        if (names.Length > SearchedEntries)
        {
            _byName = new Dictionary<string, int>(names.Length, StringComparer.Ordinal);
            for (var i = 0; i < names.Length; i++)
            {
                _byName[names[i]] = i;
            }
        }
    }

    public bool Contains(string name) => Find(name) >= 0;

    /// <summary>
    /// The shared string of an entry name every bundle has ("index.json", "assets/N"), or null:
    /// bundles are created by the thousand, and these need not be made for each.
    /// </summary>
    internal static string? KnownName(ReadOnlySpan<byte> name)
    {
        if (name.SequenceEqual("index.json"u8))
        {
            return "index.json";
        }

        if (!name.StartsWith("assets/"u8) || name.Length is < 8 or > 9 || (name.Length == 9 && name[7] == '0'))
        {
            return null;
        }

        var n = 0;
        foreach (var c in name[7..])
        {
            if (c is < (byte)'0' or > (byte)'9')
            {
                return null;
            }

            n = (n * 10) + (c - '0');
        }

        return n < AssetEntryNames.Length ? AssetEntryNames[n] : null;
    }

    // The entry's index; the last of entries with one name wins, as in a dictionary filled in order.
    private int Find(string name)
    {
        if (_byName is not null)
        {
            return _byName.TryGetValue(name, out var i) ? i : -1;
        }

        for (var i = _names.Length - 1; i >= 0; i--)
        {
            if (string.Equals(_names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Reads the directory; null when the bytes are not a plain zip this reader handles.</summary>
    public static ZipDirectory? TryRead(byte[] bytes)
    {
        var span = bytes.AsSpan();
        var eocd = -1;
        for (var i = span.Length - 22; i >= Math.Max(0, span.Length - 22 - 65535); i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(span[i..]) == 0x06054b50)
            {
                eocd = i;
                break;
            }
        }

        if (eocd < 0)
        {
            return null;
        }

        int count = BinaryPrimitives.ReadUInt16LittleEndian(span[(eocd + 10)..]);
        var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(eocd + 12)..]);
        var offset = BinaryPrimitives.ReadUInt32LittleEndian(span[(eocd + 16)..]);
        // Every directory record takes at least 46 bytes: a count the directory cannot hold is not believed.
        if (count == 0xFFFF || size == uint.MaxValue || offset == uint.MaxValue || offset + (long)size > eocd || count > size / 46)
        {
            return null;
        }

        var names = new string[count];
        var info = new (int, uint, int, int, int)[count];
        var p = (int)offset;
        for (var n = 0; n < count; n++)
        {
            if (p + 46 > eocd || BinaryPrimitives.ReadUInt32LittleEndian(span[p..]) != 0x02014b50)
            {
                return null;
            }

            var flags = BinaryPrimitives.ReadUInt16LittleEndian(span[(p + 8)..]);
            int method = BinaryPrimitives.ReadUInt16LittleEndian(span[(p + 10)..]);
            var crc = BinaryPrimitives.ReadUInt32LittleEndian(span[(p + 16)..]);
            var compressed = BinaryPrimitives.ReadUInt32LittleEndian(span[(p + 20)..]);
            var uncompressed = BinaryPrimitives.ReadUInt32LittleEndian(span[(p + 24)..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(p + 28)..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(p + 30)..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(span[(p + 32)..]);
            var local = BinaryPrimitives.ReadUInt32LittleEndian(span[(p + 42)..]);
            if ((flags & 1) != 0 || (method != 0 && method != 8) || compressed > int.MaxValue || uncompressed > int.MaxValue || local >= offset
                || p + 46 + nameLength > eocd)
            {
                return null;
            }

            var raw = span.Slice(p + 46, nameLength);
            names[n] = KnownName(raw) ?? System.Text.Encoding.UTF8.GetString(raw);
            info[n] = (method, crc, (int)compressed, (int)uncompressed, (int)local);
            p += 46 + nameLength + extraLength + commentLength;
        }

        return new ZipDirectory(bytes, names, info);
    }

    /// <summary>
    /// The entry's contents without a copy when it is stored uncompressed (a view into the archive's
    /// bytes), else inflated; false when there is no such entry. Throws InvalidDataException when
    /// the contents are damaged.
    /// </summary>
    public bool TryReadView(string name, out ReadOnlySpan<byte> contents)
    {
        var at = Find(name);
        if (at < 0)
        {
            contents = default;
            return false;
        }

        var e = _info[at];

        if (e.Method != 0)
        {
            contents = Read(name);
            return true;
        }

        var data = Locate(name, e);
        if (e.Compressed != e.Size)
        {
            throw new InvalidDataException($"zip entry '{name}' is stored with two different sizes");
        }

        contents = _bytes.AsSpan(data, e.Compressed);
        if (Crc32.HashToUInt32(contents) != e.Crc)
        {
            throw new InvalidDataException($"zip entry '{name}' fails its CRC check");
        }

        return true;
    }

    /// <summary>The entry's contents; throws InvalidDataException when they are damaged.</summary>
    public byte[]? Read(string name)
    {
        var at = Find(name);
        if (at < 0)
        {
            return null;
        }

        var e = _info[at];

        var data = Locate(name, e);
        byte[] result;
        if (e.Method == 0)
        {
            if (e.Compressed != e.Size)
            {
                throw new InvalidDataException($"zip entry '{name}' is stored with two different sizes");
            }

            result = _bytes.AsSpan(data, e.Compressed).ToArray();
        }
        else
        {
            result = new byte[e.Size];
            using var inflater = new DeflateStream(new MemoryStream(_bytes, data, e.Compressed, false), CompressionMode.Decompress);
            inflater.ReadExactly(result);
        }

        if (Crc32.HashToUInt32(result) != e.Crc)
        {
            throw new InvalidDataException($"zip entry '{name}' fails its CRC check");
        }

        return result;
    }

    // Where the entry's data starts, after checking its claimed size and its local header.
    private int Locate(string name, (int Method, uint Crc, int Compressed, int Size, int LocalHeader) e)
    {
        if (e.Size > ReadLimits.MaxArchiveEntryBytes)
        {
            throw new InvalidDataException($"zip entry '{name}' claims {e.Size} bytes, over the limit of {ReadLimits.MaxArchiveEntryBytes}");
        }

        var span = _bytes.AsSpan();
        if (e.LocalHeader + 30 > span.Length || BinaryPrimitives.ReadUInt32LittleEndian(span[e.LocalHeader..]) != 0x04034b50)
        {
            throw new InvalidDataException($"zip entry '{name}' has no local header");
        }

        var data = e.LocalHeader + 30 + BinaryPrimitives.ReadUInt16LittleEndian(span[(e.LocalHeader + 26)..]) + BinaryPrimitives.ReadUInt16LittleEndian(span[(e.LocalHeader + 28)..]);
        if (data + (long)e.Compressed > span.Length)
        {
            throw new InvalidDataException($"zip entry '{name}' runs past the end of the archive");
        }

        return data;
    }
}
