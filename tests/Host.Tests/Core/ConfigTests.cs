/*
 * Checks how the application's configuration text is laid over the built-in defaults, how lookups
 * behave for missing keys and malformed text, and how ReadLimits takes its caps from the result.
 * Most tests pass the text to TestEngine and then read through AppEngine.GetConfig, which raises
 * parse errors at that first read. The limits are loaded by AppEngine.PreloadConfigs, so it is
 * called before they are checked. The last test builds EngineConfigs directly and needs no engine.
 */
using IniParser.Exceptions;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Core;

public class ConfigTests
{
    [Fact]
    public void Application_text_overrides_key_by_key_and_adds_sections()
    {
        // The tab and space after "Lua" must be trimmed, since LuaPath is expected as the bare
        // word.
        using var t = new TestEngine(appConfigs: "[Vortel]\nAssetBundleExt = .ab\n\n[Quillon.Lua]\nLuaPath = Lua\t \n");
        Assert.Equal(".ab", AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleExt));
        // This key is not in the text above although its section is, so overriding one key must
        // leave the section's other defaults in place.
        Assert.Equal("Bundles", AppEngine.GetConfig(VortelDefaultConfigs.StreamingBundlesFolderName));
        Assert.Equal("1", AppEngine.GetConfig("Vortel", "IsLoadAssetBundle"));
        Assert.Equal("Lua", AppEngine.GetConfig("Quillon.Lua", "LuaPath"));
        Assert.Equal("Vortel.UI.StandardUIBridge", AppEngine.GetConfig("Vortel.UI", "UIModuleBridge"));
        Assert.Equal("(I18N/.*)|(StringsTable.*)", AppEngine.GetConfig("Vortel.Setting", "SettingCodeIgnorePattern"));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Read_limits_come_from_the_configuration_and_bad_values_fall_back_to_the_default()
    {
        // Two usable values, then four bad ones: zero, a negative number, one beyond the int range
        // and a word. Each bad one logs its own error, which gives the count of 4 below.
        using var t = new TestEngine(appConfigs: "[Vortel.ReadLimits]\nMaxImageSide = 1024\nMaxTemplateNodes = 3\n"
            + "MaxFontBytes = 0\nMaxSoundSamples = -5\nDecodeDeadlineMs = 99999999999\nMaxGlyphSide = lots\n");
        AppEngine.PreloadConfigs();

        Assert.Equal(1024, ReadLimits.MaxImageSide);
        Assert.Equal(3, ReadLimits.MaxTemplateNodes);
        // Not named in the text, so the default of 256 * 1048576 bytes applies and no error is
        // logged for it.
        Assert.Equal(256L << 20, ReadLimits.MaxArchiveEntryBytes);
        Assert.Equal(64 << 20, ReadLimits.MaxFontBytes);
        Assert.Equal(32L << 20, ReadLimits.MaxSoundSamples);
        Assert.Equal(10_000, ReadLimits.DecodeDeadlineMs);
        Assert.Equal(2048, ReadLimits.MaxGlyphSide);
        Assert.Equal(4, t.Errors.Count(e => e.Contains("AppConfigs [Vortel.ReadLimits]", StringComparison.Ordinal)));
        Assert.Contains(t.Errors, e => e.Contains("MaxFontBytes = \"0\" is not a whole number from 1 to 1073741824; the default 67108864 is used", StringComparison.Ordinal));

        // The caps hold for the readers of this engine.
        var json = "{\"children\":[{},{},{}]}"u8.ToArray();
        // The root and its three children make four nodes, one more than the configured cap of 3.
        var e = Assert.Throws<InvalidDataException>(() => NodeTemplates.LoadTemplate(json, "ui/big.prefab", t.Engine));
        Assert.Contains("more than 3 nodes", e.Message, StringComparison.Ordinal);

        // Another engine keeps its own.
        using var other = new TestEngine();
        // The limits are loaded again for the engine created last, whose text is not set here, so
        // the side is the default 8192 and not the 1024 from above.
        AppEngine.PreloadConfigs();
        Assert.Equal(8192, ReadLimits.MaxImageSide);
    }

    [Fact]
    public void Missing_keys_return_nothing_and_log_only_when_asked()
    {
        using var t = new TestEngine(appConfigs: "Loose = 1\n[Vortel]\nIsDevelopMode = true\n");
        Assert.Null(AppEngine.GetConfig("Quillon.I18N", "I18N", showLog: false));
        Assert.Empty(t.Errors);
        Assert.Null(AppEngine.GetConfig(VortelDefaultConfigs.SettingExt));
        // Single also proves that neither the silent lookup above nor the loose line before the
        // first section was logged.
        Assert.Contains("Cannot get config, section: Vortel, key: SettingExt", Assert.Single(t.Errors));
        // A key written before the first section cannot be reached through an empty section name.
        Assert.Null(AppEngine.GetConfig("", "Loose", showLog: false));
        Assert.Equal("true", AppEngine.GetConfig("Vortel", "IsDevelopMode"));
    }

    [Theory]
    [InlineData("[Vortel]\nthis is junk\n")]
    [InlineData("[Vortel]\nA = 1\nA = 2\n")]
    [InlineData("[X]\nA = 1\n[X]\nB = 2\n")]
    public void Malformed_text_raises_to_the_first_reader_and_nothing_is_cached(string text)
    {
        using var t = new TestEngine(appConfigs: text);
        var e = Assert.Throws<ParsingException>(() => AppEngine.GetConfig("Vortel", "AssetBundleExt"));
        Assert.Contains("line", e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("The configuration \"AppConfigs\" (built-in text)", e.Message, StringComparison.Ordinal);
        Assert.True(t.Logged("The configuration \"AppConfigs\""), "the error names the file");
        // The text is replaced after the failure. The read below sees the new value only because
        // the failed parse left nothing cached.
        t.Engine.Resources.SetText("AppConfigs", "[Vortel]\nAssetBundleExt = .ok\n");
        Assert.Equal(".ok", AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleExt));
    }

    [Fact]
    public void Throwing_lookups_name_the_section_and_key_and_text_round_trips()
    {
        // With null there is no application text, so just the built-in sections exist. "Nope"
        // therefore fails at the section, while "Vortel" is found and fails at the key.
        var configs = new EngineConfigs(null);
        Assert.Equal("Not found section from ini config: Nope", Assert.Throws<KeyNotFoundException>(() => configs.GetConfig("Nope", "k", true)).Message);
        Assert.Equal("Not found section:`Vortel`, key:`k` config", Assert.Throws<KeyNotFoundException>(() => configs.GetConfig("Vortel", "k", true)).Message);
        // The written text is parsed again on top of the defaults, so it has to be valid input for
        // the same parser.
        var again = new EngineConfigs(configs.ToIniString());
        Assert.Equal(".bytes", again.GetConfig("Vortel", "AssetBundleExt"));
        Assert.Equal(["Vortel", "Vortel.Setting", "Vortel.UI"], configs.GetSections().Select(s => s.SectionName));
    }
}
