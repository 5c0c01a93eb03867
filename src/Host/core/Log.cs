using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// The logging facade: level filter, time-stamped records to the engine log, error location and
/// subscribers, the daily log file, and assertions that log and then throw.
/// </summary>
public class Log
{
    private static readonly string Separator = new('=', 65);
    private static EngineLog? _hookedLog;
    private static readonly EngineLogHandler HookAdapter = OnEngineMessage;
    private static bool _isLogFile;

    static Log()
    {
        LogLevel = LogLevel.Info;
        _hasRegisterLogCallback = false;
        _isLogFile = false;
        try
        {
            IsEditor = Engine.Current.App.IsEditor;
        }
        catch (Exception e)
        {
            LogConsole_MultiThread("Log Static Constructor Failed!");
            LogConsole_MultiThread(e.Message + " , " + e.StackTrace);
        }
    }

    /// <summary>A record is emitted only when its level is at least this.</summary>
    public static LogLevel LogLevel { get; set; }

    public static bool IsEditor { get; set; }

    private static bool _hasRegisterLogCallback;

    /// <summary>Subscribers to every message that passes through the engine's log output.</summary>
    public static event LogCallback? LogCallbackEvent;

    /// <summary>Called with the raw text of every error.</summary>
    public static event Action<string>? LogErrorEvent;

    public static bool IsLogFile
    {
        get => _isLogFile;
        set
        {
            if (value == _isLogFile)
            {
                return;
            }

            _isLogFile = value;
            if (value)
            {
                AddLogCallback(LogFileCallbackHandler);
            }
            else
            {
                RemoveLogCallback(LogFileCallbackHandler);
            }
        }
    }

    // Without an argument array the message is taken as it is; with one (even empty) it is a format string.
    public static void Trace(string log) => DoLog(log, null, LogLevel.Trace);

    public static void Trace(string log, params object[]? args) => DoLog(log, args, LogLevel.Trace);

    public static void Debug(string log) => DoLog(log, null, LogLevel.Debug);

    public static void Debug(string log, params object[]? args) => DoLog(log, args, LogLevel.Debug);

    public static void Info(string log) => DoLog(log, null, LogLevel.Info);

    public static void Info(string log, params object[]? args) => DoLog(log, args, LogLevel.Info);

    public static void Warning(string err) => DoLog(err, null, LogLevel.Warning);

    public static void Warning(string err, params object[]? args) => DoLog(err, args, LogLevel.Warning);

    public static void LogWarning(string err) => DoLog(err, null, LogLevel.Warning);

