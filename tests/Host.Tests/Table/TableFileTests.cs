/*
 * Pins down the rules of TableFile: the first line names the columns, the second holds their meta,
 * and later lines are rows numbered from 1 and keyed by their first field. Tests load text through
 * LoadFromString, a TableFileConfig or the Parse methods, then read it back by row number, key,
 * column or raw fields. Problems raise an exception that names the row and line, unless a handler
 * is configured to take them. The closing theories run TableRowFieldParser alone, which turns a
 * field or its default into a value.
 */
using System.Text;
using Vortel;

namespace Host.Tests.Table;

public class TableFileTests
{
    [Theory]
    [InlineData("\n")]
    [InlineData("\r\n")]
    [InlineData("\r")]
    public void Line_ends_of_every_kind_give_the_same_table(string eol)
    {
        // The text ends with a line end, which must not add a third, blank row.
        var text = string.Join(eol, "a\tb", "meta", "1\tx", "2\ty") + eol;
        using var table = TableFile.LoadFromString(text);

        Assert.Equal(2, table.Count);
        Assert.Equal(["1", "2"], table.Select(r => r.PrimaryKey));
        Assert.Equal([1, 2], table.Select(r => r.RowNumber));
        Assert.Equal(["x", "y"], table.Select(r => r["b"]));
        Assert.True(table.HasColumn("b"));
        Assert.False(table.HasColumn("B"));
    }

    [Fact]
    public void Lines_keep_exactly_their_fields()
    {
        // Row 2 is shorter than the header and is not padded; row 3 is longer and keeps its extra
        // fields, including the empty one after the last tab.
        using var table = TableFile.LoadFromString("a\tb\tc\nm\n3\t\tz\n4\n5\tp\tq\tr\t\n");
        var rows = table.ToList();

        Assert.Equal(["3", "", "z"], rows[0].Values);
        Assert.Equal(["4"], rows[1].Values);
        Assert.Equal(["5", "p", "q", "r", ""], rows[2].Values);
        Assert.Equal(table.TabInfo[2], rows[1].Values);

        var overflow = Assert.Throws<IndexOutOfRangeException>(() => rows[1].Get(1));
        // Index 1 is past the end of row 2 but still names column b in the header, so the message
        // can include it. Index -1 matches no column, so that part is left out.
        Assert.Equal("Overflow index `1` (row 2, line 4, column b)", overflow.Message);
        Assert.Equal("Overflow index `-1` (row 2, line 4)", Assert.Throws<IndexOutOfRangeException>(() => rows[1][-1]).Message);
        Assert.Equal("Overflow index `1` (row 2, line 4, column b)", Assert.Throws<IndexOutOfRangeException>(() => rows[1]["b"]).Message);
        Assert.Equal("not found header: d (row 1, line 3)", Assert.Throws<KeyNotFoundException>(() => rows[0]["d"]).Message);
    }

    [Fact]
    public void Meta_line_shorter_than_header_leaves_null_meta_and_a_longer_one_fails()
    {
        using var table = TableFile.LoadFromString("a\tb\tc\nint\tstring\n1\t2\t3");
        Assert.Equal("int", table.Headers["a"].HeaderMeta);
        Assert.Equal("string", table.Headers["b"].HeaderMeta);
        // The column without meta still exists and keeps its position.
        Assert.Null(table.Headers["c"].HeaderMeta);
        Assert.Equal(2, table.Headers["c"].ColumnIndex);
        Assert.Equal(3, table.ColCount);

        Assert.Throws<FormatException>(() => TableFile.LoadFromString("a\tb\nm1\tm2\tm3\n1\t2"));
    }

    [Theory]
    [InlineData("k\nm\n1\tx\n1\ty", "DuplicatedKey - 1 (row 2, line 4, first in row 1)")]
    [InlineData("k\nm\n\n\n", "DuplicatedKey - (row 2, line 4, first in row 1)")]
    [InlineData("k\tv\nm\n9\ta\n10\tb\n9\tc", "DuplicatedKey - 9 (row 3, line 5, first in row 1)")]
    [InlineData("only a header", "MetaLineNull - (line 2)")]
    [InlineData("only a header\n", "MetaLineNull - (line 2)")]
    public void Bad_text_fails_the_whole_table(string text, string message)
    {
        var error = Assert.Throws<TableFileException>(() => TableFile.LoadFromString(text));
        Assert.Equal(message, error.Message);
    }

    [Fact]
    public void Keys_are_exact_text()
    {
        using var table = TableFile.LoadFromString("k\nm\n7\n07\nx\nX\n x");
        // Keys are not trimmed, case-folded or read as numbers, so 7 and 07 stay apart, and so do
        // x and X.
        Assert.Equal(["7", "07", "x", "X", " x"], table.PrimaryKey2Row.Keys);
    }

    [Fact]
    public void Blank_data_line_is_a_row_with_one_empty_field()
    {
        using var table = TableFile.LoadFromString("k\tv\nm\n1\ta\n\n2\tb\n");
        var rows = table.ToList();
        Assert.Equal(3, rows.Count);
        Assert.Equal([""], rows[1].Values);
        Assert.Same(rows[1], table.PrimaryKey2Row[""]);
    }

    [Fact]
    public void Empty_text_gives_an_empty_table()
    {
        // A null text is taken like an empty one and adds nothing.
        using var table = TableFile.LoadFromString("", null!);
        Assert.Empty(table);
        Assert.Empty(table.Headers);
        // With nothing to read, the Parse methods return false instead of raising.
        Assert.False(table.ParseString(""));
        Assert.False(table.ParseStream(null));
    }

