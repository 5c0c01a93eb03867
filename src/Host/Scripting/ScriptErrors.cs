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
/// behaviour's Update, a tap handler, an ad callback, a task or a posted action. Each is one log
/// record that starts with Lua's "chunk:line: message" (<see cref="Describe"/>), and <see cref="ErrorEvent"/> is raised at the start of the next frame,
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
        engine.DescribeFailure = Describe;
        engine.CallbackFailed += e =>
        {
            if (Find(e) is { } lua)
            {
                Report(engine, lua.Message);
            }
        };
    }

    /// <summary>
    /// The one log record of a Lua error that reached the engine: Lua's own "chunk:line: message"
    /// first, then the Lua stack and which callback it broke; the engine's full text with the C#
    /// stack only at the Debug level. Null for a failure that is not a script's.
    /// </summary>
    internal static string? Describe(string engineText, Exception e)
    {
        if (Find(e) is not { } lua)
        {
            return null;
        }

        var record = new System.Text.StringBuilder(lua.Message);
        var at = lua.LuaTraceback?.IndexOf("stack traceback:", StringComparison.Ordinal) ?? -1;
        if (at >= 0)
        {
            record.Append('\n').Append(lua.LuaTraceback![at..].TrimEnd());
        }

        var threw = engineText.IndexOf(" threw: ", StringComparison.Ordinal);
        if (threw > 0)
        {
            record.Append("\n(from ").Append(engineText, 0, threw).Append(')');
        }

        if (Log.LogLevel <= LogLevel.Debug)
        {
            record.Append("\n\n").Append(engineText);
        }

        return record.ToString();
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
        // The engine has logged the error (see Describe): one record, nothing more here.
        var (chunk, line) = Locate(message);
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
