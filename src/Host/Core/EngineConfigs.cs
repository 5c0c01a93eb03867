using IniParser.Model;
using IniParser.Model.Configuration;
using IniParser.Parser;

namespace Vortel;

/// <summary>The framework's configuration: the built-in defaults overlaid key by key with "AppConfigs".</summary>
public class EngineConfigs
{
    public static readonly string DefaultEngineConfigs = """
        [Vortel]
        ProductRelPath = Product
        AssetBundleBuildRelPath = Product/Bundles
        StreamingBundlesFolderName = Bundles
        AssetBundleExt = .bytes	
        IsLoadAssetBundle = 1	
        IsEditorLoadAsset = 0	

        [Vortel.Setting]
        SettingSourcePath = Product/SettingSource
        SettingCompiledPath = Product/Setting
        SettingResourcesPath = Setting
        SettingCodeIgnorePattern = (I18N/.*)|(StringsTable.*)

        [Vortel.UI]
        UIModuleBridge = Vortel.UI.StandardUIBridge
        """;

    private readonly IniData _iniData;

    public EngineConfigs(string? customConfigs = null)
    {
        _iniData = Parse(DefaultEngineConfigs);
        if (string.IsNullOrWhiteSpace(customConfigs))
        {
            return;
        }

        var custom = Parse(customConfigs);
        if (custom is null)
        {
            return;
        }

        MergeInto(_iniData, custom);
    }

    /// <summary>
    /// INI text of <paramref name="baseText"/> with the keys of <paramref name="overText"/> put over
    /// it key by key (a local override of "AppConfigs"); either text that cannot be parsed throws.
    /// </summary>
    public static string MergeText(string? baseText, string overText)
    {
        var merged = string.IsNullOrWhiteSpace(baseText) ? new IniData() : Parse(baseText);
        MergeInto(merged, Parse(overText));
        return merged.ToString();
    }

    private static void MergeInto(IniData target, IniData custom)
    {
        target.Global.Merge(custom.Global);
        foreach (var section in custom.Sections)
        {
            if (!target.Sections.ContainsSection(section.SectionName))
            {
                target.Sections.AddSection(section.SectionName);
            }

            target.Sections[section.SectionName].Merge(section.Keys);
        }
    }

    /// <summary>The value of a key; nothing when the section or key is missing (or an error with <paramref name="throwError"/>).</summary>
    public string? GetConfig(string section, string key, bool throwError = false)
    {
        if (!_iniData.Sections.ContainsSection(section))
        {
            return throwError ? throw new KeyNotFoundException("Not found section from ini config: " + section) : null;
        }

        var keys = _iniData.Sections[section];
        if (!keys.ContainsKey(key))
        {
            return throwError ? throw new KeyNotFoundException($"Not found section:`{section}`, key:`{key}` config") : null;
        }

        return keys[key];
    }

    public SectionDataCollection GetSections() => _iniData.Sections;

    public string ToIniString() => _iniData.ToString();

    /// <summary>Reads INI text strictly: junk lines, repeated keys and repeated headers are errors.</summary>
    internal static IniData Parse(string text)
    {
        var parser = new IniDataParser(new IniParserConfiguration
        {
            AllowDuplicateKeys = false,
            AllowDuplicateSections = false,
            AllowKeysWithoutSection = true,
            SkipInvalidLines = false,
            ThrowExceptionsOnError = true,
            CommentString = ";",
            CaseInsensitive = false,
        });
        return parser.Parse(text);
    }
}
