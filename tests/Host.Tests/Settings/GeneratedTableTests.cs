/*
 * Pins how the generated settings classes load, look up and reload tab-separated tables. A test
 * puts table text into the fixture's Files, causes a load through Get, GetAll or GetInstance, and
 * compares the rows, ReloadCount and Reads, which records the files asked for in order. The
 * settings classes keep static state, so tests that load tables create their own fixture first and
 * expect counts to start at zero.
 */
using AppSettings;
using Vortel;

namespace Host.Tests.Settings;

public class GeneratedTableTests
{
    /// <summary>
    /// Header, types and the fields built by Stage share one order of twelve columns. Values are
    /// read by position, so a column moved in one of them must move in all.
    /// </summary>
    private const string StageHeader = "Id\tNo\tStageType\tPrefebPositionPath\tSenceBgTexturePath\tStageScaleImage\tPriceImage\tDiscountImage\tStageFrameCount\tPlace\tPIDBefore\tPIDAfter";
    private const string StageMeta = "int\tstring\tint\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring";

    /// <summary>
    /// The type is passed as text so that a test can leave the field empty: Stage(2, "1-2", "")
    /// puts two tabs in a row after 1-2.
    /// </summary>
    private static string Stage(int id, string no, string type = "0", string place = "P") =>
        $"{id}\t{no}\t{type}\tScenes/S{id}\tTextures/S{id}.png\tScale{id}\tPrice{id}\tDiscount{id}\t12\t{place}\tbefore{id}\tafter{id}";

    private static string Stages(params string[] rows) => TableFixture.Table(StageHeader, StageMeta, rows);

    [Fact]
    public void First_access_loads_once_and_reads_columns_by_position()
    {
        using var fx = new TableFixture();
        fx.Files["StageConfig.bytes"] = Stages(Stage(1, "1-1", "2"), Stage(2, "1-2", ""));

        // Reading the counter does not load the table; the Get after it does.
        Assert.Equal(0, StageConfigSettings.ReloadCount);
        var first = StageConfigSettings.Get(1)!;
        Assert.Equal(["StageConfig.bytes"], fx.Reads);

        Assert.Equal(1, first.Id);
        Assert.Equal("1-1", first.No);
        Assert.Equal(2, first.StageType);
        Assert.Equal("Scenes/S1", first.PrefebPositionPath);
        Assert.Equal("after1", first.PIDAfter);
        // An empty int field reads as 0.
        Assert.Equal(0, StageConfigSettings.Get(2)!.StageType);
        // An unknown key gives null and does not throw.
        Assert.Null(StageConfigSettings.Get(99));
        Assert.Equal(2, StageConfigSettings.GetAll().Count());
        // Three Get calls and a full enumeration have shared one load and one file read.
        Assert.Equal(1, StageConfigSettings.ReloadCount);
        Assert.Single(fx.Reads);
    }

    [Fact]
    public void GetAll_is_lazy_and_keeps_the_order_keys_were_added()
    {
        using var fx = new TableFixture();
        fx.Files["StageConfig.bytes"] = Stages(Stage(30, "c"), Stage(4, "a"), Stage(17, "b"));

        // This call only builds the sequence; the file is read when Select enumerates it below.
        // The ids 30, 4, 17 are in neither ascending nor descending order, so a sorted result
        // would fail.
        var all = StageConfigSettings.GetAll();
        Assert.Empty(fx.Reads);
        Assert.Equal([30, 4, 17], all.Select(r => r.Id));

        var enumerator = StageConfigSettings.GetEnumerator();
        Assert.True(enumerator.MoveNext());
        Assert.Equal(30, enumerator.Current.Id);
    }

    [Fact]
    public void Reload_updates_the_same_row_objects_and_keeps_removed_rows()
    {
        using var fx = new TableFixture();
        fx.Files["StageConfig.bytes"] = Stages(Stage(1, "old"), Stage(2, "gone"));
        // Stands for game code that keeps a row across a reload; the checks below show that it
        // sees the new values without asking again.
        var held = StageConfigSettings.Get(1)!;
        var reloads = 0;
        // Set after the first load, so it counts only the reload, while ReloadCount includes both
        // and ends at 2.
        StageConfigSettings.OnReload = () => reloads++;

        // One reload covers three cases: row 1 changes, row 2 is missing from the new text and row
        // 3 is new.
        fx.Files["StageConfig.bytes"] = Stages(Stage(1, "new", "1"), Stage(3, "added"));
        StageConfigSettings.GetInstance().ReloadAll();

        Assert.Same(held, StageConfigSettings.Get(1));
        Assert.Equal("new", held.No);
        Assert.Equal(1, held.StageType);
        Assert.Equal("gone", StageConfigSettings.Get(2)!.No);
        Assert.Equal("added", StageConfigSettings.Get(3)!.No);
        // Keys 1, 2 and 3: the row that left the file still counts.
        Assert.Equal(3, StageConfigSettings.GetInstance().Count);
        Assert.Equal(2, StageConfigSettings.ReloadCount);
        Assert.Equal(1, reloads);
    }

