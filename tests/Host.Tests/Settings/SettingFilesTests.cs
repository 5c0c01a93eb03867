/*
 * Checks how setting tables travel from tab-separated files to the game's typed settings classes.
 * A file may come from the app's own folder or from the per-user download folder, and the tests
 * write to both to see which copy is used, when it is cached and what happens when a row cannot be
 * read. The last test loads the built sample data and checks that its tables, texts and asset
 * paths agree with one another. Files written in a test go through Write, which also tells the
 * resource module about the change.
 */
using AppSettings;
using Quillon;
using Vortel;

namespace Host.Tests.Settings;

/// <summary>Tables read from files through the bytes loader, as the game reads them.</summary>
public sealed class SettingFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test, so each one gets its own engine.
    /// </summary>
    private readonly TestEngine _engine;

    public SettingFilesTests()
    {
        // Uses the repository's real configuration, so paths and loaders are set up as in the
        // game.
        _engine = new TestEngine(appConfigs: File.ReadAllText(Path.Combine(RepositoryRoot(), "content", "Resources", "AppConfigs.txt")));
    }

    public void Dispose()
    {
        _engine.Dispose();
    }

    private string InApp(string relative) => Path.Combine(_engine.Engine.App.StreamingAssetsPath, relative);

    /// <summary>
    /// A copy here takes precedence over the in-app file of the same relative path.
    /// </summary>
    private string Downloaded(string relative) => Path.Combine(_engine.Engine.App.PersistentDataPath, relative);

    /// <summary>
    /// Creates missing folders first, so tests can name nested paths freely.
    /// </summary>
    private static void Write(string path, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);

        // As a downloader does after writing into the per-user folder.
        VResourceModule.PersistentFilesChanged();
    }

    [Fact]
    public void Default_loader_reads_the_setting_folder_and_a_reread_sees_a_downloaded_copy()
    {
        // Line one names the columns, line two gives their types and data starts on line three.
        // Rows are numbered from 1 and cells from 0, so Rows[1][1] is the No cell of the first
        // data row.
        Write(InApp("Setting/StageConfig.bytes"), "Id\tNo\nint\tstring\n1\tin-app\n");
        Assert.Equal("in-app", SettingModule.Get("StageConfig.bytes").Rows[1][1]);

        Write(Downloaded("Setting/StageConfig.bytes"), "Id\tNo\nint\tstring\n1\tdownloaded\n");
        // The table read before is cached, so the new download stays unseen until a read passes
        // false to bypass the cache.
        Assert.Equal("in-app", SettingModule.Get("StageConfig.bytes").Rows[1][1]);
        Assert.Equal("downloaded", SettingModule.Get("StageConfig.bytes", false).Rows[1][1]);
    }

    [Theory]
    [InlineData("2\tb\tmany\tp\ts\ti\tpr\td\tf\tpl\tb\ta", "'many' was not in a correct format. (Setting/StageConfig.bytes, row 2, line 4, column StageType)")]
    [InlineData("2\tb\t0", "Overflow index `3` (Setting/StageConfig.bytes, row 2, line 4, column P)")]
    public void A_bad_row_found_from_a_script_names_the_file_row_and_column(string row, string message)
    {
        const string head = "Id\tNo\tStageType\tP\tS\tI\tPr\tD\tF\tPl\tB\tA\nint\tstring\tint\n1\ta\t0\tp\ts\ti\tpr\td\tf\tpl\tb\ta\n";
        Write(InApp("Setting/StageConfig.bytes"), head + row + "\n");
        // The script asks for row 1, which is fine, yet the call fails: the whole table is parsed
        // on first use. The error passes through Lua, so its text is looked for inside the script
        // exception's message.
        var error = Assert.Throws<Platform.Lua.LuaScriptException>(() =>
            LuaModule.Instance.ExecuteScript("return CS.AppSettings.StageConfigSettings.Get(1)"u8.ToArray(), "Test"));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("2x\tScenes/B.scene\tb.png", "'2x' was not in a correct format. (Setting/ThemeConfig.bytes, row 2, line 4, column Id)")]
    [InlineData("2\tScenes/B.scene", "Overflow index `2` (Setting/ThemeConfig.bytes, row 2, line 4, column Tex)")]
    public void A_downloaded_table_whose_rows_the_game_cannot_read_is_set_aside_for_the_in_app_one(string badRow, string reason)
    {
        const string head = "Id\tScene\tTex\nint\tstring\tstring\n1\tScenes/A.scene\ta.png\n";
        // The second row differs from the downloaded one, so the result shows which file it came
        // from.
        Write(InApp("Setting/ThemeConfig.bytes"), head + "2\tScenes/In-app.scene\tb.png\n");
        Write(Downloaded("Setting/ThemeConfig.bytes"), head + badRow + "\n");

        // The fallback replaces the whole table, not just the bad row.
        Assert.Equal(["Scenes/A.scene", "Scenes/In-app.scene"], ThemeConfigSettings.GetAll().Select(t => t.PrefebPositionPath));
        Assert.False(File.Exists(Downloaded("Setting/ThemeConfig.bytes")));
        // The rejected file is moved, keeping its relative path, so it is out of the way of later
        // reads but can still be examined.
        Assert.True(File.Exists(Downloaded(".quarantine/Setting/ThemeConfig.bytes")));
        Assert.Contains(_engine.Errors, e => e.Contains("Setting/ThemeConfig.bytes", StringComparison.Ordinal) && e.Contains(reason, StringComparison.Ordinal));
    }

    [Fact]
    public void An_in_app_table_whose_rows_the_game_cannot_read_fails_naming_the_row()
    {
        Write(InApp("Setting/ThemeConfig.bytes"), "Id\tScene\tTex\nint\tstring\tstring\n1\tScenes/A.scene\ta.png\n2x\ts\tt\n");
        // With no other copy to fall back on, the error reaches the caller. ToList makes sure the
        // rows are really enumerated.
        var e = Assert.Throws<FormatException>(() => ThemeConfigSettings.GetAll().ToList());
        Assert.EndsWith("(Setting/ThemeConfig.bytes, row 2, line 4, column Id)", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Empty_file_gives_an_empty_table()
    {
        Write(InApp("Setting/Empty.bytes"), string.Empty);
        Assert.Empty(SettingModule.Get("Empty.bytes"));
    }

    [Fact]
    public void Missing_file_fails_the_assertion_and_a_later_read_finds_the_file()
    {
        var error = Assert.Throws<AssertException>(() => SettingModule.Get("Missing.bytes"));
        Assert.Contains("Setting/Missing.bytes", error.Message);
        Assert.True(_engine.Logged("[Not Found] StreamingAssetsPath Url Resource: Setting/Missing.bytes"));
        Assert.True(_engine.Logged("Assert Failed! "));

        // The failed read must not be remembered: once the file exists, the same name loads
        // without a forced reread.
        Write(InApp("Setting/Missing.bytes"), "Id\nint\n3\n");
        // The index is the row number and not the key: the first data row is Rows[1] although its
        // key is 3.
        Assert.Equal("3", SettingModule.Get("Missing.bytes").Rows[1].PrimaryKey);
    }

    [Fact]
    public void Sample_game_data_loads_through_the_generated_tables()
    {
        CopySampleTables();

        var stages = StageConfigSettings.GetAll().ToList();
        Assert.Equal(30, stages.Count);
        Assert.Equal(3, ThemeConfigSettings.GetAll().Count());
        Assert.Equal(3, stages.Select(s => s.Place).Distinct().Count());
        Assert.Equal(30, ThemeStageConfigSettings.GetAll().Count());
        // Three themes with ten stages each account for all 30 theme stages, so none can point to
        // an unknown theme.
        Assert.All(ThemeConfigSettings.GetAll(), theme => Assert.Equal(10, ThemeStageConfigSettings.GetAll().Count(s => s.ParentId == theme.Id)));
        Assert.Equal(11, LanguageListSettings.GetAll().Count());
        Assert.Equal("日本語", LanguageListSettings.Get("JP")!.Name);
        Assert.Equal("3", GameConfigSettings.Get("ThemeCount")!.Value);
        Assert.NotNull(GameConfigSettings.Get("DailyReminderHour"));

        // Every text has a translation of its own in every language, and the language files agree.
        var texts = LocalizationTextsSettings.GetAll().ToList();
        Assert.Contains(texts, t => t.ID == "BTN_CLOSE" && t.JP == "閉じる");
        foreach (var text in texts)
        {
            var byLanguage = new[] { text.EN, text.DE, text.ES, text.FR, text.IT, text.JP, text.KR, text.PT, text.RU, text.TC, text.CN };
            Assert.All(byLanguage, value => Assert.False(string.IsNullOrEmpty(value), text.ID));
            // Some of the eleven languages may share a wording, so six different texts are enough;
            // a row that repeats the English everywhere has just one.
            Assert.True(byLanguage.Distinct().Count() >= 6, text.ID + " looks untranslated");
        }

        var paths = stages.SelectMany(s => new[] { s.PrefebPositionPath, s.SenceBgTexturePath })
            .Concat(ThemeConfigSettings.GetAll().SelectMany(t => new[] { t.PrefebPositionPath, t.SenceBgTexturePath }))
            .Concat(SceneConfigSettings.GetAll().SelectMany(t => new[] { t.PrefebPositionPath, t.SenceBgTexturePath }))
            .Concat(ThemeStageConfigSettings.GetAll().SelectMany(t => new[] { t.PrefebPositionPath, t.SenceBgTexturePath }));
        // Paths name assets of the sample content: its files, or the pictures the content build draws (bundled beside the tests).
        var built = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Bundles", "Linux");
        // A path counts as found either as a source file under content or as a built bundle, whose
        // name is the path in lower case plus .bytes: Scenes/A.png is looked up as
        // scenes/a.png.bytes.
        Assert.All(paths.Distinct(), path => Assert.True(
            File.Exists(Path.Combine(RepositoryRoot(), "content", path)) || File.Exists(Path.Combine(built, path.ToLowerInvariant() + ".bytes")), path));

        I18NModule.SetLang("KR");
        // Single also fails if two rows carry the same id. The language has to be set first, since
        // the lookup uses the current one.
        Assert.Equal(texts.Single(t => t.ID == "BTN_START").KR, "BTN_START".ToI18N());
        // Equal counts show that the language file has neither lost nor gained entries against the
        // table.
        Assert.Equal(texts.Count, I18NModule.Strs.Count);
    }

    // The setting folder the content build wrote beside the tests: the files the game reads.
    private void CopySampleTables()
    {
        // Enumeration throws if this folder is missing, so the test depends on the content build
        // having run.
        var source = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "Setting");
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            Write(InApp(Path.Combine("Setting", Path.GetRelativePath(source, file))), File.ReadAllText(file));
        }
    }

    /// <summary>
    /// Climbs from the test's output folder until a folder holds the solution file.
    /// GetDirectoryName returns null above the root, which ends the loop.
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

        // Reached only when no parent folder holds the solution file, for example when the tests
        // run from a copy outside the repository.
        throw new DirectoryNotFoundException("repository root");
    }
}
