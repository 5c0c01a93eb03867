/*
 * Builds delegates from expression trees that read a member's arguments off the Lua stack, run the
 * member and push a status followed by its result. `Build` handles methods and constructors and
 * `BuildField` handles fields; both take argument expressions from `Read` and wrap the member
 * access with `PushResult`. These bind to the small typed `Read...` and `Push...` helpers, so type
 * decisions are made once at build time and not on each call. `HotThunk` runs the builders on a
 * thread-pool thread, so they must not touch a Lua state; only the finished delegate does. The
 * builders do not test `Eligible` themselves.
 */
using System.Linq.Expressions;
using System.Reflection;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>Reads its arguments from the Lua stack, calls one overload and pushes (true, result).</summary>
internal delegate int Thunk(LuaHost host, KLua L, int first, object? self);

/// <summary>
/// Typed call code for one overload, compiled on its first call: arguments are read straight
/// into their parameter types and the result pushed without boxing. Anything unusual (a bad
/// argument, a type without a fast reader) goes through the checked converter, so errors read
/// the same as on the general path.
/// </summary>
internal static class FastCall
{
    /// <summary>
    /// These four nodes are shared by each tree built here. A lambda matches parameters by
    /// reference, not by name, so bodies and lambdas must use these same instances, in the order
    /// `Thunk` declares them.
    /// </summary>
    private static readonly ParameterExpression Host = Expression.Parameter(typeof(LuaHost), "host");
    private static readonly ParameterExpression State = Expression.Parameter(typeof(KLua), "L");
    private static readonly ParameterExpression First = Expression.Parameter(typeof(int), "first");
    private static readonly ParameterExpression Self = Expression.Parameter(typeof(object), "self");

    /// <summary>Whether an overload can have typed call code: no by-ref or params arguments, no struct instance method.</summary>
    public static bool Eligible(MethodBase method) =>
        !method.GetParameters().Any(p => p.ParameterType.IsByRef || p.IsDefined(typeof(ParamArrayAttribute))) &&
        !(method is MethodInfo { IsStatic: false } && method.DeclaringType!.IsValueType) &&
        !(method is ConstructorInfo && method.DeclaringType!.IsAbstract);

    /// <summary>Whether a field can have typed access code: not a constant, not a field of a struct, not a write to a read-only one.</summary>
    public static bool Eligible(FieldInfo field, bool setter) =>
        !field.IsLiteral && !field.DeclaringType!.IsValueType && !(setter && field.IsInitOnly);

    /// <summary>Typed code reading a field (pushes true and the value) or writing it from the value at <c>first</c> (pushes true).</summary>
    public static Thunk BuildField(FieldInfo field, bool setter, string name)
    {
        // A static field takes a null target; an instance field needs `self` cast from object to
        // the declaring class.
        var target = field.IsStatic ? null : Expression.Convert(Self, field.DeclaringType!);
        var access = Expression.Field(target, field);

        // Errors of a written value name the field without a position, as the general path does.
        var body = setter
            ? PushResult(Expression.Assign(access, Read(field.FieldType, First, 0, name)), typeof(void))
            : PushResult(access, field.FieldType);
        return Expression.Lambda<Thunk>(body, Host, State, First, Self).Compile();
    }

    /// <summary>
    /// An exception here, such as the one for an unsupported member kind, is caught by
    /// `HotThunk.Build`, and the member then stays on the general path.
    /// </summary>
    public static Thunk Build(MethodBase method, string name)
    {
        var ps = method.GetParameters();
        var args = new Expression[ps.Length];
        for (var i = 0; i < ps.Length; i++)
        {
            // The stack index is computed on each call because `first` varies, while the position
            // in error messages is fixed and counts from 1. With `first` = 2, the second argument
            // (i = 1) is read from index 3 and reported as argument 2.
            args[i] = Read(ps[i].ParameterType, Expression.Add(First, Expression.Constant(i)), i + 1, name);
        }

        Expression call;
        Type result;
        switch (method)
        {
            case ConstructorInfo ctor:
                call = Expression.New(ctor, args);
                result = ctor.DeclaringType!;
                break;
            case MethodInfo mi when mi.IsStatic:
                call = Expression.Call(mi, args);
                result = mi.ReturnType;
                break;
            case MethodInfo mi:
                call = Expression.Call(Expression.Convert(Self, mi.DeclaringType!), mi, args);
                result = mi.ReturnType;
                break;
            default:
                throw new ArgumentException("Not a method or constructor.", nameof(method));
        }

        var body = PushResult(call, result);
        return Expression.Lambda<Thunk>(body, Host, State, First, Self).Compile();
    }

