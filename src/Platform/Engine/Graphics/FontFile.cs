using System.Buffers.Binary;

namespace Platform.Engine;

/// <summary>
/// Helpers for TrueType files. Some renderers read only a plain font at offset 0, so one face of
/// a collection (.ttc) is rewritten as a single-face .ttf with its tables copied unchanged.
/// </summary>
public static class FontFile
{
    private const uint TtcTag = 0x74746366; // "ttcf"

    public static bool IsCollection(ReadOnlySpan<byte> data) =>
        data.Length >= 12 && BinaryPrimitives.ReadUInt32BigEndian(data) == TtcTag;

    public static int FaceCount(ReadOnlySpan<byte> data) =>
        IsCollection(data) ? (int)BinaryPrimitives.ReadUInt32BigEndian(data[8..]) : 1;

    /// <summary>The bytes of one face as a plain font file; a plain font is returned as it is.</summary>
    public static byte[] ExtractFace(byte[] data, int index = 0)
    {
        if (!IsCollection(data))
        {
            return data;
        }

        var span = data.AsSpan();
        var count = FaceCount(span);
        if (index < 0 || index >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), $"The collection holds {count} faces, not face {index}.");
        }

        var faceOffset = (int)BinaryPrimitives.ReadUInt32BigEndian(span[(12 + (4 * index))..]);
        var numTables = BinaryPrimitives.ReadUInt16BigEndian(span[(faceOffset + 4)..]);
        var headerSize = 12 + (16 * numTables);
        var tables = new List<(uint Tag, uint Checksum, int Offset, int Length)>(numTables);
        var total = headerSize;
        for (var i = 0; i < numTables; i++)
        {
            var rec = span[(faceOffset + 12 + (16 * i))..];
            var length = (int)BinaryPrimitives.ReadUInt32BigEndian(rec[12..]);
            tables.Add((BinaryPrimitives.ReadUInt32BigEndian(rec), BinaryPrimitives.ReadUInt32BigEndian(rec[4..]),
                (int)BinaryPrimitives.ReadUInt32BigEndian(rec[8..]), length));
            total += (length + 3) & ~3;
        }

        var result = new byte[total];
        span.Slice(faceOffset, 12).CopyTo(result);
        var pos = headerSize;
        for (var i = 0; i < tables.Count; i++)
        {
            var (tag, checksum, offset, length) = tables[i];
            var rec = result.AsSpan(12 + (16 * i));
            BinaryPrimitives.WriteUInt32BigEndian(rec, tag);
            BinaryPrimitives.WriteUInt32BigEndian(rec[4..], checksum);
            BinaryPrimitives.WriteUInt32BigEndian(rec[8..], (uint)pos);
            BinaryPrimitives.WriteUInt32BigEndian(rec[12..], (uint)length);
            if (offset < 0 || offset + length > data.Length)
            {
                throw new InvalidDataException($"Font collection table {i} lies outside the file.");
            }

            span.Slice(offset, length).CopyTo(result.AsSpan(pos));
            pos += (length + 3) & ~3;
        }

        return result;
    }
}
