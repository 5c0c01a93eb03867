using System.Globalization;

namespace Platform.Sdk;

/// <summary>
/// The words the stand-ins show (ad screens, sheets, toasts), asked for by key so the game can give
/// them in the player's language (main thread). Without a lookup, or for a key it lacks, the English
/// text shows; "{0}" takes the argument.
/// </summary>
public sealed class SdkTexts
{
    /// <summary>The game's text for a key, or null or empty when it has none.</summary>
    public Func<string, string?>? Lookup { get; set; }

    public string Get(string key, string english)
    {
        string? text = null;
        try
        {
            text = Lookup?.Invoke(key);
        }
        catch (InvalidOperationException)
        {
            // The game's texts are not loaded (yet): English stands in.
        }

        return string.IsNullOrEmpty(text) ? english : text;
    }

    public string Format(string key, string english, object? value) =>
        Get(key, english).Replace("{0}", Convert.ToString(value, CultureInfo.InvariantCulture) ?? string.Empty, StringComparison.Ordinal);
}
