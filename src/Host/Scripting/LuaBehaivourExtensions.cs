using Platform.Engine;
using Platform.Lua;

namespace Quillon;

/// <summary>Attaching Lua behaviours and calling functions of Lua tables.</summary>
public static class LuaBehaivourExtensions
{
    /// <summary>Same as <see cref="LuaBehaviour.Create"/>.</summary>
    public static LuaBehaviour AddLuaComponent(this Node gameObj, string luaPath) => LuaBehaviour.Create(gameObj, luaPath);

    /// <summary>Calls the table's function <paramref name="funcName"/> with <paramref name="args"/>; none when there is no such function.</summary>
    public static object?[]? CallFunc(this LuaTable luaTable, string funcName, params object?[] args)
    {
        if (luaTable[funcName] is not LuaFunction function)
        {
            return null;
        }

        using (function)
        {
            return function.Call(args);
        }
    }
}
