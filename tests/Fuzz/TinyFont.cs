/*
 * Builds a TrueType file in memory from hand-written tables. Build makes the glyphs, lays them out
 * in glyf with their offsets in loca, then writes the table directory followed by the table
 * bodies. Several tables repeat the same facts and must change together: glyph order is used by
 * cmap, kern and the composite, the glyph count by hhea, maxp, hmtx and loca. TrueType numbers are
 * big-endian, so all of them go through U16, U32 or BinaryPrimitives.
 */
using System.Buffers.Binary;

namespace Fuzz;

/// <summary>
/// Writes a small valid TrueType font (a box, "A", and "B" made of "A" as a composite glyph, with
/// a kerning pair): a seed that exercises every table the font reader follows, in a few hundred
/// bytes instead of the shipped 5 MB face.
/// </summary>
public static class TinyFont
{
    public static byte[] Build()
    {
        // Position is the glyph number: 0 is the box for missing characters, 1 is "A" and 2 is
        // "B", which refers to glyph 1.
        var glyphs = new List<byte[]> { Box(50, 0, 450, 700), Triangle(), Composite(1, 100, 0) };
        var glyf = new List<byte>();
        var loca = new List<byte>();
        foreach (var g in glyphs)
        {
            // The offset is taken before the glyph is added, and padding keeps the next one on 4
            // bytes. The glyphs are 34, 46 and 18 bytes long, so the offsets are 0, 36 and 84.
            loca.AddRange(U32((uint)glyf.Count));
            glyf.AddRange(g);
            while (glyf.Count % 4 != 0)
            {
                glyf.Add(0);
            }
        }

        // One entry more than there are glyphs: a glyph's length is the next offset minus its own,
        // so the last one needs this end, 104.
        loca.AddRange(U32((uint)glyf.Count));
        // The table directory must be sorted by tag, which the ordinal comparer gives.
        var tables = new SortedDictionary<string, byte[]>(StringComparer.Ordinal)
        {
            ["cmap"] = Cmap(),
            ["glyf"] = [.. glyf],
            ["head"] = Head(),
            ["hhea"] = Hhea(glyphs.Count),
            ["hmtx"] = [.. Enumerable.Range(0, glyphs.Count).SelectMany(_ => U16(500).Concat(U16(50)))],
            ["kern"] = Kern(),
            ["loca"] = [.. loca],
            ["maxp"] = Maxp(glyphs.Count),
        };
        var header = 12 + (16 * tables.Count);
        var file = new List<byte>();
        file.AddRange(U32(0x00010000));
        file.AddRange(U16((ushort)tables.Count));
        // Search fields for the directory: 128 is 16 times the largest power of two within the 8
        // tables, and 3 is its exponent. Both hold for 8 to 15 tables; the third field is computed
        // and is 0 here.
        file.AddRange(U16(128));
        file.AddRange(U16(3));
        file.AddRange(U16((ushort)((tables.Count * 16) - 128)));
        var offset = header;
        var body = new List<byte>();
        foreach (var (tag, data) in tables)
        {
            file.AddRange(System.Text.Encoding.ASCII.GetBytes(tag));
            file.AddRange(U32(0));
            file.AddRange(U32((uint)offset));
            // The directory holds the unpadded length while the body is padded: head starts at 288
            // with length 54, and hhea follows at 344, not 342.
            file.AddRange(U32((uint)data.Length));
            body.AddRange(data);
            while (body.Count % 4 != 0)
            {
                body.Add(0);
            }

            offset = header + body.Count;
        }

        file.AddRange(body);
        return [.. file];
    }

    private static byte[] Box(short x0, short y0, short x1, short y1) => Simple([[(x0, y0), (x0, y1), (x1, y1), (x1, y0)]]);

    /// <summary>
    /// The outer contour runs clockwise and the inner one the other way, which makes the inner
    /// triangle a hole.
    /// </summary>
    private static byte[] Triangle() => Simple([[(0, 0), (250, 700), (500, 0)], [(150, 100), (350, 100), (250, 400)]]);

    private static byte[] Simple((short X, short Y)[][] contours)
    {
        var points = contours.SelectMany(c => c).ToArray();
        var b = new List<byte>();
        b.AddRange(U16((ushort)contours.Length));
        b.AddRange(U16((ushort)points.Min(p => p.X)));
        b.AddRange(U16((ushort)points.Min(p => p.Y)));
        b.AddRange(U16((ushort)points.Max(p => p.X)));
        b.AddRange(U16((ushort)points.Max(p => p.Y)));
        // Starts at -1 because the format stores the index of each contour's last point: two
        // contours of 3 points give 2 and 5.
        var end = -1;
        foreach (var c in contours)
        {
            end += c.Length;
            b.AddRange(U16((ushort)end));
        }

        b.AddRange(U16(0)); // no instructions
        b.AddRange(Enumerable.Repeat((byte)1, points.Length)); // on-curve, 16-bit deltas
        // Coordinates are stored as differences, all X first and then all Y, and run on across
        // contours. The triangle's X values 0, 250, 500, 150, 350, 250 become 0, 250, 250, -350,
        // 200, -100.
        short last = 0;
        foreach (var p in points)
        {
            b.AddRange(U16((ushort)(p.X - last)));
            last = p.X;
        }

        last = 0;
        foreach (var p in points)
        {
            b.AddRange(U16((ushort)(p.Y - last)));
            last = p.Y;
        }

        return [.. b];
    }

