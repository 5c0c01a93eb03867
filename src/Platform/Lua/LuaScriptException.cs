namespace Platform.Lua;

/// <summary>
/// A Lua error (syntax or run time) surfacing in host code. The message is Lua's own, so it
/// carries the chunk name and line ("Init:3: attempt to call a nil value").
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null)
        : base(message)
    {
        LuaTraceback = luaTraceback;
    }

    public LuaScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The Lua stack at the point of the error, when it was captured.</summary>
    public string? LuaTraceback { get; }

    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : base.ToString() + Environment.NewLine + "Lua " + LuaTraceback;
}
