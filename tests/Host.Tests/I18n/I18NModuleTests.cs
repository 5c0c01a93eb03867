/*
 * Checks how I18NModule picks a language, loads its table once and answers lookups, including
 * empty, missing and null keys. Tests call Start first, which builds a TableFixture from config
 * text and fills its Files with EN, DE and FR tables; fx.Reads then shows which files a lookup
 * opened. The first successful lookup fixes the loaded strings, so SetLang affects them only
 * before it. The last two tests cover pairs made from table rows and a table with one column per
 * language.
 */
using AppSettings;
using Host.Tests.Settings;
using Quillon;

namespace Host.Tests.I18n;

public sealed class I18NModuleTests : IDisposable
{
    /// <summary>
    /// Has no I18N key and lists DE before EN, so DE is the language unless SetLang is called. FR
    /// is not listed, though Start supplies its file.
    /// </summary>
    private const string Languages = "[Vortel]\nSettingExt = .tsv\n[Quillon.I18N]\nI18NLanguages = DE,EN\n";
    private TableFixture? _fixture;

    public void Dispose()
    {
        _fixture?.Dispose();
    }

    private TableFixture Start(string appConfigs)
    {
        _fixture = new TableFixture(appConfigs);
        foreach (var (lang, hello) in new[] { ("EN", "Hello"), ("DE", "Hallo"), ("FR", "Bonjour") })
        {
            _fixture.Files[$"I18N/{lang}.tsv"] = TableFixture.Table("Id\tValue\tNote", "free text", $"hello\t{hello}\tgreeting", "empty\t\t");
        }

        return _fixture;
    }

    [Fact]
    public void Configured_language_gives_the_pair_and_the_extension_name()
    {
        var fx = Start("[Vortel]\nSettingExt = .tsv\n[Quillon.I18N]\nI18N = EN\nI18NLanguages = DE,EN\n");

        var pair = I18NModule.Str("hello", out var found);

        Assert.True(found);
        Assert.Equal("Hello", pair!.Translated);
        Assert.Equal("hello", pair.Origin);
        Assert.Equal("Hello", pair.ToString());
        string? asText = pair;
        Assert.Equal("Hello", asText);
        Assert.Equal("Hello", "hello".ToI18N());
        Assert.Equal("Hello", Quillon.I18N.Str("hello"));
        // Lookups through Str, ToI18N and I18N.Str share one loaded table, so the file is read
        // once.
        Assert.Equal(["I18N/EN.tsv"], fx.Reads);
    }

    [Fact]
    public void A_text_the_font_cannot_draw_is_logged_once_naming_key_and_language()
    {
        var fx = Start("[Vortel]\nSettingExt = .tsv\n[Quillon.I18N]\nI18N = FR\nI18NLanguages = DE,EN\n");
        // Replaces the FR table from Start; this works because nothing is read until the first
        // lookup.
        fx.Files["I18N/FR.tsv"] = TableFixture.Table("Id\tValue", "m", "hello\tBonjour", "welcome\tשלום עולם");

        Assert.Equal("שלום עולם", I18NModule.Str("welcome")!.Translated);
        Assert.Equal("שלום עולם", I18NModule.Str("welcome")!.Translated);
        Assert.Equal("Bonjour", I18NModule.Str("hello")!.Translated);

        var said = fx.Engine.Messages.Select(m => m.Text).Where(t => t.Contains("cannot draw", StringComparison.Ordinal)).ToList();
        var line = Assert.Single(said);
        // The text has eight letters but five distinct ones, listed in order of first appearance
        // without repeats or the space. The second lookup of the key adds no further line.
        Assert.Contains("Text `welcome` in language `FR` has characters the font cannot draw (U+05E9 'ש', U+05DC 'ל', U+05D5 'ו', U+05DD 'ם', U+05E2 'ע'); they show as boxes", line);
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("missing")]
    public void Empty_or_missing_translation_gives_a_null_text_with_the_key(string key)
    {
        Start(Languages);

        var pair = I18NModule.Str(key, out var found);

        // A row with an empty Value and a key with no row give the same result: found is false,
        // yet the pair is not null and carries the key as Origin.
        Assert.False(found);
        Assert.Null(pair!.Translated);
        Assert.Equal(key, pair.Origin);
        Assert.Null(pair.ToString());
        Assert.Null(key.ToI18N());
    }

