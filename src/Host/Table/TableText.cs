using System.Text;

namespace Vortel;

/// <summary>Decodes a table file's UTF-8 bytes; large files are decoded in parallel, line-aligned pieces.</summary>
public static class TableText
{
    /// <summary>Below this size one thread is faster than splitting the work.</summary>
    public const int ParallelThreshold = 1 << 20;

    /// <summary>
    /// The same text as <c>Encoding.UTF8.GetString(bytes)</c> (a byte-order mark stays the first
    /// character, invalid bytes become U+FFFD). Pieces end just after a line feed byte, which is
    /// never part of a multi-byte sequence, so decoding them apart gives the identical text.
    /// </summary>
    public static string DecodeUtf8(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        var pieces = bytes.Length < ParallelThreshold ? 1 : Math.Clamp(Environment.ProcessorCount, 1, 8);
        if (pieces == 1)
        {
            return Encoding.UTF8.GetString(bytes);
        }

        var starts = new int[pieces + 1];
        starts[pieces] = bytes.Length;
        for (var i = 1; i < pieces; i++)
        {
            var from = Math.Max(starts[i - 1], (int)((long)bytes.Length * i / pieces));
            var lf = Array.IndexOf(bytes, (byte)'\n', from);
            starts[i] = lf < 0 ? bytes.Length : lf + 1;
        }

        var counts = new int[pieces];
        Parallel.For(0, pieces, i => counts[i] = Encoding.UTF8.GetCharCount(bytes, starts[i], starts[i + 1] - starts[i]));
        var offsets = new int[pieces];
        var total = 0;
        for (var i = 0; i < pieces; i++)
        {
            offsets[i] = total;
            total += counts[i];
        }

        return string.Create(total, (bytes, starts, offsets, counts), static (span, s) => Fill(span, s.bytes, s.starts, s.offsets, s.counts));
    }

    private static unsafe void Fill(Span<char> target, byte[] bytes, int[] starts, int[] offsets, int[] counts)
    {
        fixed (char* first = target)
        {
            // The string is pinned for the whole parallel fill; each piece writes its own slice.
            var address = (IntPtr)first;
            Parallel.For(0, counts.Length, i =>
            {
                var slice = new Span<char>((char*)address + offsets[i], counts[i]);
                Encoding.UTF8.GetChars(new ReadOnlySpan<byte>(bytes, starts[i], starts[i + 1] - starts[i]), slice);
            });
        }
    }
}