    private static byte[] Composite(ushort glyph, short dx, short dy)
    {
        var b = new List<byte>();
        b.AddRange(U16(0xFFFF)); // -1 contours: composite
        b.AddRange(U16((ushort)dx));
        b.AddRange(U16(0));
        // The bounding box is that of the 500 by 700 triangle moved by dx: 100 to 600 for "B". It
        // does not follow dy, which the one caller passes as 0.
        b.AddRange(U16((ushort)(dx + 500)));
        b.AddRange(U16(700));
        b.AddRange(U16(0x0001 | 0x0002)); // 16-bit x/y offsets, last component
        b.AddRange(U16(glyph));
        b.AddRange(U16((ushort)dx));
        b.AddRange(U16((ushort)dy));
        return [.. b];
    }

    private static byte[] Cmap()
    {
        // One format-4 subtable: 'A' -> 1, 'B' -> 2.
        var seg = new List<byte>();
        ushort[] ends = ['B', 0xFFFF], starts = ['A', 0xFFFF];
        // The glyph is the character plus the delta, modulo 65536: 'A' is 65 - 64 = 1 and 'B' is
        // 2. The closing 0xFFFF segment, which format 4 requires, wraps to glyph 0.
        short[] deltas = [1 - 'A', 1];
        seg.AddRange(U16(4));
        seg.AddRange(U16((ushort)(16 + (8 * ends.Length))));
        seg.AddRange(U16(0));
        // Twice the segment count, then the search fields 4, 1 and 0, which fit two segments only.
        seg.AddRange(U16((ushort)(ends.Length * 2)));
        seg.AddRange(U16(4));
        seg.AddRange(U16(1));
        seg.AddRange(U16(0));
        seg.AddRange(ends.SelectMany(U16));
        seg.AddRange(U16(0));
        seg.AddRange(starts.SelectMany(U16));
        seg.AddRange(deltas.SelectMany(d => U16((ushort)d)));
        // A zero range offset for each segment means that the delta alone gives the glyph.
        seg.AddRange(ends.SelectMany(_ => U16(0)));
        // Version 0 and one record for platform 3, encoding 1 (Windows, Unicode); its subtable
        // starts at 12, after the 4-byte header and the 8-byte record.
        return [.. U16(0), .. U16(1), .. U16(3), .. U16(1), .. U32(12), .. seg];
    }

    private static byte[] Head()
    {
        var b = new byte[54];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        // The fixed magic number of the head table.
        BinaryPrimitives.WriteUInt32BigEndian(b.AsSpan(12), 0x5F0F3CF5);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(18), 1000); // units per em
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(40), 700);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(42), 700);
        // Goes with the U32 entries in loca; 16-bit entries would need 0 here and offsets divided
        // by two.
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(50), 1); // long loca offsets
        return b;
    }

    private static byte[] Hhea(int glyphs)
    {
        var b = new byte[36];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(4), 800);
        BinaryPrimitives.WriteInt16BigEndian(b.AsSpan(6), -200);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(10), 600);
        // Number of full width entries in hmtx; equal to the glyph count, as Build writes an
        // advance and a bearing for each glyph.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(34), (ushort)glyphs);
        return b;
    }

    private static byte[] Maxp(int glyphs)
    {
        var b = new byte[32];
        BinaryPrimitives.WriteUInt32BigEndian(b, 0x00010000);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(4), (ushort)glyphs);
        // Upper bounds for points and contours in a simple glyph; the triangle, the largest, has 6
        // and 2.
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(6), 8);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(8), 2);
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(14), 1); // max zones
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(28), 1); // component elements
        BinaryPrimitives.WriteUInt16BigEndian(b.AsSpan(30), 1); // component depth
        return b;
    }

    /// <summary>
    /// Moves glyph 2 closer by 80 units when it follows glyph 1, about 1.9 pixels at size 24. The
    /// subtable length of 20 is 6 bytes of header, 8 of search fields and 6 for the pair, so
    /// another pair changes the length and the fields after it.
    /// </summary>
    private static byte[] Kern() =>
    [
        .. U16(0), .. U16(1), // version, one subtable
        .. U16(0), .. U16(20), .. U16(1), // format 0, length, horizontal
        .. U16(1), .. U16(6), .. U16(0), .. U16(0), // one pair
        .. U16(1), .. U16(2), .. U16(unchecked((ushort)-80)),
    ];

    /// <summary>
    /// High byte first: 500 gives 01 F4. Callers cast negative numbers to ushort, which keeps their
    /// two's complement bits, so -350 is written as FE A2.
    /// </summary>
    private static byte[] U16(ushort v) => [(byte)(v >> 8), (byte)v];

    private static byte[] U32(uint v) => [(byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v];
}
