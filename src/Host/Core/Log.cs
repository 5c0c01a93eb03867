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

    // The logging classes themselves: an error's location is the first frame outside them.
    private static readonly HashSet<Type> LoggingTypes = [typeof(Log), typeof(Logger), typeof(Debuger)];

    private static LogState S => HostState.Of<LogState>();

    /// <summary>A record is emitted only when its level is at least this.</summary>
    public static LogLevel LogLevel
    {
        get => S.Level;
        set => S.Level = value;
    }

    /// <summary>The engine's editor flag, taken when the engine's log state is first used.</summary>
    public static bool IsEditor
    {
        get => S.IsEditor;
        set => S.IsEditor = value;
    }

    /// <summary>
    /// Ties the log to the script runtime: where a call from a script comes from, and which
    /// subscribers are script functions (delivered on the main thread only). Set by the Lua module.
    /// </summary>
    internal static LogScriptHooks? ScriptHooks
    {
        get => S.ScriptHooks;
        set => S.ScriptHooks = value;
    }

    /// <summary>Subscribers to every message that passes through the engine's log output.</summary>
    public static event LogCallback? LogCallbackEvent
    {
        add => AddSubscriber(value);
        remove => RemoveSubscriber(value);
    }

    /// <summary>Called with the raw text of every error.</summary>
    public static event Action<string>? LogErrorEvent
    {
        add
        {
            lock (S.Gate)
            {
                S.ErrorEvent += value;
            }
        }

        remove
        {
            lock (S.Gate)
            {
                S.ErrorEvent -= value;
            }
        }
    }

    public static bool IsLogFile
    {
        get => S.IsLogFile;
        set
        {
            var state = S;
            if (value == state.IsLogFile)
            {
                return;
            }

            state.IsLogFile = value;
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
    public static void Error(string err, params object[]? args) => LogErrorWithStack(Format(err, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string err, params object[]? args) => LogErrorWithStack(Format(err, args), 2);

    /// <summary>
    /// Logs an error with the location of its caller: frame <paramref name="stack"/> of the call
    /// stack, or the first frame above it outside the logging classes; for a call made by a script,
    /// the script's chunk and line. Never throws.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string err = "", int stack = 2)
    {
        try
        {
            err ??= string.Empty;
            var text = "[ERROR]" + err + "\n\n" + CallerLocation(stack + 1);
            var output = Engine.HasCurrent ? Engine.Current.Log : null;

            // Where the engine log is the console already, the error reaches it once.
            if (output?.Console is null || !ReferenceEquals(output.Console, System.Console.Out))
            {
                System.Console.Out.Write(text);
            }

            DoLog(text, null, LogLevel.Error);
            Action<string>? handlers;
            lock (S.Gate)
            {
                handlers = S.ErrorEvent;
            }

            handlers?.Invoke(err);
        }
        catch (Exception e)
        {
            Fallback(err, e);
        }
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

        System.Console.WriteLine(Format(log, args));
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

    public static void AddLogCallback(LogCallback callback) => AddSubscriber(callback);

    public static void RemoveLogCallback(LogCallback callback) => RemoveSubscriber(callback);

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
        if (!IsEditor)
        {
            // A link at logs/ or at the day's file must not carry the script's text out of the per-user folder.
            UserFolder.Checked(Engine.Current.App.PersistentDataPath, path);
        }

        var dir = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir) && !Directory.Exists(dir))
        {
            Directory.CreateDirectory(dir);
        }

        var cap = LogFileMaxBytes;
        if (szMsg.Length > cap / 8)
        {
            // One message never takes more than part of the file.
            szMsg = szMsg[..(int)(cap / 8)] + string.Format(CultureInfo.InvariantCulture, " ... ({0} characters, cut to fit the log file)\n", szMsg.Length);
        }

        if (append)
        {
            KeepUnderCap(path, System.Text.Encoding.UTF8.GetByteCount(szMsg));
        }

        using var stream = new FileStream(path, append ? FileMode.Append : FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite);
        using var writer = new StreamWriter(stream);
        writer.Write(szMsg);
        writer.Flush();
    }

    /// <summary>The most a day's log file may hold ("[Vortel] LogFileMaxBytes"); past it the oldest lines are dropped.</summary>
    public static long LogFileMaxBytes =>
        long.TryParse(AppEngine.GetConfig("Vortel", "LogFileMaxBytes", false), NumberStyles.Integer, CultureInfo.InvariantCulture, out var max) && max >= 4096 ? max : 8L << 20;

    // Before an append that would pass the cap: the newest lines that fill half of it stay, behind one line saying how many went.
    private static void KeepUnderCap(string path, long adding)
    {
        var cap = LogFileMaxBytes;
        var info = new FileInfo(path);
        if (!info.Exists || info.Length + adding <= cap)
        {
            return;
        }

        var bytes = File.ReadAllBytes(path);
        var keepFrom = (int)Math.Max(0, bytes.Length - (cap / 2));
        while (keepFrom < bytes.Length && keepFrom > 0 && bytes[keepFrom - 1] != (byte)'\n')
        {
            keepFrom++;
        }

        var dropped = bytes.AsSpan(0, keepFrom).Count((byte)'\n');
        var note = System.Text.Encoding.UTF8.GetBytes(string.Format(CultureInfo.InvariantCulture, "[log] {0} older lines dropped: the log file is capped at {1} bytes\n", dropped, cap));
        var kept = new byte[note.Length + bytes.Length - keepFrom];
        note.CopyTo(kept, 0);
        bytes.AsSpan(keepFrom).CopyTo(kept.AsSpan(note.Length));
        UserFolder.WriteAllBytes(IsEditor ? Path.GetDirectoryName(Path.GetFullPath(path))! : Engine.Current.App.PersistentDataPath, path, kept);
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
        try
        {
            if (LogLevel > level)
            {
                return;
            }

            message = Format(message ?? string.Empty, args);
            var record = "[" + DateTime.Now.ToString("HH:mm:ss.ffff", CultureInfo.InvariantCulture) + "]" + message + "\n\n" + Separator + "\n\n";
            if (!Engine.HasCurrent)
            {
                System.Console.WriteLine(record);
                return;
            }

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
        catch (Exception e)
        {
            Fallback(message, e);
        }
    }

    /// <summary>
    /// The message formatted with its arguments; without arguments (none, or an empty array) it
    /// is taken as it is, and braces that do not match the arguments leave it unformatted with the
    /// arguments appended, so a text with braces never breaks a log call.
    /// </summary>
    internal static string Format(string message, object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return message;
        }

        try
        {
            return string.Format(CultureInfo.CurrentCulture, message, args);
        }
        catch (FormatException)
        {
            return message + " [" + string.Join(", ", args) + "]";
        }
    }

    // "file:line\tType:method" of the caller of the log call; "chunk:line\tlua" for a script.
    private static string CallerLocation(int skip)
    {
        var trace = new StackTrace(Math.Max(0, skip), true);
        for (var i = 0; i < trace.FrameCount; i++)
        {
            var frame = trace.GetFrame(i);
            var method = frame?.GetMethod();
            var owner = method?.DeclaringType;
            if (owner is not null && LoggingTypes.Contains(owner))
            {
                continue;
            }

            // Call plumbing (reflection, compiled accessors, the binding layer): when a script
            // made the call it is the caller; otherwise look further up.
            if (IsPlumbing(owner))
            {
                if (ScriptHooks?.Location() is { } where)
                {
                    return where + "\tlua";
                }

                continue;
            }

            return string.Format(
                CultureInfo.InvariantCulture,
                "{0}:{1}\t{2}",
                frame?.GetFileName() ?? string.Empty,
                frame?.GetFileLineNumber() ?? 0,
                method is null ? string.Empty : $"{owner?.FullName}:{method}");
        }

        return ":0\t";
    }

    // Compiled accessors have no declaring type or live in a dynamic assembly; a type without a
    // namespace is not plumbing: the game's own classes have none.
    private static bool IsPlumbing(Type? owner) =>
        owner is null ||
        owner.Assembly.IsDynamic ||
        owner == typeof(RuntimeMethodHandle) ||
        (owner.Namespace is { } ns &&
            (ns.StartsWith("Platform.Lua", StringComparison.Ordinal) ||
            ns.StartsWith("System.Reflection", StringComparison.Ordinal) ||
            ns.StartsWith("System.Runtime", StringComparison.Ordinal) ||
            ns.StartsWith("System.Linq.Expressions", StringComparison.Ordinal)));

    // A log call must not throw: what cannot go through the engine log goes to the standard error.
    private static void Fallback(string? message, Exception e)
    {
        try
        {
            System.Console.Error.WriteLine("Log failed (" + e.GetType().Name + ": " + e.Message + "): " + message);
        }
        catch (IOException)
        {
        }
    }

    private static void AddSubscriber(LogCallback? callback)
    {
        if (callback is null)
        {
            return;
        }

        var state = S;
        lock (state.Gate)
        {
            InstallHook(state);
            var hooks = state.ScriptHooks;
            var onMain = hooks is not null && hooks.IsScriptCallback(callback);
            state.Subscribers = [.. state.Subscribers, new Subscriber(callback, onMain)];
        }
    }

    private static void RemoveSubscriber(LogCallback? callback)
    {
        if (callback is null)
        {
            return;
        }

        var state = S;
        lock (state.Gate)
        {
            var list = state.Subscribers;
            for (var i = list.Length - 1; i >= 0; i--)
            {
                if (list[i].Callback == callback)
                {
                    state.Subscribers = [.. list[..i], .. list[(i + 1)..]];
                    return;
                }
            }
        }
    }

    private static void InstallHook(LogState state)
    {
        if (state.HookedLog is not null || !Engine.HasCurrent)
        {
            return;
        }

        var engine = Engine.Current;
        state.Engine = engine;
        state.HookedLog = engine.Log;
        engine.Log.MessageReceivedThreaded += state.OnEngineMessage;
    }

    // The log state of one engine: threshold, flags, subscribers and the hook on its log output.
    private sealed class LogState
    {
        public readonly object Gate = new();
        public LogLevel Level = LogLevel.Info;
        public bool IsEditor = Engine.HasCurrent && Engine.Current.App.IsEditor;
        public bool IsLogFile;
        public LogScriptHooks? ScriptHooks;
        public Action<string>? ErrorEvent;
        public Subscriber[] Subscribers = [];
        public EngineLog? HookedLog;
        public Engine? Engine;

        public void OnEngineMessage(string text, string stackTrace, LogType type)
        {
            var level = type switch
            {
                LogType.Error => LogLevel.Error,
                LogType.Warning => LogLevel.Warning,
                _ => LogLevel.Info,
            };

            // Subscribers run one message at a time, under the lock on the list; script
            // functions run only on the main thread, so from other threads they are posted there.
            lock (Gate)
            {
                foreach (var s in Subscribers)
                {
                    if (s.OnMainThread && Engine is { IsMainThread: false } engine)
                    {
                        var callback = s.Callback;
                        engine.Post(() => Deliver(callback, text, stackTrace, level));
                        continue;
                    }

                    Deliver(s.Callback, text, stackTrace, level);
                }
            }
        }

        private static void Deliver(LogCallback callback, string text, string stackTrace, LogLevel level)
        {
            try
            {
                callback(text, stackTrace, level);
            }
            catch (Exception e)
            {
                // Logging the failure through the log would come straight back here.
                Fallback("a log subscriber threw", e);
            }
        }
    }

    private readonly record struct Subscriber(LogCallback Callback, bool OnMainThread);
}

/// <summary>What the log needs from the script runtime.</summary>
/// <param name="Location">"chunk:line" of the script calling into the host now, or null.</param>
/// <param name="IsScriptCallback">Whether a delegate runs a script function (main thread only).</param>
public sealed record LogScriptHooks(Func<string?> Location, Func<Delegate, bool> IsScriptCallback);

/// <summary>Adds nothing to <see cref="Log"/>; kept for callers that use this name.</summary>
public class Logger : Log
{
}

/// <summary>Raised by failed assertions after they have logged.</summary>
public sealed class AssertException(string message) : Exception(message)
{
}