    [Fact]
    public void Several_texts_make_one_table()
    {
        // Row numbers run on across texts, so the only row of the second text is row 3.
        using var table = TableFile.LoadFromString("k\tv\nm\n1\ta\n2\tb", "v\tk\nm\n3\tc");
        Assert.Equal([1, 2, 3], table.Select(r => r.RowNumber));
        // A header name that reappears points at its later position, for every row.
        Assert.Equal(0, table.Headers["v"].ColumnIndex);
        // Row 1 holds 1 and a. Column v has moved from index 1 to index 0, so the lookup now gives
        // 1, not a.
        Assert.Equal("1", table.Rows[1]["v"]);

        // The second text adds rows 3 and 4, and row 4 repeats key 2 from row 2.
        var error = Assert.Throws<TableFileException>(() => TableFile.LoadFromString("k\nm\n1\n2", "k\nm\n3\n2"));
        // A row of a later text has no line of the first file.
        Assert.Equal("DuplicatedKey - 2 (row 4, first in row 2)", error.Message);
    }

    [Fact]
    public void Byte_order_mark_stays_in_a_string_and_is_dropped_from_a_stream()
    {
        const string text = "\uFEFFId\tValue\nm\nhello\tHello\n";
        using var fromString = TableFile.LoadFromString(text);
        Assert.True(fromString.HasColumn("\uFEFFId"));
        // The first header is U+FEFF followed by Id, so a lookup by the plain name misses.
        Assert.False(fromString.HasColumn("Id"));

        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("Id\tValue\nm\nhello\tHello\n")).ToArray();
        using var stream = new MemoryStream(bytes);
        using var fromStream = new TableFile(new TableFileConfig { ContentStreams = [stream] });
        Assert.True(fromStream.HasColumn("Id"));
        Assert.Equal("Hello", fromStream.PrimaryKey2Row["hello"]["Value"]);
    }

    [Fact]
    public void Reader_and_string_parse_alike()
    {
        const string text = "a\tb\r\nm\r1\tx\n\n3\t\r\n";
        using var viaString = TableFile.LoadFromString(text);
        // Starts without content, so the rows come from ParseReader alone.
        using var viaReader = new TableFile([]);
        Assert.True(viaReader.ParseReader(new StringReader(text)));

        Assert.Equal(viaString.Select(r => string.Join("|", r.Values)), viaReader.Select(r => string.Join("|", r.Values)));
    }

    [Fact]
    public void Other_separators_split_too()
    {
        // Both characters split wherever they occur, in the header and in the rows, so c is the
        // third column.
        using var table = new TableFile(new TableFileConfig { Contents = ["a,b;c\nm\n1;2,3"], Separators = [',', ';'] });
        Assert.Equal(["1", "2", "3"], table.Rows[1].Values);
        Assert.Equal(2, table.Headers["c"].ColumnIndex);
    }

    [Fact]
    public void A_handler_takes_problems_instead_of_raising()
    {
        var reports = new List<string>();
        var config = new TableFileConfig
        {
            Contents = ["k\tv\nm\n1\tfirst\n1\tsecond\n2\tthird", "header only"],
            OnExceptionEvent = (type, args) => reports.Add(type + ":" + string.Join("|", args)),
        };
        using var table = new TableFile(config);

        // The second text fails without arguments, which leaves nothing after the colon. The rows
        // of the first text stay, including the one after the duplicate.
        Assert.Equal(["DuplicatedKey:1", "MetaLineNull:"], reports);
        // The earlier row stands in for the duplicate.
        Assert.Same(table.Rows[1], table.Rows[2]);
        Assert.Equal(["first", "first", "third"], table.Select(r => r["v"]));
    }

    [Fact]
    public void Dispose_empties_the_table()
    {
        var table = TableFile.LoadFromString("k\nm\n1\n2");
        // A disposed table can still be read; it just has no rows, headers, keys or fields.
        table.Dispose();
        Assert.Empty(table);
        Assert.Empty(table.Headers);
        Assert.Empty(table.PrimaryKey2Row);
        Assert.Empty(table.TabInfo);
    }

    /// <summary>
    /// Null or empty text takes the default, and an empty default gives 0. Surrounding spaces, a
    /// sign and leading zeros are accepted, so 007 gives 7 and its default of 1 is ignored.
    /// </summary>
    [Theory]
    [InlineData("", "5", 5)]
    [InlineData(null, "", 0)]
    [InlineData("", "", 0)]
    [InlineData(" -12 ", "", -12)]
    [InlineData("+7", "", 7)]
    [InlineData("007", "1", 7)]
    [InlineData("2147483647", "", int.MaxValue)]
    [InlineData("-2147483648", "", int.MinValue)]
    public void Get_int_parses_integers(string? value, string defaultValue, int expected) =>
        Assert.Equal(expected, new TableRowFieldParser().Get_int(value, defaultValue));

    /// <summary>
    /// The last value is one above int.MaxValue: it is a well-formed number, so it overflows
    /// instead of failing as bad format.
    /// </summary>
    [Theory]
    [InlineData("1.5", typeof(FormatException))]
    [InlineData("1,000", typeof(FormatException))]
    [InlineData("abc", typeof(FormatException))]
    [InlineData("--1", typeof(FormatException))]
    [InlineData("2147483648", typeof(OverflowException))]
    public void Get_int_rejects_other_text(string value, Type error) =>
        Assert.Throws(error, () => new TableRowFieldParser().Get_int(value, ""));

    [Theory]
    [InlineData("", "", "")]
    [InlineData(null, "d", "d")]
    [InlineData("x", "y", "x")]
    public void Get_string_falls_back_on_empty(string? value, string defaultValue, string expected) =>
        Assert.Equal(expected, new TableRowFieldParser().Get_string(value, defaultValue));
}