    [Fact]
    public void First_load_logs_the_table_name_and_counts()
    {
        using var fx = new TableFixture();
        fx.Files["StageConfig.bytes"] = Stages(Enumerable.Range(1, 12).Select(i => Stage(i, "n" + i)).ToArray());

        StageConfigSettings.GetInstance();

        // The first load is logged as a reload too, with count 1.
        Assert.True(fx.Engine.Logged("Reload settings: AppSettings.StageConfigSettings, Row Count: 12, Reload Count: 1"));
    }

    [Fact]
    public void Keys_equal_after_parsing_fail_the_first_load_and_it_is_tried_again()
    {
        using var fx = new TableFixture();
        // The texts 7 and 07 differ but both parse to the integer 7, so the clash shows only once
        // the key is converted. The trailing tabs supply empty fields for the remaining columns.
        fx.Files["StageConfig.bytes"] = Stages(Stage(7, "a"), "07\tb\t0\t\t\t\t\t\t\t\t\t");

        var error = Assert.Throws<InvalidDataException>(() => StageConfigSettings.Get(7));
        Assert.Equal("DuplicateKey, Class: StageConfigSettings, File: StageConfig.bytes, Key: 7, Row: 2", error.Message);
        // A failed load is not counted, which leaves the table open for another first load at the
        // next access.
        Assert.Equal(0, StageConfigSettings.ReloadCount);

        fx.Files["StageConfig.bytes"] = Stages(Stage(7, "a"));
        Assert.Equal("a", StageConfigSettings.Get(7)!.No);
        Assert.Equal(1, StageConfigSettings.ReloadCount);
        // One read for the failed attempt and one for the successful one.
        Assert.Equal(2, fx.Reads.Count);
    }

    [Fact]
    public void A_key_in_both_files_fails_the_first_load_and_later_reloads_take_the_later_file()
    {
        using var fx = new TableFixture();
        fx.Files["GameConfig/#Base.bytes"] = TableFixture.Table("Id\tValue", "string\tstring", "Version\t1", "Name\tGame");
        fx.Files["GameConfig/#TSV.bytes"] = TableFixture.Table("Id\tValue", "string\tstring", "Version\t2");

        var error = Assert.Throws<InvalidDataException>(() => GameConfigSettings.Get("Version"));
        // The row number starts again in each file: Version is row 1 of the second file, though
        // two rows came before it in the first.
        Assert.Equal("DuplicateKey, Class: GameConfigSettings, File: GameConfig/#TSV.bytes, Key: Version, Row: 1", error.Message);
        Assert.Equal(["GameConfig/#Base.bytes", "GameConfig/#TSV.bytes"], fx.Reads);
        Assert.Equal(0, GameConfigSettings.ReloadCount);

        // Trying again fails the same way; the rows read so far stay, so a reload of the tables in
        // use loads it, and the later file wins.
        Assert.Throws<InvalidDataException>(() => GameConfigSettings.GetInstance());
        // Index 6 is the place of GameConfigSettings in the order pinned by
        // AllSettingsReload_reloads_only_tables_in_use. Its two rows are Version and Name from the
        // first file.
        Assert.Equal(2, SettingsManager.SettingsList[6].Count);
        SettingsManager.AllSettingsReload();
        Assert.Equal(1, GameConfigSettings.ReloadCount);
        Assert.Equal("2", GameConfigSettings.Get("Version")!.Value);
        Assert.Equal("Game", GameConfigSettings.Get("Name")!.Value);
    }

    [Fact]
    public void ReloadAllWithString_stands_in_for_every_file()
    {
        using var fx = new TableFixture();
        fx.Files["GameConfig/#Base.bytes"] = TableFixture.Table("Id\tValue", "m", "A\t1");
        fx.Files["GameConfig/#TSV.bytes"] = TableFixture.Table("Id\tValue", "m", "B\t2");
        var a = GameConfigSettings.Get("A")!;

        // The text replaces neither the files nor the table: A is updated in its existing object,
        // C is added, and B stays although the text lacks it. No file is read for it, so Reads
        // keeps the two entries of the first load.
        GameConfigSettings.GetInstance().ReloadAllWithString(TableFixture.Table("Id\tValue", "m", "A\tx", "C\ty"));
        Assert.Same(a, GameConfigSettings.Get("A"));
        Assert.Equal("x", a.Value);
        Assert.Equal("y", GameConfigSettings.Get("C")!.Value);
        Assert.Equal("2", GameConfigSettings.Get("B")!.Value);
        Assert.Equal(2, fx.Reads.Count);

        fx.Files["StageConfig.bytes"] = Stages(Stage(5, "a"));
        // Here the same key text stands twice within one table, which raises TableFileException,
        // unlike the InvalidDataException for 7 and 07 on a first load.
        var duplicate = Assert.Throws<TableFileException>(() =>
            StageConfigSettings.GetInstance().ReloadAllWithString(TableFixture.Table("Id", "int", "5", "5")));
        Assert.Equal("DuplicatedKey - 5 (row 2, line 4, first in row 1)", duplicate.Message);
    }

