using Vortel;

namespace Quillon;

/// <summary>Lookups of translated text from strings and table rows.</summary>
public static class I18NExtensions
{
    /// <summary>The translated text of the key, or null.</summary>
    public static string? ToI18N(this string? str) => I18NModule.Str(str)?.Translated;

    /// <summary>A pair holding the field as its origin, not translated.</summary>
    public static I18N Get_I18N(this TableFileRow row, string? value, string defaultValue) =>
        new(row.Get_string(value, defaultValue));
}
