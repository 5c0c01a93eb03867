/*
 * Reads and writes Lua tables for the host without running metamethods. Each operation asserts the
 * thread, pushes the table from its registry reference, works on _current and pops what it pushed.
 * Keys go in through PushKey, values through Push, and results come back through ToObject.
 */
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

public sealed partial class LuaHost
{
    // ---- tables (raw access: no metamethod can raise from here) ----

    internal object? TableGet(LuaTable table, object key)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        PushKey(L, key);
        L.RawGet(-2);
        var v = ToObject(L, -1);
        // RawGet replaced the key with the value, so two entries remain: the table and the result.
        L.Pop(2);
        return v;
    }

    internal void TableSet(LuaTable table, object key, object? value)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        PushKey(L, key);
        Push(L, value);
        L.RawSet(-3);
        L.Pop(1);
    }

    internal long TableLength(LuaTable table)
    {
        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        var n = (long)L.RawLen(-1);
        L.Pop(1);
        return n;
    }

    internal List<KeyValuePair<object, object?>> TableEntries(LuaTable table)
    {
        AssertMainThread();
        var L = _current;
        var list = new List<KeyValuePair<object, object?>>();
        L.RawGetInteger(LuaRegistry.Index, table.CheckedReference());
        var t = L.GetTop();
        L.PushNil();
        while (L.Next(t))
        {
            var k = ToObject(L, -2);
            var v = ToObject(L, -1);
            // ToObject returns null for a handle whose object is gone, and such an entry is left
            // out.
            if (k is not null)
            {
                list.Add(new KeyValuePair<object, object?>(k, v));
            }

            // Next needs the previous key on top to continue, so just the value is popped.
            L.Pop(1);
        }

        L.Pop(1);
        return list;
    }

    private void PushKey(KLua L, object key)
    {
        switch (key)
        {
            case int i:
                L.PushInteger(i);
                break;
            case long l:
                L.PushInteger(l);
                break;
            // Lua raises an error when NaN is stored as a key; throwing here keeps that on the
            // host side.
            case double d when double.IsNaN(d):
                throw new ArgumentException("NaN cannot be a table key.", nameof(key));
            default:
                Push(L, key);
                break;
        }
    }
}