    public static void LogWarning(string err, params object[]? args) => DoLog(err, args, LogLevel.Warning);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string err, params object[]? args) =>
        LogErrorWithStack(string.Format(CultureInfo.CurrentCulture, err, args ?? []), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string err, params object[]? args) =>
        LogErrorWithStack(string.Format(CultureInfo.CurrentCulture, err, args ?? []), 2);

    /// <summary>Logs an error with the location of frame <paramref name="stack"/> of the call stack.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string err = "", int stack = 2)
    {
        var frame = GetTopStack(stack);
        var method = frame?.GetMethod();
        var text = string.Format(
            CultureInfo.InvariantCulture,
            "[ERROR]{0}\n\n{1}:{2}\t{3}",
            err,
            frame?.GetFileName() ?? string.Empty,
            frame?.GetFileLineNumber() ?? 0,
            method is null ? string.Empty : $"{method.DeclaringType?.FullName}:{method}");
        System.Console.Out.Write(text);
        DoLog(text, null, LogLevel.Error);
        LogErrorEvent?.Invoke(err);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(Exception e)
    {
        var text = string.Format(CultureInfo.InvariantCulture, "Exception: {0}", e.Message);
        if (e.InnerException is not null)
        {
            text += string.Format(CultureInfo.InvariantCulture, " InnerException: {0}", e.InnerException.Message);
        }

        text += " , " + e.StackTrace;
        LogErrorWithStack(text, 2);
    }

    /// <summary>Each element's text followed by ", ", as one Info record.</summary>
    public static void Logs(params object?[] logs)
    {
        var text = string.Concat(logs.Select(l => l + ", "));
        DoLog(text, null, LogLevel.Info);
    }

    /// <summary>For worker threads: outside the editor only the standard output is touched.</summary>
    public static void LogConsole_MultiThread(string log) => LogConsole_MultiThread(log, null);

    public static void LogConsole_MultiThread(string log, params object[]? args)
    {
        if (IsEditor)
        {
            DoLog(log, args, LogLevel.Info);
            return;
        }

        System.Console.WriteLine(args is null ? log : string.Format(CultureInfo.CurrentCulture, log, args));
    }

    /// <summary>Frame <paramref name="stack"/> of the call stack, counting this method as frame 0.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static StackFrame? GetTopStack(int stack)
    {
        var trace = new StackTrace(true);
        if (trace.FrameCount == 0)
        {
            return null;
        }

        return trace.GetFrame(Math.Clamp(stack, 0, trace.FrameCount - 1));
    }

    public static void AddLogCallback(LogCallback callback)
    {
        InstallHook();
        LogCallbackEvent += callback;
    }

    public static void RemoveLogCallback(LogCallback callback) => LogCallbackEvent -= callback;

    /// <summary>Writes one message of the engine log to the daily file.</summary>
    public static void LogFileCallbackHandler(string condition, string stacktrace, LogLevel type)
    {
        try
        {
            LogToFile(type >= LogLevel.Error ? condition + "\n\n" : condition + stacktrace + "\n\n");
        }
        catch (Exception e)
        {
            try
            {
                LogToFile(string.Format(CultureInfo.InvariantCulture, "LogFileError: {0}, {1}", condition, e.Message));
            }
            catch (IOException)
            {
                // The file cannot be written at all; the engine log still has the message.
            }
            catch (UnauthorizedAccessException)
            {
            }
        }
    }

    public static void LogToFile(string szMsg) => LogToFile(szMsg, true);

    public static void LogToFile(string szMsg, bool append)
    {
        var path = GetLogPath();
        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }

        using var stream = new FileStream(path, append ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        using var writer = new StreamWriter(stream);
        writer.Write(szMsg);
        writer.Flush();
    }

    /// <summary>Path of today's log file (recomputed each time, so a run past midnight moves on).</summary>
    public static string GetLogPath()
    {
        var folder = IsEditor ? "logs/" : Path.Combine(Engine.Current.App.PersistentDataPath, "logs/");
        var now = DateTime.Now;
        return Path.Combine(folder, string.Format(CultureInfo.InvariantCulture, "game_{0}_{1}_{2}.log", now.Year, now.Month, now.Day));
    }

    public static bool HasLogFile() => File.Exists(GetLogPath());

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Assert(bool result)
    {
        if (!result)
        {
            LogErrorWithStack("Assertion Failed!", 2);
            throw new AssertException("Assert");
        }
    }

    public static void Assert(int result) => Assert(result != 0);

    public static void Assert(long result) => Assert(result != 0);

    public static void Assert(object? obj) => Assert(obj is not null);

    /// <summary>True when <paramref name="obj"/> is present; otherwise logs "[!!!]" and the text.</summary>
    public static bool Check(object? obj, string? formatStr = null, params object[]? args)
    {
        if (obj is not null)
        {
            return true;
        }

        var text = string.IsNullOrEmpty(formatStr) ? "[Check Null] Failed!" : formatStr;
        LogError("[!!!]" + text, args);
        return false;
    }

    internal static void DoLog(string message, object[]? args, LogLevel level)
    {
        if (LogLevel > level)
        {
            return;
        }

        if (args is not null)
        {
            message = string.Format(CultureInfo.CurrentCulture, message, args);
        }

        var record = "[" + DateTime.Now.ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture) + "]" + message + "\n\n" + Separator + "\n\n";
        var output = Engine.Current.Log;
        switch (level)
        {
            case LogLevel.Trace:
            case LogLevel.Warning:
                output.Write(record, LogType.Warning);
                break;
            case LogLevel.Error:
                output.Write(record, LogType.Error);
                break;
            default:
                output.Write(record, LogType.Log);
                break;
        }
    }

    private static void InstallHook()
    {
        var log = Engine.Current.Log;
        if (_hasRegisterLogCallback && ReferenceEquals(_hookedLog, log))
        {
            return;
        }

        // A new engine (tests start several) gets the same adapter.
        if (_hookedLog is not null)
        {
            _hookedLog.MessageReceivedThreaded -= HookAdapter;
        }

        log.MessageReceivedThreaded += HookAdapter;
        _hookedLog = log;
        _hasRegisterLogCallback = true;
    }

    private static void OnEngineMessage(string text, string stackTrace, LogType type)
    {
        var level = type switch
        {
            LogType.Error => LogLevel.Error,
            LogType.Warning => LogLevel.Warning,
            _ => LogLevel.Info,
        };
        OnLogCallback(text, stackTrace, level);
    }

    private static void OnLogCallback(string condition, string stackTrace, LogLevel type)
    {
        var handlers = LogCallbackEvent;
        if (handlers is null)
        {
            return;
        }

        lock (handlers)
        {
            handlers(condition, stackTrace, type);
        }
    }
}

/// <summary>Adds nothing to <see cref="Log"/>; kept for callers that use this name.</summary>
public class Logger : Log
{
}

/// <summary>Raised by failed assertions after they have logged.</summary>
public sealed class AssertException(string message) : Exception(message)
{
}
