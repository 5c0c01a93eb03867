using System.Collections.Concurrent;
using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// The Lua function behind a host callback; the delegate keeps it (and so the function) alive.
/// Generated adapters bind a delegate to <see cref="InvokeVoid"/> or <see cref="InvokeResult{TR}"/>.
/// </summary>
public sealed class LuaCallback
{
    private readonly LuaHost _host;

    internal LuaCallback(LuaHost host, LuaFunction function)
    {
        _host = host;
        Function = function;
    }

    public LuaFunction Function { get; }

    public void InvokeVoid(object?[] args) => _host.Call(Function, args);

    /// <summary>Calls the function and converts its first result as a parameter of type <typeparamref name="TR"/> would be.</summary>
    public TR InvokeResult<TR>(object?[] args) => (TR)InvokeResult(args, ResultOf<TR>.Converter)!;

    internal object? InvokeResult(object?[] args, ValueConverter result)
    {
        var r = _host.Call(Function, args);
        return result.FromHostValue(r.Length > 0 ? r[0] : null);
    }

    // Typed entry points a delegate binds to directly (see CallbackFactory).
    public void Void0() => InvokeVoid([]);

    public void Void1<T1>(T1 a) => InvokeVoid([a]);

    public void Void2<T1, T2>(T1 a, T2 b) => InvokeVoid([a, b]);

    public void Void3<T1, T2, T3>(T1 a, T2 b, T3 c) => InvokeVoid([a, b, c]);

    public void Void4<T1, T2, T3, T4>(T1 a, T2 b, T3 c, T4 d) => InvokeVoid([a, b, c, d]);

    public TR Result0<TR>() => (TR)InvokeResult([], ResultOf<TR>.Converter)!;

    public TR Result1<T1, TR>(T1 a) => (TR)InvokeResult([a], ResultOf<TR>.Converter)!;

    public TR Result2<T1, T2, TR>(T1 a, T2 b) => (TR)InvokeResult([a, b], ResultOf<TR>.Converter)!;

    public TR Result3<T1, T2, T3, TR>(T1 a, T2 b, T3 c) => (TR)InvokeResult([a, b, c], ResultOf<TR>.Converter)!;

    private static class ResultOf<TR>
    {
        public static readonly ValueConverter Converter = ValueConverter.For(typeof(TR));
    }
}

/// <summary>Builds, once per delegate type for the process, the code that turns a <see cref="LuaCallback"/> into that delegate.</summary>
internal static class CallbackFactory
{
    private static readonly MethodInfo InvokeVoid = typeof(LuaCallback).GetMethod(nameof(LuaCallback.InvokeVoid))!;
    private static readonly MethodInfo InvokeResult = typeof(LuaCallback).GetMethod(nameof(LuaCallback.InvokeResult), BindingFlags.NonPublic | BindingFlags.Instance)!;
    private static readonly ConcurrentDictionary<Type, Func<LuaCallback, Delegate>> Cache = new();

    /// <summary>
    /// Racing threads may both run Build for one type, though a single result is kept, so Build
    /// must stay free of side effects.
    /// </summary>
    public static Func<LuaCallback, Delegate> For(Type delegateType) => Cache.GetOrAdd(delegateType, Build);

    private static Func<LuaCallback, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var types = invoke.GetParameters().Select(p => p.ParameterType).ToList();
        var isVoid = invoke.ReturnType == typeof(void);
        if (!isVoid)
        {
            // The return type goes last to line up with TR: a delegate taking int and returning
            // string gives [int, string], hence Result1<int, string>.
            types.Add(invoke.ReturnType);
        }

        // A typed entry point bound as the delegate costs no compile; an expression covers the rest.
        var entry = typeof(LuaCallback).GetMethod((isVoid ? "Void" : "Result") + (isVoid ? types.Count : types.Count - 1));
        // The entry is null past four parameters, or three with a result. By-ref, pointer and ref
        // struct types cannot be generic arguments here, so they also go to Compile.
        if (entry is not null && types.All(t => !t.IsByRefLike && !t.IsPointer && !t.IsByRef))
        {
            var bound = types.Count > 0 ? entry.MakeGenericMethod([.. types]) : entry;
            return cb => bound.CreateDelegate(delegateType, cb);
        }

        return Compile(delegateType, invoke);
    }

    private static Func<LuaCallback, Delegate> Compile(Type delegateType, MethodInfo invoke)
    {
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var cb = Expression.Parameter(typeof(LuaCallback), "cb");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(cb, InvokeVoid, args)
            : Expression.Convert(
                Expression.Call(cb, InvokeResult, args, Expression.Constant(ValueConverter.For(invoke.ReturnType))),
                invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        // The outer lambda is compiled once; each run of it creates a new inner delegate closed
        // over its own cb.
        var outer = Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), cb);
        return outer.Compile();
    }
}
