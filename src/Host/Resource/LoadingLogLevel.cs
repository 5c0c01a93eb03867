namespace Vortel;

/// <summary>Verbosity of the resource module's request and load-time logging.</summary>
public enum LoadingLogLevel
{
    None = 0,
    ShowTime = 1,
    ShowDetail = 2,
}