    [Theory]
    [InlineData("1\tshort", typeof(IndexOutOfRangeException), "Overflow index `2` (StageConfig.bytes, row 2, line 4, column StageType)")]
    [InlineData("x\ta\t0\t\t\t\t\t\t\t\t\t", typeof(FormatException), "'x' was not in a correct format. (StageConfig.bytes, row 2, line 4, column Id)")]
    [InlineData("1\ta\t9999999999\t\t\t\t\t\t\t\t\t", typeof(OverflowException), "Int32. (StageConfig.bytes, row 2, line 4, column StageType)")]
    public void Bad_rows_fail_the_load_naming_file_row_and_column(string line, Type error, string messageEnd)
    {
        using var fx = new TableFixture();
        fx.Files["StageConfig.bytes"] = Stages(Stage(5, "a"), line);

        // Assert.Throws demands exactly this type, so a wrapping exception would fail the test.
        // Only the end of the message is compared, because the text before it comes from
        // elsewhere.
        var e = Assert.Throws(error, () => StageConfigSettings.Get(1));
        Assert.EndsWith(messageEnd, e.Message, StringComparison.Ordinal);
        Assert.Equal(0, StageConfigSettings.ReloadCount);
    }

    [Fact]
    public void Null_string_key_gives_no_row()
    {
        using var fx = new TableFixture();
        fx.Files["LanguageList.bytes"] = TableFixture.Table("ID\tName", "string\tstring", "EN\tEnglish", "JP\t日本語");

        // A null key is answered like an unknown one, and keys are case-sensitive: en does not
        // find EN.
        Assert.Null(LanguageListSettings.Get(null));
        Assert.Null(LanguageListSettings.Get("en"));
        Assert.Equal("日本語", LanguageListSettings.Get("JP")!.Name);
    }

    [Fact]
    public void AllSettingsReload_reloads_only_tables_in_use()
    {
        using var fx = new TableFixture();
        fx.Files["ThemeConfig.bytes"] = TableFixture.Table("Id\tPrefebPositionPath\tSenceBgTexturePath", "int\tstring\tstring", "1\ta\tb");

        SettingsManager.AllSettingsReload();
        Assert.Empty(fx.Reads);
        Assert.Equal(7, SettingsManager.SettingsList.Count);
        // The order matters as well as the names, since another test picks a table from this list
        // by index.
        Assert.Equal(
            ["LanguageListSettings", "LocalizationTextsSettings", "SceneConfigSettings", "StageConfigSettings", "ThemeConfigSettings", "ThemeStageConfigSettings", "GameConfigSettings"],
            SettingsManager.SettingsList.Select(s => s.GetType().Name));

        // This first access puts the table in use, so the next reload reads its file a second time
        // and leaves the other six alone.
        Assert.Equal("a", ThemeConfigSettings.Get(1)!.PrefebPositionPath);
        SettingsManager.AllSettingsReload();
        Assert.Equal(["ThemeConfig.bytes", "ThemeConfig.bytes"], fx.Reads);
        Assert.Equal(2, ThemeConfigSettings.ReloadCount);
    }

    [Fact]
    public void Members_have_the_types_of_their_columns()
    {
        Assert.Equal(["StageConfig.bytes"], StageConfigSettings.TabFilePaths);
        Assert.Equal(["GameConfig/#Base.bytes", "GameConfig/#TSV.bytes"], GameConfigSettings.TabFilePaths);
        Assert.Equal(typeof(int), typeof(ThemeStageConfigSetting).GetProperty(nameof(ThemeStageConfigSetting.ParentId))!.PropertyType);
        // The type follows the column's declaration, not its content: the field holds 12 in the
        // test rows but is declared string.
        Assert.Equal(typeof(string), typeof(StageConfigSetting).GetProperty(nameof(StageConfigSetting.StageFrameCount))!.PropertyType);
        Assert.Equal(
            ["ID", "EN", "DE", "ES", "FR", "IT", "JP", "KR", "PT", "RU", "TC", "CN"],
            typeof(LocalizationTextsSetting).GetProperties().Select(p => p.Name));
        // The parameter of Get has the type of the key column, string for ID here and int for the
        // scene table.
        Assert.Equal(typeof(string), typeof(LocalizationTextsSettings).GetMethod("Get")!.GetParameters()[0].ParameterType);
        Assert.Equal(typeof(int), typeof(SceneConfigSettings).GetMethod("Get")!.GetParameters()[0].ParameterType);
    }
}
