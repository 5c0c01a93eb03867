namespace Platform.Engine;

/// <summary>
/// The engine log for scripts: messages, warnings and errors straight to the engine's output
/// (the host's own facade, with levels and records, is <c>Vortel.Log</c>). Not named "Debug", so
/// it never clashes with System.Diagnostics in code that uses both namespaces.
/// </summary>
public static class DebugLog
{
    public static void Log(object? message) => Engine.Current.Log.Log(message?.ToString() ?? "Null");

    public static void LogWarning(object? message) => Engine.Current.Log.LogWarning(message?.ToString() ?? "Null");

    public static void LogError(object? message) => Engine.Current.Log.LogError(message?.ToString() ?? "Null");

    public static void LogException(Exception exception) => Engine.Current.Log.LogException(exception);
}