    [Fact]
    public void Null_key_gives_null_and_loads_nothing()
    {
        var fx = Start(Languages);

        Assert.Null(I18NModule.Str(null, out var found));
        Assert.False(found);
        Assert.Null(((string?)null).ToI18N());
        // A null key is answered before the table is needed, so no file is opened.
        Assert.Empty(fx.Reads);
    }

    [Fact]
    public void Without_a_configured_language_the_first_listed_one_is_used_and_not_kept()
    {
        var fx = Start(Languages);

        Assert.Equal("DE", I18NModule.Lang);
        Assert.Equal("Hallo", "hello".ToI18N());
        Assert.Equal(["I18N/DE.tsv"], fx.Reads);
        // Falling back to the first listed language must not log the absent I18N key as a config
        // problem.
        Assert.False(fx.Engine.Logged("Cannot get config, section: Quillon.I18N, key: I18N"));
    }

    [Fact]
    public void SetLang_before_the_first_lookup_selects_the_file()
    {
        var fx = Start(Languages);

        I18NModule.SetLang("FR");

        Assert.Equal("Bonjour", "hello".ToI18N());
        Assert.Equal(["I18N/FR.tsv"], fx.Reads);
    }

    [Fact]
    public void SetLang_after_the_first_lookup_keeps_the_loaded_strings()
    {
        var fx = Start(Languages);
        Assert.Equal("Hallo", "hello".ToI18N());

        I18NModule.SetLang("FR");

        // Lang reports the new language at once, while the strings stay those of the DE table
        // already loaded.
        Assert.Equal("FR", I18NModule.Lang);
        Assert.Equal("Hallo", "hello".ToI18N());
        Assert.Equal(["I18N/DE.tsv"], fx.Reads);
    }

    [Fact]
    public void A_failed_load_is_tried_again_on_the_next_lookup()
    {
        var fx = Start(Languages);
        // The header has Text where Value is needed, so the load throws when it reaches the first
        // data row.
        fx.Files["I18N/DE.tsv"] = TableFixture.Table("Id\tText", "m", "hello\tHallo");

        var error = Assert.Throws<KeyNotFoundException>(() => "hello".ToI18N());
        Assert.Equal("not found header: Value (I18N/DE.tsv, row 1, line 3)", error.Message);

        fx.Files["I18N/DE.tsv"] = TableFixture.Table("Id\tValue", "m", "hello\tHallo");
        Assert.Equal("Hallo", "hello".ToI18N());
        // One read for the failed load and one for the retry; a failure is not remembered as a
        // loaded table.
        Assert.Equal(2, fx.Reads.Count);
    }

    [Fact]
    public void Table_row_gives_an_untranslated_pair()
    {
        Start(Languages);
        var row = Vortel.TableFile.LoadFromString("Id\tName\nm\n1\tTHEME_1_NAME\n2\t\n").ToList();

        // The cell text becomes Origin when there is one. Row 2 has an empty Name, so the second
        // argument "x" takes its place.
        Assert.Equal("THEME_1_NAME", row[0].Get_I18N(row[0]["Name"], "x").Origin);
        Assert.Null(row[0].Get_I18N(row[0]["Name"], "x").Translated);
        Assert.Equal("x", row[1].Get_I18N(row[1]["Name"], "x").Origin);
    }

    [Fact]
    public void Localization_table_columns_do_not_follow_the_selected_language()
    {
        var fx = Start(Languages);
        fx.Files["LocalizationTexts.bytes"] = TableFixture.Table(
            "ID\tEN\tDE\tES\tFR\tIT\tJP\tKR\tPT\tRU\tTC\tCN",
            "string\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring\tstring",
            "BTN_CLOSE\tClose\tSchließen\tCerrar\tFermer\tChiudi\t閉じる\t닫기\tFechar\tЗакрыть\t關閉\t关闭");
        I18NModule.SetLang("DE");

        var row = LocalizationTextsSettings.Get("BTN_CLOSE")!;

        // The columns are read by name, so JP and CN keep their own texts although the language is
        // DE.
        Assert.Equal("閉じる", row.JP);
        Assert.Equal("关闭", row.CN);
        Assert.Equal("Schließen", row.DE);
    }
}
