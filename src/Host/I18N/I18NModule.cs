using System.Globalization;
using Platform.Engine;
using Vortel;

namespace Quillon;

/// <summary>
/// The strings of one language, loaded from the setting folder's I18N/&lt;lang&gt;&lt;SettingExt&gt;
/// on the first lookup and kept for the rest of the process.
/// </summary>
public static class I18NModule
{
    private static ModuleState S => HostState.Of<ModuleState>();

    /// <summary>The loaded strings: text key to translation.</summary>
    public static Dictionary<string, string> Strs => S.Strs;

    /// <summary>
    /// The selected language; else the configured "I18N" (then kept); else the first of
    /// "I18NLanguages", read again each time until a language is selected.
    /// </summary>
    public static string Lang
    {
        get
        {
            if (S.Lang is not null)
            {
                return S.Lang;
            }

            var configured = AppEngine.GetConfig("Quillon.I18N", "I18N", false);
            if (!string.IsNullOrEmpty(configured))
            {
                S.Lang = configured;
                return configured;
            }

            var languages = AppEngine.GetConfig("Quillon.I18N", "I18NLanguages", true);
            return languages?.Split(',')[0] ?? string.Empty;
        }
    }

    /// <summary>Selects a language; strings already loaded stay as they are.</summary>
    public static void SetLang(string lang) => S.Lang = lang;

    public static void Init()
    {
        if (S.IsInited)
        {
            return;
        }

        var ext = AppEngine.GetConfig(VortelDefaultConfigs.SettingExt) ?? string.Empty;
        var name = string.Format(CultureInfo.InvariantCulture, "I18N/{0}{1}", Lang, ext);
        var table = SettingModule.Get(name, false);
        foreach (var row in table)
        {
            Strs[row["Id"]] = row["Value"];
        }

        S.IsInited = true;
    }

    public static I18N? Str(string? str) => Str(str, out _);

    /// <summary>The pair for a key; its translated text is null when the key has no non-empty translation.</summary>
    public static I18N? Str(string? str, out bool result)
    {
        result = false;
        if (str is null)
        {
            return null;
        }

        if (!S.IsInited)
        {
            Init();
        }

        if (Strs.TryGetValue(str, out var value) && !string.IsNullOrEmpty(value))
        {
            result = true;
            CheckDrawable(str, value);
            return new I18N(value, str);
        }

        return new I18N(str);
    }

    /// <summary>Forgets the loaded strings (the language stays); the next lookup reads the file again, an updated copy included.</summary>
    public static void Reload()
    {
        S.IsInited = false;
        Strs.Clear();
        S.Checked.Clear();
    }

    // A text the font has no glyph for draws as boxes: said once per key and language, at its first lookup.
    private static void CheckDrawable(string key, string value)
    {
        if (!S.Checked.Add(key))
        {
            return;
        }

        var missing = Font.Default.MissingCharacters(value);
        if (missing.Count > 0)
        {
            Log.Warning("Text `{0}` in language `{1}` has characters the font cannot draw ({2}); they show as boxes", key, Lang, string.Join(", ", missing));
        }
    }

    /// <summary>Back to nothing selected and nothing loaded; for tests.</summary>
    // The language and strings of one engine.
    private sealed class ModuleState
    {
        public readonly Dictionary<string, string> Strs = new(StringComparer.Ordinal);
        public readonly HashSet<string> Checked = new(StringComparer.Ordinal);
        public string? Lang;
        public bool IsInited;
    }
}
