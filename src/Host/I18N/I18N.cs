namespace Quillon;

/// <summary>A translated text and the key (or raw text) it was made from.</summary>
public class I18N
{
    public I18N(string? translated, string? origin)
    {
        Translated = translated;
        Origin = origin;
    }

    public I18N(string? origin)
    {
        Origin = origin;
    }

    /// <summary>The text in the current language; null when there is none.</summary>
    public string? Translated { get; set; }

    /// <summary>The key that was looked up.</summary>
    public string? Origin { get; set; }

    public static implicit operator string?(I18N? value) => value?.Translated;

    /// <summary>The translated text of a key, or null.</summary>
    public static string? Str(string? str) => I18NModule.Str(str)?.Translated;

    public override string? ToString() => Translated;
}
