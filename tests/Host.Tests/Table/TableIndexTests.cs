/*
 * Exercises the key index of TableFile at sizes from a few rows to 30,008, built from one text,
 * from several, or from a reader. BigText generates rows whose key, value and row number follow
 * from one counter, so expected positions can be worked out. The remaining tests check that
 * lookups by number, key and enumeration share row objects, and that a row class such as
 * LowerKeyRow can supply its own key and parsing.
 */
using System.Text;
using Vortel;

namespace Host.Tests.Table;

/// <summary>Big tables, tables grown by several texts, and row classes with keys of their own.</summary>
public class TableIndexTests
{
    /// <summary>
    /// Key k(n) lands on row n - firstKey + 1 of its text: BigText(3, 0) holds k0 to k2 in rows 1
    /// to 3. The extra line may itself contain line feeds and so add several rows.
    /// </summary>
    private static string BigText(int rows, int firstKey, string eol = "\n", string? extraLine = null)
    {
        var sb = new StringBuilder("Id\tValue").Append(eol).Append("int\tstring").Append(eol);
        for (var i = 0; i < rows; i++)
        {
            sb.Append("k").Append(firstKey + i).Append('\t').Append("v").Append(firstKey + i).Append(eol);
        }

        if (extraLine is not null)
        {
            sb.Append(extraLine).Append(eol);
        }

        return sb.ToString();
    }

    [Theory]
    [InlineData("\n")]
    [InlineData("\r")]
    [InlineData("\r\n")]
    public void Every_key_of_a_big_table_finds_its_row(string eol)
    {
        using var table = TableFile.LoadFromString(BigText(20000, 0, eol));

        Assert.Equal(20000, table.Count);
        Assert.Equal(20000, table.PrimaryKey2Row.Count);
        for (var i = 0; i < 20000; i += 7)
        {
            var row = table.PrimaryKey2Row["k" + i];
            Assert.Equal(i + 1, row.RowNumber);
            Assert.Equal("v" + i, row["Value"]);
        }

        // The first key past the end, then one that differs only in case.
        Assert.False(table.PrimaryKey2Row.ContainsKey("k20000"));
        Assert.False(table.PrimaryKey2Row.TryGetValue("K1", out _));
        // Keys come back in row order.
        Assert.Equal(Enumerable.Range(0, 20000).Select(i => "k" + i), table.PrimaryKey2Row.Keys);
    }

    [Fact]
    public void A_duplicate_at_the_end_of_a_big_table_is_named()
    {
        var error = Assert.Throws<TableFileException>(() => TableFile.LoadFromString(BigText(20000, 0, extraLine: "k12345\tagain")));
        Assert.Equal("DuplicatedKey - k12345 (row 20001, line 20003, first in row 12346)", error.Message);
    }

    [Fact]
    public void Texts_added_one_after_another_grow_the_index()
    {
        using var table = TableFile.LoadFromString(BigText(3, 0), BigText(30000, 3), BigText(5, 30003));

        // 3 + 30,000 + 5 rows, with keys running on from text to text, so k30003 is in row 30004.
        Assert.Equal(30008, table.Count);
        Assert.Equal(30008, table.PrimaryKey2Row.Count);
        Assert.Equal(30004, table.PrimaryKey2Row["k30003"].RowNumber);
        Assert.Equal(3, table.PrimaryKey2Row["k2"].RowNumber);

        // The first text holds k0 to k9 in rows 1 to 10. The second starts at k5, so its first
        // row, 11, already collides with row 6.
        var error = Assert.Throws<TableFileException>(() => TableFile.LoadFromString(BigText(10, 0), BigText(30000, 5)));
        Assert.Equal("DuplicatedKey - k5 (row 11, first in row 6)", error.Message);
    }

    [Fact]
    public void A_handler_hears_every_duplicate_in_line_order()
    {
        var reports = new List<string>();
        using var table = new TableFile(new TableFileConfig
        {
            Contents = [BigText(5000, 0, extraLine: "k4000\tx\nk10\ty\nk4000\tz")],
            OnExceptionEvent = (type, args) => reports.Add(args[0]),
        });

        // The three extra lines become rows 5001 to 5003. They count as rows but add no keys.
        Assert.Equal(["k4000", "k10", "k4000"], reports);
        Assert.Equal(5003, table.Count);
        Assert.Equal(5000, table.PrimaryKey2Row.Count);
        // Rows gives the earlier row for a duplicate, here row 4001, while TabInfo still shows
        // what the line itself said.
        Assert.Same(table.Rows[4001], table.Rows[5001]);
        Assert.Equal(["k10", "y"], table.TabInfo[5002]);
        Assert.Equal("v4000", table.Rows[5003]["Value"]);
    }

    [Fact]
    public void Rows_are_made_once_and_fields_split_on_first_read()
    {
        using var table = TableFile.LoadFromString("a\tb\nm\n1\tx\n2\ty\n");

        // Fetched by number first; the lookups by key and by enumeration must then return this
        // same object, not a second one.
        var row = table.Rows[2];
        Assert.Same(row, table.PrimaryKey2Row["2"]);
        Assert.Same(row, table.Skip(1).First());
        Assert.Equal("2", row.PrimaryKey);
        Assert.Equal(["2", "y"], row.Values);
        Assert.Same(row.Values, table.TabInfo[2]);
    }

    [Fact]
    public void Row_classes_with_their_own_key_and_parse_are_used_as_they_are()
    {
        var reports = new List<string>();
        using var table = new TableFile<LowerKeyRow>(new TableFileConfig
        {
            Contents = ["Id\tN\nm\nA\t1\nb\t2\na\t3\n#skip\t4\n#skip\t5\n"],
            OnExceptionEvent = (_, args) => reports.Add(args[0]),
        });

        // A and a both become the key a, so row 3 is a duplicate. The two #skip rows have a null
        // key, so they are neither indexed nor reported as duplicates, yet they remain among the
        // five rows.
        Assert.Equal(["a"], reports);
        Assert.Equal(5, table.Count);
        Assert.Equal(["a", "b"], table.PrimaryKey2Row.Keys);
        Assert.Equal(1, table.PrimaryKey2Row["a"].Number);
        Assert.Equal(5, table.Rows[5].Number);
    }

    [Fact]
    public void Reader_lines_index_like_a_text()
    {
        using var table = new TableFile([]);
        Assert.True(table.ParseReader(new StringReader(BigText(3000, 0))));

        Assert.Equal(3000, table.PrimaryKey2Row.Count);
        Assert.Equal("v2999", table.PrimaryKey2Row["k2999"]["Value"]);
        // Key k7 is already indexed from the first reader, so a later reader on the same table
        // collides with it.
        Assert.Throws<TableFileException>(() => table.ParseReader(new StringReader("Id\nm\nk7\n")));
    }

    /// <summary>Keys by lower-cased first field; rows whose key starts with # have none.</summary>
    public sealed class LowerKeyRow : TableFileRow
    {
        public int Number { get; private set; }

        /// <summary>
        /// Needs at least two fields in a row; a shorter one would raise here.
        /// </summary>
        public override void Parse(string[] cellStrs) => Number = Get_int(cellStrs[1], "");

        public override string? GetPrimaryKey() => Get(0).StartsWith('#') ? null : Get(0).ToLowerInvariant();
    }
}
