namespace Vortel;

/// <summary>Threshold levels of <see cref="Log"/>.</summary>
public enum LogLevel
{
    All = 0,
    Trace = 1,
    Debug = 2,
    Info = 3,
    Warning = 4,
    Error = 5,
}

/// <summary>Receives every message of the engine's log output.</summary>
public delegate void LogCallback(string condition, string stackTrace, LogLevel type);
