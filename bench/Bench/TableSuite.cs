using System.Diagnostics;
using System.Globalization;
using System.Text;
using nietras.SeparatedValues;
using Vortel;

namespace Bench;

/// <summary>
/// TableFile parse throughput against Sep on the same generated tab-separated text, in one run.
/// Sep only splits the fields (spans, quotes off, its fastest mode); TableFile builds the whole keyed
/// row model (rows by number and by primary key, headers; a row's fields become strings when first
/// read, so a third figure reads every field too). Targets: at least half of Sep's MB/s from a string,
/// 0.6 of it from the file's bytes (as the setting module reads them).
/// `dotnet run -c Release --project bench/Bench -- tables [sizeMB] [rounds]`
/// </summary>
public static class TableSuite
{
    public static int Run(string[] args)
    {
        var sizeMb = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 50;
        var rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 7;

        var text = Generate(sizeMb * 1024L * 1024L, out var rows);
        var bytes = Encoding.UTF8.GetBytes(text);
        var megabytes = bytes.Length / (1024.0 * 1024.0);
        Console.WriteLine($"Input: {megabytes:F1} MB of UTF-8 text, {rows} data rows, 12 columns; {rounds} timed rounds after one warm-up, median");

        var sepText = new List<double>();
        var tableText = new List<double>();
        var sepBytes = new List<double>();
        var tableBytes = new List<double>();
        var tableAll = new List<double>();
        for (var round = 0; round <= rounds; round++)
        {
            // Alternate the contenders so drift in the machine hits both alike.
            var a = Time(() => SepSplit(Sep.New('\t').Reader(Options).FromText(text)), rows + 2);
            var b = Time(() => TableParse(text), rows);
            var c = Time(() => SepSplit(Sep.New('\t').Reader(Options).From(bytes)), rows + 2);
            var d = Time(() => TableParseBytes(bytes), rows);
            var e = Time(() => TableParseAndReadAll(text), rows);
            if (round > 0)
            {
                tableAll.Add(megabytes / e);
                sepText.Add(megabytes / a);
                tableText.Add(megabytes / b);
                sepBytes.Add(megabytes / c);
                tableBytes.Add(megabytes / d);
            }
        }

        Report("from a string        ", Median(sepText), Median(tableText), 0.5);
        Report("from UTF-8 file bytes", Median(sepBytes), Median(tableBytes), 0.6);
        Console.WriteLine($"TableFile then every field of every row read as a string (from a string): {Median(tableAll):F1} MB/s, {Median(tableAll) / Median(sepText):F2}x Sep");
        return 0;
    }

    private static SepReaderOptions Options(SepReaderOptions o) => o with { HasHeader = false, DisableQuotesParsing = true };

    private static void Report(string input, double sep, double table, double target)
    {
        var ratio = table / sep;
        Console.WriteLine($"{input}: Sep {sep,8:F1} MB/s   TableFile {table,8:F1} MB/s   ratio {ratio:F2}x (target >= {target:F2}x) {(ratio >= target ? "met" : "NOT met")}");
    }

    private static int SepSplit(SepReader reader)
    {
        using (reader)
        {
            var rows = 0;
            long chars = 0;
            foreach (var row in reader)
            {
                for (var i = 0; i < row.ColCount; i++)
                {
                    chars += row[i].Span.Length;
                }

                rows++;
            }

            GC.KeepAlive(chars);
            return rows;
        }
    }

    private static int TableParse(string text)
    {
        using var table = TableFile.LoadFromString(text);
        return table.PrimaryKey2Row.Count;
    }

    // As the setting module reads a file: straight from its bytes.
    private static int TableParseBytes(byte[] bytes)
    {
        using var table = TableFile.LoadFromBytes(bytes);
        return table.PrimaryKey2Row.Count;
    }

    // The fields of a row become strings when first read; this is the cost when every one is.
    private static int TableParseAndReadAll(string text)
    {
        using var table = TableFile.LoadFromString(text);
        long chars = 0;
        foreach (var row in table)
        {
            foreach (var field in row.Values)
            {
                chars += field.Length;
            }
        }

        GC.KeepAlive(chars);
        return table.PrimaryKey2Row.Count;
    }

    private static double Time(Func<int> run, int expectedRows)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var watch = Stopwatch.StartNew();
        var rows = run();
        watch.Stop();
        if (rows != expectedRows)
        {
            throw new InvalidOperationException($"read {rows} rows, expected {expectedRows}");
        }

        return watch.Elapsed.TotalSeconds;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }

    // Rows shaped like the stage table: int key, short texts, paths, empty fields.
    private static string Generate(long targetBytes, out int rows)
    {
        var sb = new StringBuilder((int)Math.Min(targetBytes + 4096, int.MaxValue / 2));
        sb.Append("Id\tNo\tStageType\tPrefebPositionPath\tSenceBgTexturePath\tStageScaleImage\tPriceImage\tDiscountImage\tStageFrameCount\tPlace\tPIDBefore\tPIDAfter\n");
        sb.Append("int\tstring\tint\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\n");
        rows = 0;
        var random = new Random(7);
        while (sb.Length < targetBytes)
        {
            var id = rows + 1;
            var theme = (id % 3) + 1;
            var paid = random.Next(3) == 0;
            sb.Append(id).Append('\t')
                .Append(theme).Append('-').Append(id % 100).Append('\t')
                .Append(paid ? 2 : random.Next(2)).Append('\t')
                .Append("Scenes/Theme").Append(theme).Append("/Stage").Append(id).Append('\t')
                .Append("Textures/Stages/Theme").Append(theme).Append("Stage").Append(id).Append(".png\t")
                .Append("StageScale").Append(id).Append('\t')
                .Append(paid ? "Price" + theme : string.Empty).Append('\t')
                .Append(paid ? "Discount" + theme : string.Empty).Append('\t')
                .Append(12 + random.Next(40)).Append('\t')
                .Append("THEME_").Append(theme).Append("_NAME\t")
                .Append(paid ? "stage_" + id : string.Empty).Append('\t')
                .Append(paid ? "stage_" + id + "_sale" : string.Empty).Append('\n');
            rows++;
        }

        return sb.ToString();
    }
}
