namespace Platform.Engine;

/// <summary>
/// Checks the three Vorbis header packets before the decoder reads them. The decoder takes block
/// sizes, string lengths and codebook sizes as written: a block size out of order makes its sample
/// bookkeeping go negative (and its read loop spin without reading), a comment length of 2 GB or a
/// codebook of 16 M entries allocates before anything else is checked. The checks are the format's
/// own rules, with a cap on codebook sizes far above what an encoder writes.
/// </summary>
internal static class VorbisHeaders
{
    /// <summary>Most entries of one codebook times its dimensions.</summary>
    public const int MaxBookValues = 1 << 20;

    /// <summary>Most entries of all codebooks together.</summary>
    public const int MaxTotalEntries = 1 << 18;

    /// <summary>The comment header the decoder is given instead of the file's: no vendor, no comments.</summary>
    public static readonly byte[] EmptyComments = [3, (byte)'v', (byte)'o', (byte)'r', (byte)'b', (byte)'i', (byte)'s', 0, 0, 0, 0, 0, 0, 0, 0, 1];

    public static void CheckIdentification(string name, ReadOnlySpan<byte> p)
    {
        if (p.Length < 30 || p[0] != 1 || !p[1..7].SequenceEqual("vorbis"u8))
        {
            throw Bad(name, "its first packet is not a Vorbis identification header");
        }

        var version = BitConverter.ToUInt32(p[7..]);
        int channels = p[11];
        var rate = BitConverter.ToUInt32(p[12..]);
        var small = p[28] & 15;
        var large = p[28] >> 4;
        if (version != 0 || channels == 0 || rate is 0 or > int.MaxValue)
        {
            throw Bad(name, $"the header claims version {version}, {channels} channels at {rate} Hz");
        }

        if (small < 6 || large > 13 || small > large)
        {
            throw Bad(name, $"block sizes {1 << small} and {1 << large} are not two powers of two from 64 to 8192 in order");
        }

        if ((p[29] & 1) == 0)
        {
            throw Bad(name, "the identification header lacks its framing bit");
        }
    }

    public static void CheckComments(string name, ReadOnlySpan<byte> p)
    {
        if (p.Length < 7 || p[0] != 3 || !p[1..7].SequenceEqual("vorbis"u8))
        {
            throw Bad(name, "its second packet is not a Vorbis comment header");
        }
    }

    /// <summary>Walks the codebooks at the start of the setup header.</summary>
    public static void CheckSetup(string name, byte[] data, int offset, int length, DecodeBudget budget)
    {
        var span = data.AsSpan(offset, length);
        if (length < 7 || span[0] != 5 || !span[1..7].SequenceEqual("vorbis"u8))
        {
            throw Bad(name, "its third packet is not a Vorbis setup header");
        }

        var p = new VorbisPacket(data, offset, length, budget);
        p.SkipBits(7 * 8);
        var books = (int)Read(name, p, 8) + 1;
        long totalEntries = 0;
        for (var b = 0; b < books; b++)
        {
            if (Read(name, p, 24) != 0x564342)
            {
                throw Bad(name, $"codebook {b} lacks its sync pattern");
            }

            var dimensions = (int)Read(name, p, 16);
            var entries = (int)Read(name, p, 24);
            totalEntries += entries;
            if ((long)entries * Math.Max(dimensions, 1) > MaxBookValues || totalEntries > MaxTotalEntries)
            {
                throw Bad(name, $"codebook {b} of {entries} entries in {dimensions} dimensions is over the limit");
            }

            if (Read(name, p, 1) == 0)
            {
                var sparse = Read(name, p, 1) != 0;
                for (var i = 0; i < entries; i++)
                {
                    if (!sparse || Read(name, p, 1) != 0)
                    {
                        Read(name, p, 5);
                    }
                }
            }
            else
            {
                var codeLength = (int)Read(name, p, 5) + 1;
                for (var i = 0; i < entries; codeLength++)
                {
                    var n = (int)Read(name, p, ILog(entries - i));
                    if (codeLength > 32 || n > entries - i)
                    {
                        throw Bad(name, $"the code lengths of codebook {b} run past its entries");
                    }

                    i += n;
                }
            }

            var lookup = Read(name, p, 4);
            if (lookup is 1 or 2)
            {
                p.SkipBits(64);
                var valueBits = (int)Read(name, p, 4) + 1;
                Read(name, p, 1);
                var values = lookup == 1 ? Lookup1Values(name, entries, dimensions) : (long)entries * dimensions;
                if (values * valueBits > p.BitsRemaining)
                {
                    throw Bad(name, $"the lookup table of codebook {b} runs past the setup header");
                }

                p.SkipBits((int)(values * valueBits));
            }
            else if (lookup != 0)
            {
                throw Bad(name, $"codebook {b} has lookup type {lookup}");
            }
        }
    }

    private static ulong Read(string name, VorbisPacket p, int bits)
    {
        var value = p.ReadBits(bits);
        if (p.IsShort)
        {
            throw Bad(name, "the setup header is cut off");
        }

        return value;
    }

    private static int ILog(int x)
    {
        var n = 0;
        for (; x > 0; x >>= 1)
        {
            n++;
        }

        return n;
    }

    // As the decoder counts them, so the walk stays in step with it.
    private static long Lookup1Values(string name, int entries, int dimensions)
    {
        if (dimensions == 0)
        {
            throw Bad(name, "a codebook of no dimensions has a lookup table");
        }

        var r = (long)Math.Floor(Math.Exp(Math.Log(entries) / dimensions));
        if (Math.Floor(Math.Pow(r + 1, dimensions)) <= entries)
        {
            r++;
        }

        return r;
    }

    private static InvalidDataException Bad(string name, string why) => new($"sound '{name}': OGG Vorbis header is damaged: {why}");
}
