using System.Globalization;

namespace Vortel;

/// <summary>The field parsers used by rows and by the generated row classes.</summary>
public class TableRowFieldParser
{
    /// <summary><paramref name="value"/> when it is neither null nor empty, else <paramref name="defaultValue"/>.</summary>
    public string Get_string(string? value, string defaultValue) =>
        string.IsNullOrEmpty(value) ? defaultValue : value;

    /// <summary>
    /// The field as a 32-bit integer: empty gives the default, an empty default gives 0; white space
    /// around it and one sign are allowed, anything else raises a format or overflow error.
    /// </summary>
    public int Get_int(string? value, string? defaultValue)
    {
        var text = string.IsNullOrEmpty(value) ? defaultValue : value;
        if (string.IsNullOrEmpty(text))
        {
            return 0;
        }

        return int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
    }
}
