using System.Diagnostics;

namespace Platform.Engine;

/// <summary>Severity of a message in the engine's log output.</summary>
public enum LogType
{
    Error = 0,
    Assert = 1,
    Warning = 2,
    Log = 3,
    Exception = 4,
}

/// <summary>Receives every message of the engine log, on the thread that logged it.</summary>
public delegate void EngineLogHandler(string text, string stackTrace, LogType type);

/// <summary>
/// The engine's log output: three severities written to the console, plus a threaded hook
/// that reports every message from any thread.
/// </summary>
public sealed class EngineLog
{
    private readonly object _writeLock = new();

    /// <summary>Fires for every message, on the thread that wrote it.</summary>
    public event EngineLogHandler? MessageReceivedThreaded;

    /// <summary>Where messages are echoed; null keeps the log silent (tests).</summary>
    public TextWriter? Console { get; set; } = System.Console.Out;

    /// <summary>Messages below this severity are not echoed to the console (they still reach the hook).</summary>
    public bool EchoPlainMessages { get; set; } = true;

    public void Log(string message) => Write(message, LogType.Log);

    public void LogWarning(string message) => Write(message, LogType.Warning);

    public void LogError(string message) => Write(message, LogType.Error);

    public void LogException(Exception e) => Write(e.ToString(), LogType.Exception);

    public void Write(string message, LogType type)
    {
        var stack = type is LogType.Error or LogType.Exception or LogType.Assert
            ? new StackTrace(2, true).ToString()
            : string.Empty;
        var console = Console;
        if (console is not null && (EchoPlainMessages || type != LogType.Log))
        {
            lock (_writeLock)
            {
                console.WriteLine(type == LogType.Log ? message : $"{type}: {message}");
            }
        }

        MessageReceivedThreaded?.Invoke(message, stack, type);
    }
}
