namespace Platform.Engine;

/// <summary>Interface languages a device can report.</summary>
public enum SystemLanguage
{
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    ChineseSimplified,
    ChineseTraditional,
    Hindi,
    Unknown,
}

/// <summary>Reads the language setting of the application facts.</summary>
public static class SystemLanguages
{
    /// <summary>The language named by the text ("English", "ChineseSimplified"); <see cref="SystemLanguage.Unknown"/> for anything else.</summary>
    public static SystemLanguage Parse(string? name) =>
        Enum.TryParse<SystemLanguage>(name, ignoreCase: true, out var language) && Enum.IsDefined(language) && !int.TryParse(name, out _)
            ? language
            : SystemLanguage.Unknown;
}
