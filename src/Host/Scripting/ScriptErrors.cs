using System.Globalization;
using System.Text.RegularExpressions;
using Platform.Engine;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>A Lua error that escaped to the engine: the chunk and line it names (empty and 0 when it names none) and Lua's message.</summary>
public delegate void ScriptErrorDelegate(string chunk, int line, string message);

/// <summary>
/// Tells scripts about Lua errors that no script caught: ones that reached the engine from a
/// behaviour's Update, a tap handler, an ad callback, a task or a posted action. Each is noted
/// in the log with its chunk and line (the engine has logged the error itself), and <see cref="ErrorEvent"/> is raised at the start of the next frame,
/// outside any Lua call, so a game can leave the screen that broke instead of failing every frame.
/// A subscriber's own error is logged and not raised again.
/// </summary>
public static class ScriptErrors
{
    private static readonly Regex Location = new(@"^(?<chunk>[^\s:][^:\r\n]*):(?<line>\d+): ", RegexOptions.CultureInvariant, TimeSpan.FromMilliseconds(100));

    private static ModuleState S => HostState.Of<ModuleState>();

    public static event ScriptErrorDelegate? ErrorEvent
    {
        add => S.Handlers += value;
        remove => S.Handlers -= value;
    }

    /// <summary>Starts watching an engine's callback failures (once per engine).</summary>
    internal static void Watch(Engine engine)
    {
        var state = S;
        if (state.Watched == engine)
        {
            return;
        }

        state.Watched = engine;
        engine.CallbackFailed += e =>
        {
            if (Find(e) is { } lua)
            {
                Report(engine, lua.Message);
            }
        };
    }

    /// <summary>The chunk and line at the head of a Lua error message ("Game/Board:12: ..."), or ("", 0).</summary>
    public static (string Chunk, int Line) Locate(string message)
    {
        var m = Location.Match(message ?? string.Empty);
        return m.Success && int.TryParse(m.Groups["line"].Value, NumberStyles.None, CultureInfo.InvariantCulture, out var line)
            ? (m.Groups["chunk"].Value, line)
            : (string.Empty, 0);
    }

    private static LuaScriptException? Find(Exception? e)
    {
        for (var depth = 0; e is not null && depth < 16; depth++, e = e.InnerException)
        {
            if (e is LuaScriptException lua)
            {
                return lua;
            }

            if (e is AggregateException { InnerExceptions.Count: > 0 } all)
            {
                e = all.InnerExceptions[0];
                if (e is LuaScriptException first)
                {
                    return first;
                }
            }
        }

        return null;
    }

    private static void Report(Engine engine, string message)
    {
        var (chunk, line) = Locate(message);
        // The engine logged the error itself; this line names where it happened for whoever reads the log.
        Log.Info("Script error in {0} line {1}: {2}", chunk.Length > 0 ? chunk : "?", line, message);
        engine.Post(() =>
        {
            if (S.Handlers is not { } handlers)
            {
                return;
            }

            foreach (var handler in Delegate.EnumerateInvocationList(handlers))
            {
                try
                {
                    handler(chunk, line, message);
                }
                catch (Exception e)
                {
                    Log.Error("A script error handler failed: {0}", e.Message);
                }
            }
        });
    }

    private sealed class ModuleState
    {
        public ScriptErrorDelegate? Handlers;
        public Engine? Watched;
    }
}
