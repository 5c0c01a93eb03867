using System.Linq.Expressions;
using System.Reflection;

namespace Platform.Lua;

/// <summary>The Lua function behind a host callback; the delegate keeps it (and so the function) alive.</summary>
internal sealed class LuaCallback(LuaHost host, LuaFunction function)
{
    public LuaFunction Function { get; } = function;

    public void InvokeVoid(object?[] args) => host.Call(Function, args);

    public object? InvokeResult(object?[] args, ValueConverter result)
    {
        var r = host.Call(Function, args);
        return result.FromHostValue(r.Length > 0 ? r[0] : null);
    }
}

/// <summary>Builds, once per delegate type, the code that turns a <see cref="LuaCallback"/> into that delegate.</summary>
internal static class CallbackFactory
{
    private static readonly MethodInfo InvokeVoid = typeof(LuaCallback).GetMethod(nameof(LuaCallback.InvokeVoid))!;
    private static readonly MethodInfo InvokeResult = typeof(LuaCallback).GetMethod(nameof(LuaCallback.InvokeResult))!;

    public static Func<LuaCallback, Delegate> Build(Type delegateType)
    {
        var invoke = delegateType.GetMethod("Invoke")!;
        var ps = invoke.GetParameters().Select(p => Expression.Parameter(p.ParameterType, p.Name)).ToArray();
        var cb = Expression.Parameter(typeof(LuaCallback), "cb");
        var args = Expression.NewArrayInit(typeof(object), ps.Select(p => (Expression)Expression.Convert(p, typeof(object))));
        Expression body = invoke.ReturnType == typeof(void)
            ? Expression.Call(cb, InvokeVoid, args)
            : Expression.Convert(
                Expression.Call(cb, InvokeResult, args, Expression.Constant(ValueConverter.For(invoke.ReturnType))),
                invoke.ReturnType);
        var inner = Expression.Lambda(delegateType, body, ps);
        var outer = Expression.Lambda<Func<LuaCallback, Delegate>>(Expression.Convert(inner, typeof(Delegate)), cb);
        return outer.Compile();
    }
}
