/*
 * Checks lookups in ZipDirectory against archives that the Zip helper writes with ZipArchive. One
 * test covers exact names, repeated names and missing names through Read, Contains and
 * TryReadView; the other forges the entry counts and expects TryRead to return null.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Platform.Engine;

namespace Platform.Tests.Assets;

public class ZipDirectoryTests
{
    // A few entries are searched in order, many are indexed: both must answer alike.
    [Theory]
    [InlineData(3)]
    [InlineData(20)]
    public void Entries_are_found_by_name_and_the_last_of_a_repeated_name_wins(int count)
    {
        var entries = new List<(string, byte[])> { ("index.json", "{}"u8.ToArray()) };
        entries.AddRange(Enumerable.Range(0, count).Select(i => ("assets/" + i, new[] { (byte)i })));
        // Repeats the first asset's name with other content, so Read must give 99 and not 0. The
        // loop below therefore starts at 1.
        entries.Add(("assets/0", [99]));
        var directory = ZipDirectory.TryRead(Zip(entries))!;

        Assert.Equal([99], directory.Read("assets/0")!);
        for (var i = 1; i < count; i++)
        {
            Assert.Equal([(byte)i], directory.Read("assets/" + i)!);
        }

        Assert.True(directory.Contains("index.json"));
        Assert.False(directory.Contains("assets/" + count));
        // Differs only in its capital A: names are matched case-sensitively.
        Assert.False(directory.Contains("Assets/1"));
        Assert.Null(directory.Read("nothing"));
        Assert.True(directory.TryReadView("index.json", out var view));
        Assert.Equal("{}"u8.ToArray(), view.ToArray());
        Assert.False(directory.TryReadView("nothing", out _));
    }

    [Fact]
    public void A_directory_that_claims_more_entries_than_it_can_hold_is_not_read()
    {
        var bytes = Zip([("a", [1]), ("b", [2])]);
        // The end record is 22 bytes when the archive has no comment. Its entry counts, for this
        // disk and in total, are at offsets 8 and 10.
        var eocd = bytes.Length - 22;
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(eocd + 8), 5000);
        BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(eocd + 10), 5000);
        Assert.Null(ZipDirectory.TryRead(bytes));
    }

    private static byte[] Zip(IEnumerable<(string Name, byte[] Bytes)> entries)
    {
        using var ms = new MemoryStream();
        // Disposing the archive writes the central directory, so it must close before ToArray; the
        // last argument keeps the stream open.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, true))
        {
            foreach (var (name, bytes) in entries)
            {
                using var s = zip.CreateEntry(name, CompressionLevel.NoCompression).Open();
                s.Write(bytes);
            }
        }

        return ms.ToArray();
    }
}
