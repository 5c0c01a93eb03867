using System.CommandLine;
using GameTool;

namespace GameTool.Tests;

public sealed class TableCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("table-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Normal output and errors share one writer, so a test finds a message whichever stream the
    /// command used.
    /// </summary>
    private (int Code, string Output) Tool(params string[] args)
    {
        var root = new RootCommand();
        root.Subcommands.Add(TableCommands.Create());
        var output = new StringWriter();
        var code = root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = output });
        return (code, output.ToString());
    }

    /// <summary>
    /// Creates the subfolders it needs, since the folder matters to the command: "I18N/EN.tsv" is
    /// read as a language file. The full path is returned because the messages begin with it.
    /// </summary>
    private string Write(string relative, string text)
    {
        var path = Path.Combine(_dir, "Setting", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    [Theory]
    [InlineData("StageLike.tsv", "", 1, "missing header line")]
    [InlineData("StageLike.tsv", "Id\tName", 2, "missing meta line")]
    [InlineData("StageLike.tsv", "Id\tName\nint\tstring\tstring\n1\ta", 2, "meta line has 3 fields")]
    [InlineData("StageLike.tsv", "Id\tName\nint\tstring\n1\ta\n2\tb\n1\tc", 5, "duplicate primary key `1`, first on line 3")]
    [InlineData("StageLike.tsv", "Id\tName\nint\tstring\n7\ta\n07\tb", 4, "primary key `07` is the integer 7 again, first on line 3")]
    [InlineData("StageLike.tsv", "Id\tName\tCount\nint\tstring\tint\n1\ta\t3\n2\tb", 4, "2 field(s), but the table class reads 3 columns")]
    [InlineData("StageLike.tsv", "Id\tName\tCount\nint\tstring\tint\n1\ta\t3\n2\tb\t1.5", 4, "column 2 `Count` holds `1.5`")]
    [InlineData("StageLike.tsv", "Id\tName\nint\tstring\nx\ta", 3, "column 0 `Id` holds `x`")]
    [InlineData("StageLike.tsv", "Id\tName\nint\tfloat\n1\ta", 2, "unknown type `float`")]
    [InlineData("StageLike.tsv", "\uFEFFId\tName\nint\tstring\n1\ta", 1, "byte-order mark")]
    [InlineData("I18N/EN.tsv", "Id\tText\nm\nhello\tHello", 1, "no `Value` column")]
    [InlineData("I18N/EN.tsv", "Note\tId\tValue\n\nx\thello", 3, "2 field(s), but the table class reads 3 columns")]
    public void Check_reports_problems_with_file_and_line(string relative, string text, int line, string message)
    {
        var path = Write(relative, text);

        var (code, output) = Tool("table", "check", path);

        Assert.Equal(1, code);
        Assert.Contains($"{path}({line}): error TBL: ", output);
        Assert.Contains(message, output);
    }

    [Fact]
    public void Check_passes_good_tables_and_reads_language_files_by_column_name()
    {
        // Empty cells are allowed, in the int column as well as in the string column, and so are
        // negative numbers.
        var table = Write("Good.tsv", "Id\tName\tCount\nint\tstring\tint\n1\ta\t\n2\t\t-3\n");
        // A language file's second line may be free text. The row for `hello` has two fields under
        // three headings and still passes, because `Value` is the second column and nothing after
        // it is read.
        var language = Write("I18N/DE.tsv", "Id\tValue\tNote\nfree meta line\nhello\tHallo\nbye\t\n");

        var (code, output) = Tool("table", "check", table, language);

        Assert.Equal(0, code);
        Assert.Contains("2 file(s), no problems", output);
    }

    [Fact]
    public void Files_of_one_folder_table_share_their_keys_and_columns()
    {
        // Each of these two files is good by itself. Files with a leading # in one folder form one
        // table, so the key `Version` may occur only once across both.
        var a = Write("GameConfig/#Base.tsv", "Id\tValue\nstring\tstring\nVersion\t1\n");
        var b = Write("GameConfig/#TSV.tsv", "Id\tValue\nstring\tstring\nVersion\t2\n");
        var c = Write("Other/#A.tsv", "Id\tValue\nstring\tstring\n");
        var d = Write("Other/#B.tsv", "Id\tValue\tMore\nstring\tstring\tstring\n");

        var (code, output) = Tool("table", "check", Path.Combine(_dir, "Setting"));

        Assert.Equal(1, code);
        Assert.Contains($"{b}(3): error TBL: duplicate primary key `Version`, first on {a} line 3", output);
        Assert.Contains($"{d}(1): error TBL: the columns differ from those of {c}", output);
    }

    [Fact]
    public void Build_writes_tables_and_language_files_under_their_game_names()
    {
        Write("StageConfig.tsv", "Id\tNo\nint\tstring\n1\ta\n");
        Write("GameConfig/#Base.tsv", "Id\tValue\nstring\tstring\nA\t1\n");
        Write("I18N/EN.tsv", "Id\tValue\nstring\tstring\nhello\tHello\n");
        var config = Path.Combine(_dir, "AppConfigs.txt");
        // SettingExt sets the extension of the language files only: EN.tsv becomes EN.txt, while
        // the tables below still end in ".bytes".
        File.WriteAllText(config, "[Vortel]\nSettingExt = .txt\n");
        var output = Path.Combine(_dir, "out");

        var (code, log) = Tool("table", "build", Path.Combine(_dir, "Setting"), output, "--config", config);

        // The log is passed as the failure message, so a failing build shows its reasons in the
        // test result.
        Assert.True(code == 0, log);
        Assert.Equal("Id\tNo\nint\tstring\n1\ta\n", File.ReadAllText(Path.Combine(output, "StageConfig.bytes")));
        Assert.True(File.Exists(Path.Combine(output, "GameConfig", "#Base.bytes")));
        Assert.True(File.Exists(Path.Combine(output, "I18N", "EN.txt")));
    }

    [Fact]
    public void Build_writes_one_language_file_per_column_of_the_text_table()
    {
        // Each column after ID stands for one language and becomes a file of its own in I18N, with
        // that column's texts under the heading `Value`.
        Write("LocalizationTexts.tsv", "ID\tEN\tDE\nstring\tstring\tstring\nhello\tHello\tHallo\nbye\tBye\t\n");
        var output = Path.Combine(_dir, "out");

        var (code, log) = Tool("table", "build", Path.Combine(_dir, "Setting"), output, "--language-ext", ".txt");

        Assert.True(code == 0, log);
        Assert.Equal("Id\tValue\nstring\tstring\nhello\tHello\nbye\tBye\n", File.ReadAllText(Path.Combine(output, "I18N", "EN.txt")));
        // An empty text stays empty: the lookup then finds none for that language.
        Assert.Equal("Id\tValue\nstring\tstring\nhello\tHallo\nbye\t\n", File.ReadAllText(Path.Combine(output, "I18N", "DE.txt")));
        Assert.True(File.Exists(Path.Combine(output, "LocalizationTexts.bytes")));
        // Three files are written: EN.txt, DE.txt and the table itself as LocalizationTexts.bytes.
        Assert.Contains("2 language file(s) from LocalizationTexts.tsv, 3 written", log);

        (code, log) = Tool("table", "build", Path.Combine(_dir, "Setting"), output, "--language-ext", ".txt");
        // Nothing changed between the two runs, so the second one leaves the existing files alone.
        Assert.Contains(", 0 written", log);
    }

    [Fact]
    public void Build_refuses_language_files_beside_the_text_table()
    {
        Write("LocalizationTexts.tsv", "ID\tEN\nstring\tstring\nhello\tHello\n");
        // This file would end up as I18N/EN.txt, the same output that the EN column produces, so
        // the build cannot accept both.
        var stray = Write("I18N/EN.tsv", "Id\tValue\nstring\tstring\nhello\tHi\n");
        var output = Path.Combine(_dir, "out");

        var (code, log) = Tool("table", "build", Path.Combine(_dir, "Setting"), output, "--language-ext", ".txt");

        Assert.Equal(1, code);
        Assert.Contains($"{stray}(1): error TBL: the language files are written from LocalizationTexts.tsv", log);
        // Not even the output folder exists, so the refusal comes before anything is written.
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void Check_reports_text_keys_the_scripts_use_texts_missing_in_a_language_and_texts_the_font_cannot_draw()
    {
        var texts = Write("LocalizationTexts.tsv", "ID\tEN\tDE\nstring\tstring\tstring\nhello\tHello\tHallo\nbye\tBye\t\nnone\t\t\nwelcome\tWelcome\tمرحبا\n");
        var lua = Path.Combine(_dir, "Lua", "UI", "About", "About.lua");
        Directory.CreateDirectory(Path.GetDirectoryName(lua)!);
        File.WriteAllText(lua, "local Text = require2(\"Common/Text\")\n"
            + "self.A.Content = Text.Get(\"hello\", \"Hello\")\n"
            + "self.B.Content = Text.Get(\"ABOUT_TITLE\", \"About\") .. Text.Format('none', 'x', 1)\n"
            + "-- Text.Get(\"IN_A_COMMENT\")\n"
            + "self.C.Content = (\"GONE\"):ToI18N() .. CS.Quillon.I18NModule.Str(\"bye\").Translated\n");

        // Only the Setting folder is passed; the command finds the Lua folder beside it.
        var (code, output) = Tool("table", "check", Path.Combine(_dir, "Setting"));

        Assert.Equal(1, code);
        Assert.Contains($"{lua}(3): error TBL: text key `ABOUT_TITLE` is looked up here, but LocalizationTexts.tsv defines it in no language", output);
        Assert.Contains($"{lua}(3): error TBL: text key `none` is looked up here", output);
        Assert.Contains($"{lua}(5): error TBL: text key `GONE` is looked up here", output);
        Assert.DoesNotContain("IN_A_COMMENT", output);
        Assert.DoesNotContain("`hello` is looked up", output);
        Assert.DoesNotContain("`bye` is looked up", output);
        Assert.Contains($"{texts}(4): warning TBL: text `bye` has no text in DE; there the script's fallback shows", output);
        // The characters are listed in the order in which they appear in the word, each with its
        // code point.
        Assert.Contains($"{texts}(6): error TBL: text `welcome` in DE has characters the game's font cannot draw (U+0645 'م', U+0631 'ر', U+062D 'ح', U+0628 'ب', U+0627 'ا'); they show as boxes", output);
        // The four problems are the three undefined keys and the text the font cannot draw. The
        // warning about `bye` is not counted.
        Assert.Contains("table check: 4 problem(s) in 2 file(s)", output);
    }

    [Fact]
    public void A_text_missing_in_a_language_warns_and_still_builds()
    {
        Write("LocalizationTexts.tsv", "ID\tEN\tDE\nstring\tstring\tstring\nbye\tBye\t\n");
        var output = Path.Combine(_dir, "out");

        var (code, log) = Tool("table", "build", Path.Combine(_dir, "Setting"), output, "--language-ext", ".txt");

        Assert.True(code == 0, log);
        Assert.Contains("warning TBL: text `bye` has no text in DE", log);
        // The German file is written although its only text is empty.
        Assert.True(File.Exists(Path.Combine(output, "I18N", "DE.txt")));
    }

    [Fact]
    public void Build_refuses_tables_with_problems()
    {
        // `x` is no integer, so the build must find the same kind of problem that "table check"
        // reports.
        Write("StageConfig.tsv", "Id\tNo\nint\tstring\nx\ta\n");
        var output = Path.Combine(_dir, "out");

        var (code, log) = Tool("table", "build", Path.Combine(_dir, "Setting"), output, "--language-ext", ".tsv");

        Assert.Equal(1, code);
        Assert.Contains("holds `x`", log);
        Assert.False(Directory.Exists(output));
    }

    [Fact]
    public void Sample_tables_pass()
    {
        var setting = Path.Combine(RepositoryRoot(), "content", "Setting");

        var (code, output) = Tool("table", "check", setting);

        // Tables, and texts against the sample's scripts (content/Lua) and the font: not even a warning.
        Assert.True(code == 0, output);
        Assert.EndsWith("no problems", output.TrimEnd());
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until it finds the solution file, so the tests
    /// must run from inside the repository tree. At the top of the drive GetDirectoryName returns
    /// null, which ends the loop and leads to the exception.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "GameHost.slnx")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException("repository root");
    }
}
