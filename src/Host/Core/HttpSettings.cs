using Platform.Sdk.Http;

namespace Vortel;

/// <summary>
/// The HTTP client's settings that only the configuration may change, section "Vortel.Http":
/// <c>AllowedHosts</c>, hosts (names or addresses, separated by commas or spaces) that requests may
/// reach although they are loopback, link-local or private addresses. Empty by default: only
/// public addresses.
/// </summary>
public static class HttpSettings
{
    public const string Section = "Vortel.Http";

    public static void Apply(EngineConfigs configs)
    {
        ArgumentNullException.ThrowIfNull(configs);
        if (configs.GetConfig(Section, "AllowedHosts") is { } text)
        {
            HttpManager.AllowedHosts = text.Split([',', ' ', '\t'], StringSplitOptions.RemoveEmptyEntries);
        }
    }
}
