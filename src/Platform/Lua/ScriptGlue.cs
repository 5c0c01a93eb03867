using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>How a Lua value becomes a parameter of one type, for generated call code (the binding's own converter).</summary>
public sealed class ScriptArg
{
    private readonly ValueConverter _converter;

    private ScriptArg(ValueConverter converter) => _converter = converter;

    public static ScriptArg Of(Type type) => new(ValueConverter.For(type));

    /// <summary>How well the value at the index fits (higher is better), -1 when it does not.</summary>
    public int Score(LuaHost host, KLua L, int index) => _converter.Score(host, L, index);

    /// <summary>The value at the index converted; throws with a message naming the argument when it does not fit.</summary>
    public object? Read(LuaHost host, KLua L, int index, int position, string name) => _converter.Convert(host, L, index, position, name);
}

/// <summary>
/// What generated call code uses to read arguments and push results: the same conversions and the
/// same error messages as the reflection path, with the common types read and pushed unboxed.
/// </summary>
public static class ScriptGlue
{
    private static readonly ScriptArg Int32Arg = ScriptArg.Of(typeof(int));
    private static readonly ScriptArg Int64Arg = ScriptArg.Of(typeof(long));
    private static readonly ScriptArg DoubleArg = ScriptArg.Of(typeof(double));
    private static readonly ScriptArg SingleArg = ScriptArg.Of(typeof(float));
    private static readonly ScriptArg BooleanArg = ScriptArg.Of(typeof(bool));
    private static readonly ScriptArg StringArg = ScriptArg.Of(typeof(string));

    /// <summary>The argument count check of a single signature.</summary>
    public static void CheckCount(int argc, int required, int inputs, bool hasParams, string name)
    {
        if (argc > inputs && !hasParams)
        {
            throw new ArgumentException($"too many arguments to '{name}' (it takes {inputs}, got {argc})");
        }

        if (argc < required)
        {
            throw new ArgumentException($"missing argument to '{name}' (it takes {(required == inputs ? required.ToString() : $"at least {required}")}, got {argc})");
        }
    }

    /// <summary>Whether a signature can take <paramref name="argc"/> arguments at all (the first step of its score).</summary>
    public static bool Takes(int argc, int required, int inputs, bool hasParams) => argc >= required && (argc <= inputs || hasParams);

    /// <summary>Whether the value at the index is a table with nothing in it.</summary>
    public static bool IsEmptyTable(KLua L, int index)
    {
        if (L.Type(index) != LuaType.Table)
        {
            return false;
        }

        L.PushNil();
        if (L.Next(index))
        {
            L.Pop(2);
            return false;
        }

        return true;
    }

    public static int NoOverload(LuaHost host, KLua L, int first, int argc, string name)
    {
        var got = string.Join(", ", Enumerable.Range(first, argc).Select(i => ValueConverter.DescribeLua(host, L, i)));
        throw new ArgumentException($"no overload of '{name}' takes ({got})");
    }

    public static int ReadInt32(LuaHost host, KLua L, int i, int position, string name)
    {
        if (L.IsInteger(i))
        {
            var v = L.ToInteger(i);
            if (v is >= int.MinValue and <= int.MaxValue)
            {
                return (int)v;
            }
        }

        return (int)Int32Arg.Read(host, L, i, position, name)!;
    }

    public static long ReadInt64(LuaHost host, KLua L, int i, int position, string name) =>
        L.IsInteger(i) ? L.ToInteger(i) : (long)Int64Arg.Read(host, L, i, position, name)!;

    public static double ReadDouble(LuaHost host, KLua L, int i, int position, string name) =>
        L.Type(i) == LuaType.Number ? L.ToNumber(i) : (double)DoubleArg.Read(host, L, i, position, name)!;

    public static float ReadSingle(LuaHost host, KLua L, int i, int position, string name) =>
        L.Type(i) == LuaType.Number ? (float)L.ToNumber(i) : (float)SingleArg.Read(host, L, i, position, name)!;

    public static bool ReadBoolean(LuaHost host, KLua L, int i, int position, string name) =>
        L.Type(i) == LuaType.Boolean ? L.ToBoolean(i) : (bool)BooleanArg.Read(host, L, i, position, name)!;

    public static string? ReadString(LuaHost host, KLua L, int i, int position, string name) => L.Type(i) switch
    {
        LuaType.String => Text.Lossy(L, i),
        LuaType.Nil => null,
        _ => (string?)StringArg.Read(host, L, i, position, name),
    };

    /// <summary>Room for the success flag and <paramref name="values"/> results.</summary>
    public static void Begin(KLua L, int values)
    {
        L.CheckStack(values + 3);
        L.PushBoolean(true);
    }

    /// <summary>Any host value, as the binding pushes it (handles, numbers, texts checked against the memory cap).</summary>
    public static void Push(LuaHost host, KLua L, object? value) => host.Push(L, value);

    public static void PushString(LuaHost host, KLua L, string? value)
    {
        if (value is null)
        {
            L.PushNil();
        }
        else if (value.Length > 4096)
        {
            host.Push(L, value);
        }
        else
        {
            Text.Push(L, value);
        }
    }
}
