namespace Platform.Lua;

/// <summary>
/// A Lua error (syntax or run time) surfacing in host code. The message is Lua's own, so it
/// carries the chunk name and line ("Init:3: attempt to call a nil value"). The error object
/// itself (a table, nil, a number...) travels in <see cref="ErrorValue"/>, so when the exception
/// passes back into Lua through a host function the script catches the very same value.
/// </summary>
public sealed class LuaScriptException : Exception
{
    public LuaScriptException(string message, string? luaTraceback = null, LuaValue? errorValue = null)
        : base(message)
    {
        LuaTraceback = luaTraceback;
        ErrorValue = errorValue;
    }

    public LuaScriptException(string message, Exception inner)
        : base(message, inner)
    {
    }

    /// <summary>The Lua stack at the point of the error, when it was captured.</summary>
    public string? LuaTraceback { get; }

    /// <summary>The Lua error object, held until it is raised again or this exception is dropped.</summary>
    public LuaValue? ErrorValue { get; }

    /// <summary>The error object was nil (which no reference can hold).</summary>
    public bool ErrorIsNil { get; init; }

    public override string ToString() =>
        LuaTraceback is null ? base.ToString() : base.ToString() + Environment.NewLine + "Lua " + LuaTraceback;
}
