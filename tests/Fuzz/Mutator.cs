/*
 * Makes a new input from a corpus entry by a few random edits on a copy. Mutate picks how many
 * edits to stack and Edit applies one at a time, so later edits work on the result of earlier
 * ones; WriteNumber serves the edit that plants boundary values. Every choice comes from the
 * Random passed in, so adding, removing or reordering a draw changes all inputs that follow for a
 * given seed.
 */
namespace Fuzz;

/// <summary>Stacked random edits of a seed: bit flips, boundary numbers, cut, repeated and spliced ranges, format tokens.</summary>
public sealed class Mutator(Random random, IReadOnlyList<byte[]> tokens, int maxLength)
{
    private static readonly long[] Interesting = [0, 1, -1, 0x7F, 0x80, 0xFF, 0x7FFF, 0x8000, 0xFFFF, 0x7FFFFFFF, 0x80000000, 0xFFFFFFFF, 0x10000, 16, 32, 64, 100, 1000, 4096];

    public byte[] Mutate(byte[] seed, IReadOnlyList<byte[]> corpus)
    {
        var data = new List<byte>(seed);
        // Gives 1, 2, 4 or 8 edits with equal chance.
        var edits = 1 << random.Next(4);
        for (var i = 0; i < edits; i++)
        {
            Edit(data, corpus);
        }

        // Edits may overshoot the limit, so the cut comes last; it keeps the result within the
        // space the shared file has for an input.
        if (data.Count > maxLength)
        {
            data.RemoveRange(maxLength, data.Count - maxLength);
        }

        return [.. data];
    }

    private void Edit(List<byte> d, IReadOnlyList<byte[]> corpus)
    {
        var at = d.Count == 0 ? 0 : random.Next(d.Count);
        // A case whose guard fails falls to default, as does a draw of 10. Tokens own two of the
        // eleven draws. On empty data only the inserting cases change anything.
        switch (random.Next(11))
        {
            case 0 when d.Count > 0:
                d[at] ^= (byte)(1 << random.Next(8));
                break;
            case 1 when d.Count > 0:
                d[at] = (byte)random.Next(256);
                break;
            case 2:
                WriteNumber(d, at, Interesting[random.Next(Interesting.Length)]);
                break;
            case 3 when d.Count > 1:
                // Removes at most 64 bytes and stops at the end: with 10 bytes, at 7 and a draw of
                // 5, it removes 3.
                d.RemoveRange(at, Math.Min(d.Count - at, 1 + random.Next(Math.Min(64, d.Count))));
                break;
            case 4 when d.Count > 0:
                var len = Math.Min(d.Count - at, 1 + random.Next(64));
                d.InsertRange(random.Next(d.Count + 1), d.GetRange(at, len));
                break;
            case 5:
                d.InsertRange(at, Enumerable.Range(0, 1 + random.Next(16)).Select(_ => (byte)random.Next(256)));
                break;
            case 6 when d.Count > 1:
                d.RemoveRange(at, d.Count - at);
                break;
            case 7 when corpus.Count > 0:
                var other = corpus[random.Next(corpus.Count)];
                if (other.Length > 0)
                {
                    var from = random.Next(other.Length);
                    d.InsertRange(at, other.AsSpan(from, Math.Min(other.Length - from, 1 + random.Next(256))).ToArray());
                }

                break;
            case 8 or 9 when tokens.Count > 0:
                d.InsertRange(at, tokens[random.Next(tokens.Count)]);
                break;
            default:
                if (d.Count > 0)
                {
                    // Nudges the byte by -8 to 8 and wraps around: 3 with -8 becomes 251.
                    d[at] = (byte)(d[at] + random.Next(-8, 9));
                }

                break;
        }
    }

    /// <summary>
    /// Overwrites 1, 2 or 4 bytes in either byte order, without growing the data; bytes past the
    /// end are dropped. 0x8000 at width 2 is 80 00 or 00 80, and at width 1 just 00.
    /// </summary>
    private void WriteNumber(List<byte> d, int at, long value)
    {
        var width = 1 << random.Next(3);
        var big = random.Next(2) == 0;
        for (var i = 0; i < width && at + i < d.Count; i++)
        {
            var shift = 8 * (big ? width - 1 - i : i);
            d[at + i] = (byte)(value >> shift);
        }
    }
}