    /// <summary>
    /// Yields an expression of exactly `type`, because call, constructor and assignment nodes do
    /// not insert numeric or unboxing conversions themselves.
    /// </summary>
    private static Expression Read(Type type, Expression index, int position, string name)
    {
        var pos = Expression.Constant(position);
        var nm = Expression.Constant(name);
        var reader = type == typeof(long) ? nameof(ReadInt64)
            : type == typeof(int) ? nameof(ReadInt32)
            : type == typeof(double) ? nameof(ReadDouble)
            : type == typeof(float) ? nameof(ReadSingle)
            : type == typeof(bool) ? nameof(ReadBoolean)
            : type == typeof(string) ? nameof(ReadString)
            : null;
        if (reader is not null)
        {
            return Expression.Call(typeof(FastCall).GetMethod(reader, BindingFlags.NonPublic | BindingFlags.Static)!, Host, State, index, pos, nm);
        }

        // The converter is looked up once, while building, and embedded in the delegate as a
        // constant. It returns object, so the last step casts or unboxes to the parameter type.
        var converter = Expression.Constant(ValueConverter.For(type));
        var read = Expression.Call(typeof(FastCall).GetMethod(nameof(ReadOther), BindingFlags.NonPublic | BindingFlags.Static)!, Host, State, index, converter, pos, nm);
        return Expression.Convert(read, type);
    }

    /// <summary>
    /// The call is nested inside the push, so the member finishes before anything is pushed; if it
    /// throws, no stray status is left on the stack by these helpers.
    /// </summary>
    private static Expression PushResult(Expression call, Type type)
    {
        if (type == typeof(void))
        {
            // A block's value is that of its last expression, so an assigned value or void call is
            // dropped and the count from `PushVoid` is returned.
            return Expression.Block(call, Expression.Call(Method(nameof(PushVoid)), State));
        }

        var pusher = type == typeof(long) ? nameof(PushInt64)
            : type == typeof(int) ? nameof(PushInt32)
            : type == typeof(double) ? nameof(PushDouble)
            : type == typeof(float) ? nameof(PushSingle)
            : type == typeof(bool) ? nameof(PushBoolean)
            : null;
        if (type == typeof(string))
        {
            return Expression.Call(Method(nameof(PushString)), Host, State, call);
        }

        // Enums go as their number, without boxing (scripts poll states every frame).
        if (type.IsEnum && Enum.GetUnderlyingType(type) != typeof(ulong))
        {
            // A byte-backed enum value of 3 becomes byte 3, then long 3. Enums over ulong are kept
            // out because values above `long.MaxValue` would turn negative.
            return Expression.Call(Method(nameof(PushInt64)), State, Expression.Convert(Expression.Convert(call, Enum.GetUnderlyingType(type)), typeof(long)));
        }

        // The cast to object is required: an expression call does not box a value-type argument by
        // itself.
        return pusher is not null
            ? Expression.Call(Method(pusher), State, call)
            : Expression.Call(Method(nameof(PushObject)), Host, State, Expression.Convert(call, typeof(object)));
    }

    /// <summary>
    /// Lookup is by name alone, so adding an overload of a helper would make it ambiguous and
    /// throw.
    /// </summary>
    private static MethodInfo Method(string name) => typeof(FastCall).GetMethod(name, BindingFlags.NonPublic | BindingFlags.Static)!;

    private static object Slow(LuaHost host, KLua L, int i, Type type, int position, string name) =>
        ValueConverter.For(type).Convert(host, L, i, position, name)!;

