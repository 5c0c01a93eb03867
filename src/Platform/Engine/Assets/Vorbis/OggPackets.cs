/*
 * Walks an Ogg file page by page from byte 0 and gathers the first stream's packets into one
 * array. Read validates a page completely, Crc included, before copying its segments, and notes
 * each finished packet as an offset and length into Data. A packet may span pages, so the open
 * packet's start is carried from one turn of the page loop to the next. A failed check ends the
 * walk with the InvalidDataException that Damaged builds.
 */
using System.Buffers.Binary;

namespace Platform.Engine;

/// <summary>
/// The packets of the first logical stream of an Ogg file. Every page is checked before any of it
/// is used (capture pattern, version, its checksum, the bounds of its segments, its sequence number,
/// continuation flags), so a damaged file fails here with the byte where it breaks, before a
/// decoder sees it. The packets share one buffer no larger than the file.
/// </summary>
internal sealed class OggPackets
{
    private const int HeaderSize = 27;

    private static readonly uint[] CrcTable = MakeCrcTable();

    private OggPackets(byte[] data, List<(int Offset, int Length)> packets, long lastGranule)
    {
        Data = data;
        Packets = packets;
        LastGranule = lastGranule;
    }

    public byte[] Data { get; }

    public IReadOnlyList<(int Offset, int Length)> Packets { get; }

    /// <summary>Granule position of the last page that has one, or -1.</summary>
    public long LastGranule { get; }

    public static OggPackets Read(string name, byte[] file)
    {
        // Only segment bodies are copied here, each once, so the file's length is enough room and
        // used cannot pass the end.
        var data = new byte[file.Length];
        var used = 0;
        var packets = new List<(int, int)>();
        // Start of the packet being assembled, as an offset into data; -1 while none is open.
        var packetStart = -1;
        long lastGranule = -1;
        uint serial = 0;
        uint expectedSequence = 0;
        var first = true;
        var pos = 0;
        while (pos < file.Length)
        {
            var page = file.AsSpan(pos);
            if (page.Length < HeaderSize || !page[..4].SequenceEqual("OggS"u8))
            {
                throw Damaged(name, pos, "no Ogg page starts here");
            }

            if (page[4] != 0)
            {
                throw Damaged(name, pos, $"page version {page[4]} is not 0");
            }

            var flags = page[5];
            var granule = BinaryPrimitives.ReadInt64LittleEndian(page[6..]);
            var pageSerial = BinaryPrimitives.ReadUInt32LittleEndian(page[14..]);
            var sequence = BinaryPrimitives.ReadUInt32LittleEndian(page[18..]);
            var storedCrc = BinaryPrimitives.ReadUInt32LittleEndian(page[22..]);
            int segments = page[26];
            if (page.Length < HeaderSize + segments)
            {
                throw Damaged(name, pos, "its segment table runs past the end of the file");
            }

            // The segment table holds one length byte per segment, so a body is at most 255 x 255
            // = 65025 bytes.
            var bodySize = 0;
            foreach (var s in page.Slice(HeaderSize, segments))
            {
                bodySize += s;
            }

            var pageSize = HeaderSize + segments + bodySize;
            if (page.Length < pageSize)
            {
                throw Damaged(name, pos, "its body runs past the end of the file");
            }

            // Pages of other streams are checked as well, since the step to the next page relies
            // on this one's sizes.
            if (Crc(page[..pageSize]) != storedCrc)
            {
                throw Damaged(name, pos, "its checksum does not match");
            }

            // The first page picks the stream to keep and the sequence number to count from, which
            // need not be 0.
            if (first)
            {
                if ((flags & 2) == 0)
                {
                    throw Damaged(name, pos, "the first page does not begin a stream");
                }

                serial = pageSerial;
                expectedSequence = sequence;
                first = false;
            }

            // Pages with another serial belong to interleaved streams and are stepped over without
            // being copied.
            if (pageSerial == serial)
            {
                if (sequence != expectedSequence)
                {
                    throw Damaged(name, pos, $"page {sequence} follows page {expectedSequence - 1}: pages are missing");
                }

                expectedSequence++;
                var continued = (flags & 1) != 0;
                // The continuation flag has to agree with whether a packet is still open;
                // otherwise bytes of two different packets would be joined, or a tail taken for a
                // whole packet.
                if (continued != (packetStart >= 0))
                {
                    throw Damaged(name, pos, continued ? "it continues a packet that no page began" : "the packet of the page before it is cut off");
                }

                var body = pos + HeaderSize + segments;
                foreach (var s in page.Slice(HeaderSize, segments))
                {
                    if (packetStart < 0)
                    {
                        packetStart = used;
                    }

                    file.AsSpan(body, s).CopyTo(data.AsSpan(used));
                    used += s;
                    body += s;
                    // A segment of 255 bytes means the packet goes on; a shorter one ends it.
                    // Segments 255, 255, 10 make one packet of 520 bytes, and a packet of exactly
                    // 510 ends with a segment of 0.
                    if (s < 255)
                    {
                        packets.Add((packetStart, used - packetStart));
                        packetStart = -1;
                    }
                }

                // A granule of -1 marks a page on which no packet ends, so the earlier position is
                // kept.
                if (granule != -1)
                {
                    lastGranule = granule;
                }

                if ((flags & 4) != 0)
                {
                    // The end of the stream: whatever follows (a chained stream) is not this sound.
                    break;
                }
            }

            pos += pageSize;
        }

        // Reached only for an empty file: with any bytes at all, the loop either accepts a first
        // page or throws.
        if (first)
        {
            throw Damaged(name, 0, "the file holds no page");
        }

        return new OggPackets(data, packets, lastGranule);
    }

    private static InvalidDataException Damaged(string name, int at, string why) =>
        new($"sound '{name}': OGG page at byte {at} is damaged: {why}");

    /// <summary>
    /// Ogg's CRC-32 runs from the highest bit down, starts at 0 and has no final inversion, so the
    /// common reflected CRC-32 would give other values.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> page)
    {
        uint crc = 0;
        for (var i = 0; i < page.Length; i++)
        {
            // The checksum field itself counts as zeros.
            var b = i is >= 22 and < 26 ? (byte)0 : page[i];
            crc = (crc << 8) ^ CrcTable[b ^ (crc >> 24)];
        }

        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint i = 0; i < 256; i++)
        {
            // Each entry is the remainder of its byte after eight shifts. For i = 1, seven shifts
            // reach 0x80000000 and the eighth drops that bit and leaves 0x04C11DB7.
            var r = i << 24;
            for (var j = 0; j < 8; j++)
            {
                r = (r & 0x80000000) != 0 ? (r << 1) ^ 0x04C11DB7 : r << 1;
            }

            table[i] = r;
        }

        return table;
    }
}
