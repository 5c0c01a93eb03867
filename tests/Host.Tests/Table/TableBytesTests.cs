/*
 * Holds ParseBytes to the results of ParseString on the same file, over line ends, non-ASCII keys,
 * duplicates and malformed UTF-8. Parse runs either one with a handler that records problems, so
 * bad input can be compared instead of raising. Further tests mix bytes, strings and readers in
 * one table, and check the errors raised when no handler is set.
 */
using System.Text;
using Vortel;

namespace Host.Tests.Table;

/// <summary>A table parsed from a file's UTF-8 bytes is the table of their decoded text.</summary>
public class TableBytesTests
{
    /// <summary>
    /// The first case gives six data lines, two of them blank, so the second blank one duplicates
    /// the empty key. In the invalid case 0xFF and the cut sequence E6 A3 both read as U+FFFD, so
    /// three rows share that key.
    /// </summary>
    public static TheoryData<string, byte[]> Files => new()
    {
        { "line ends of every kind", Utf8("k\tv\r\nm\r1\tx\n\n3\t\r\n4\r\r5") },
        { "byte-order mark and non-ASCII keys", [.. Encoding.UTF8.GetPreamble(), .. Utf8("Id\tName\nint\tstring\n森林\tforest\nЛес\tлес\n숲\t\nforêt\tf\n")] },
        { "duplicates", Utf8("k\tv\nm\na\t1\nb\t2\na\t3\nb\t4\na\t5\n") },
        { "no meta line", Utf8("k\tv") },
        { "header only", Utf8("k\tv\nm\n") },
        { "invalid bytes read as U+FFFD", [.. Utf8("k\tv\nm\n"), 0xFF, (byte)'\t', (byte)'x', (byte)'\n', 0xE6, 0xA3, (byte)'\t', (byte)'y', (byte)'\n', .. Utf8("\uFFFD\tz\n")] },
        { "keys only, no separator", Utf8("k\nm\n1\n2\n22\n") },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Bytes_and_their_text_give_the_same_table(string what, byte[] file)
    {
        // GetString keeps a byte-order mark as U+FEFF, so the byte path must keep it in the first
        // header name as well.
        var fromText = Parse(t => t.ParseString(Encoding.UTF8.GetString(file)));
        var fromBytes = Parse(t => t.ParseBytes(file));
        Assert.True(fromText.Table is not null, what);
        Assert.Equal(fromText.Result, fromBytes.Result);
        Assert.Equal(fromText.Reports, fromBytes.Reports);
        var a = fromText.Table!;
        var b = fromBytes.Table!;
        Assert.Equal(a.Headers.Keys.Order(), b.Headers.Keys.Order());
        Assert.Equal(a.Count, b.Count);
        Assert.Equal(a.Select(r => r.Values), b.Select(r => r.Values));
        Assert.Equal(Enumerable.Range(1, a.Count).Select(n => a.TabInfo[n]), Enumerable.Range(1, b.Count).Select(n => b.TabInfo[n]));
        Assert.Equal(a.PrimaryKey2Row.Select(p => (p.Key, p.Value.RowNumber)), b.PrimaryKey2Row.Select(p => (p.Key, p.Value.RowNumber)));
        // The extra keys probe lookups at the edges. A lone surrogate turns into U+FFFD when
        // encoded, so an index that compares encoded bytes could mistake it for that key; the long
        // key takes 900 bytes.
        foreach (var key in a.PrimaryKey2Row.Keys.Concat(["missing", "\uD800", "\uFFFD", string.Empty, new string('森', 300)]))
        {
            Assert.Equal(a.PrimaryKey2Row.TryGetValue(key, out var ra), b.PrimaryKey2Row.TryGetValue(key, out var rb));
            Assert.Equal(ra?.RowNumber, rb?.RowNumber);
        }

        a.Dispose();
        b.Dispose();
    }

    [Fact]
    public void Text_added_after_bytes_joins_the_same_keys()
    {
        var reports = new List<string>();
        using var table = new TableFile(new TableFileConfig { OnExceptionEvent = (type, args) => reports.Add(type + ":" + string.Join("|", args)) });
        Assert.True(table.ParseBytes(Utf8("k\tv\nm\n森\t1\nb\t2\n")));
        Assert.True(table.ParseString("k\tv\nm\nc\t3\n森\t4\n"));
        Assert.True(table.ParseReader(new StringReader("k\tv\nm\nb\t5\nd\t6")));
        Assert.Equal(["DuplicatedKey:森", "DuplicatedKey:b"], reports);
        // Rows 4 and 5 repeat the keys of rows 1 and 2, so they show the values 1 and 2, while
        // TabInfo keeps the fields of their own lines.
        Assert.Equal(["1", "2", "3", "1", "2", "6"], table.Select(r => r["v"]));
        Assert.Equal(6, table.PrimaryKey2Row["d"].RowNumber);
        Assert.Equal(["森", "4"], table.TabInfo[4]);
    }

    [Fact]
    public void A_wrong_meta_line_and_a_duplicate_without_handler_raise_as_from_text()
    {
        // Three meta fields for one column.
        Assert.Throws<FormatException>(() => TableFile.LoadFromBytes(Utf8("a\nm\tn\tx\n")));
        var error = Assert.Throws<TableFileException>(() => TableFile.LoadFromBytes(Utf8("k\nm\n1\n1\n")));
        Assert.Equal("DuplicatedKey - 1 (row 2, line 4, first in row 1)", error.Message);
    }

    private static (TableFile? Table, bool Result, List<string> Reports) Parse(Func<TableFile, bool> parse)
    {
        var reports = new List<string>();
        var table = new TableFile(new TableFileConfig { OnExceptionEvent = (type, args) => reports.Add(type + ":" + string.Join("|", args)) });
        var result = parse(table);
        return (table, result, reports);
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);
}