    /// <summary>
    /// Only Lua's integer subtype is read directly; a float such as 3.0 or a numeric string goes to
    /// the converter.
    /// </summary>
    private static long ReadInt64(LuaHost host, KLua L, int i, int position, string name) =>
        L.IsInteger(i) ? L.ToInteger(i) : (long)Slow(host, L, i, typeof(long), position, name);

    private static int ReadInt32(LuaHost host, KLua L, int i, int position, string name)
    {
        if (L.IsInteger(i))
        {
            var v = L.ToInteger(i);
            // Without this range test 2147483648 would wrap to -2147483648; instead the converter
            // decides.
            if (v is >= int.MinValue and <= int.MaxValue)
            {
                return (int)v;
            }
        }

        return (int)Slow(host, L, i, typeof(int), position, name);
    }

    /// <summary>
    /// Testing the exact type keeps numeric strings off the fast path, which Lua's own number test
    /// would let through.
    /// </summary>
    private static double ReadDouble(LuaHost host, KLua L, int i, int position, string name) =>
        L.Type(i) == LuaType.Number ? L.ToNumber(i) : (double)Slow(host, L, i, typeof(double), position, name);

    private static float ReadSingle(LuaHost host, KLua L, int i, int position, string name) =>
        L.Type(i) == LuaType.Number ? (float)L.ToNumber(i) : (float)Slow(host, L, i, typeof(float), position, name);

    private static bool ReadBoolean(LuaHost host, KLua L, int i, int position, string name) =>
        L.Type(i) == LuaType.Boolean ? L.ToBoolean(i) : (bool)Slow(host, L, i, typeof(bool), position, name);

    /// <summary>
    /// Nil becomes null, but an index past the top of the stack has type None, not Nil, and so
    /// reaches the converter.
    /// </summary>
    private static string? ReadString(LuaHost host, KLua L, int i, int position, string name) => L.Type(i) switch
    {
        LuaType.String => Text.Lossy(L, i),
        LuaType.Nil => null,
        _ => (string)Slow(host, L, i, typeof(string), position, name),
    };

    private static object? ReadOther(LuaHost host, KLua L, int i, ValueConverter converter, int position, string name) =>
        converter.Convert(host, L, i, position, name);

    /// <summary>
    /// Returns 1 because the status itself counts as a pushed value; helpers with a result return
    /// 2.
    /// </summary>
    private static int PushVoid(KLua L)
    {
        L.PushBoolean(true);
        return 1;
    }

    private static int PushInt64(KLua L, long v)
    {
        L.PushBoolean(true);
        L.PushInteger(v);
        return 2;
    }

    private static int PushInt32(KLua L, int v)
    {
        L.PushBoolean(true);
        L.PushInteger(v);
        return 2;
    }

    private static int PushDouble(KLua L, double v)
    {
        L.PushBoolean(true);
        L.PushNumber(v);
        return 2;
    }

    /// <summary>
    /// The float widens to double exactly, so 0.1f reaches Lua as about 0.100000001490116.
    /// </summary>
    private static int PushSingle(KLua L, float v)
    {
        L.PushBoolean(true);
        L.PushNumber(v);
        return 2;
    }

    /// <summary>
    /// The first boolean is the status and the second the result, so a member returning false gives
    /// (true, false), which `check` does not take for an error.
    /// </summary>
    private static int PushBoolean(KLua L, bool v)
    {
        L.PushBoolean(true);
        L.PushBoolean(v);
        return 2;
    }

    /// <summary>
    /// Length is counted in UTF-16 units: 4096 still takes the direct push, 4097 goes through the
    /// host.
    /// </summary>
    private static int PushString(LuaHost host, KLua L, string? v)
    {
        L.PushBoolean(true);
        if (v is null)
        {
            L.PushNil();
        }
        else if (v.Length > 4096)
        {
            // Checked against the memory cap.
            host.Push(L, v);
        }
        else
        {
            Text.Push(L, v);
        }

        return 2;
    }

    private static int PushObject(LuaHost host, KLua L, object? v)
    {
        L.PushBoolean(true);
        host.Push(L, v);
        return 2;
    }
}
