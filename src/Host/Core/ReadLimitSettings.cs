using System.Globalization;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// The caps of the file readers (<see cref="ReadLimits"/>) as settings of section
/// "Vortel.ReadLimits", one key per cap under its name. A missing key keeps the default; a value
/// that is not a whole number from 1 to the cap's maximum is logged and the default is used.
/// </summary>
public static class ReadLimitSettings
{
    public const string Section = "Vortel.ReadLimits";

    /// <summary>Sets every cap of the current engine from the configuration.</summary>
    public static void Apply(EngineConfigs configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        foreach (var limit in ReadLimits.All)
        {
            ReadLimits.Set(limit.Name, Read(configs, limit));
        }
    }

    private static long Read(EngineConfigs configs, ReadLimit limit)
    {
        var text = configs.GetConfig(Section, limit.Name)?.Trim();
        if (string.IsNullOrEmpty(text))
        {
            return limit.Default;
        }

        if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value) && value >= 1 && value <= limit.Maximum)
        {
            return value;
        }

        Log.Error(
            "AppConfigs [{0}] {1} = \"{2}\" is not a whole number from 1 to {3}; the default {4} is used.",
            Section,
            limit.Name,
            text,
            limit.Maximum,
            limit.Default);
        return limit.Default;
    }
}
