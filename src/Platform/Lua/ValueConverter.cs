/*
 * Turns Lua stack values into .NET values of one declared type and ranks how well they fit. The
 * constructor reduces the type to a kind, and For hands out one cached converter per type. Convert
 * first tries the common cases straight from the stack; for the rest it uses Score as a gate,
 * throws on a refusal and then switches on the kind, so a new kind needs a branch in both.
 * FromHostValue serves callback results, which are .NET values already. A table given for an
 * IEnumerator parameter becomes a LuaTableEnumerator, which calls the table's own functions.
 */
using System.Collections;
using System.Globalization;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>
/// How a Lua argument becomes a host parameter of one type. Conversions are strict: a
/// fractional number never becomes an int, an out-of-range integer is an error, nil is not 0.
/// <see cref="Score"/> ranks candidate overloads (-1: cannot take the value).
/// </summary>
internal sealed class ValueConverter
{
    private enum Kind
    {
        Bool,
        Integer,
        Float,
        Enum,
        String,
        Char,
        Bytes,
        LuaTable,
        LuaFunction,
        LuaRef,
        Object,
        Delegate,
        Enumerator,
        Array,
        Nullable,
        Reference,
    }

    private readonly Kind _kind;
    private readonly TypeCode _code;
    /// <summary>
    /// The underlying type's converter for a nullable, the element's for an array, otherwise null.
    /// </summary>
    private readonly ValueConverter? _inner;
    private readonly int _delegateArity = -1;

    private ValueConverter(Type type)
    {
        Type = type;
        _code = Type.GetTypeCode(type);
        if (Nullable.GetUnderlyingType(type) is { } under)
        {
            _kind = Kind.Nullable;
            _inner = For(under);
        }
        else if (type == typeof(bool))
        {
            _kind = Kind.Bool;
        }
        else if (type.IsEnum)
        {
            // Tested before the integer codes, because GetTypeCode gives an enum the code of its
            // underlying type, Int32 for a plain one.
            _kind = Kind.Enum;
        }
        else if (_code is TypeCode.SByte or TypeCode.Byte or TypeCode.Int16 or TypeCode.UInt16 or TypeCode.Int32
                 or TypeCode.UInt32 or TypeCode.Int64 or TypeCode.UInt64)
        {
            _kind = Kind.Integer;
        }
        else if (_code is TypeCode.Single or TypeCode.Double or TypeCode.Decimal)
        {
            _kind = Kind.Float;
        }
        else if (type == typeof(string))
        {
            _kind = Kind.String;
        }
        else if (type == typeof(char))
        {
            _kind = Kind.Char;
        }
        else if (type == typeof(byte[]))
        {
            // Tested ahead of arrays in general, so that a byte[] takes a Lua string and not a
            // table of numbers.
            _kind = Kind.Bytes;
        }
        else if (type == typeof(LuaTable))
        {
            _kind = Kind.LuaTable;
        }
        else if (type == typeof(LuaFunction))
        {
            _kind = Kind.LuaFunction;
        }
        else if (type == typeof(LuaRef))
        {
            _kind = Kind.LuaRef;
        }
        else if (type == typeof(object))
        {
            _kind = Kind.Object;
        }
        else if (typeof(Delegate).IsAssignableFrom(type))
        {
            _kind = Kind.Delegate;
            _delegateArity = type.GetMethod("Invoke")?.GetParameters().Length ?? -1;
        }
        else if (type == typeof(IEnumerator))
        {
            _kind = Kind.Enumerator;
        }
        else if (type.IsArray && type.GetArrayRank() == 1)
        {
            _kind = Kind.Array;
            _inner = For(type.GetElementType()!);
        }
        else
        {
            // Structs without a kind of their own land here beside classes, hence the IsValueType
            // test for nil in Score.
            _kind = Kind.Reference;
        }
    }

    public Type Type { get; }

    private static readonly Dictionary<Type, ValueConverter> Cache = [];

    public static ValueConverter For(Type type)
    {
        // The lock must be re-entrant, as a monitor is: the constructor calls For again for
        // nullable and array types. For int[] the int converter is cached first, then the array's.
        // Entries are never removed.
        lock (Cache)
        {
            if (!Cache.TryGetValue(type, out var c))
            {
                c = new ValueConverter(type);
                Cache[type] = c;
            }

            return c;
        }
    }

    public string TypeName => LuaHost.DisplayName(Type);

    /// <summary>How well the value at the index fits (higher is better), -1 when it does not.</summary>
    public int Score(LuaHost host, KLua L, int index)
    {
        var t = L.Type(index);
        switch (t)
        {
            case LuaType.None:
            case LuaType.Nil:
                // Nil suits a nullable value type better than a reference: between F(int?) and
                // F(string) it scores 2 against 1. Plain value types refuse it, and a missing
                // argument ranks the same as nil.
                return _kind switch
                {
                    Kind.Nullable => 2,
                    Kind.Bool or Kind.Integer or Kind.Float or Kind.Enum or Kind.Char => -1,
                    Kind.Reference => Type.IsValueType ? -1 : 1,
                    _ => 1,
                };
            case LuaType.Boolean:
                return _kind switch
                {
                    Kind.Bool => 3,
                    Kind.Nullable => _inner!.Score(host, L, index),
                    Kind.Object => 1,
                    _ => -1,
                };
            case LuaType.Number:
                {
                    var isInt = L.IsInteger(index);
                    // Lua keeps integers and floats apart, and the matching subtype ranks higher.
                    // 3 scores 3 for int and 2 for double; 3.0 scores 2 for int and 3 for double;
                    // 3.5 is refused by int.
                    var integral = isInt || IsIntegral(L.ToNumber(index));
                    return _kind switch
                    {
                        Kind.Integer => integral && InRange(L, index) ? (isInt ? 3 : 2) : -1,
                        Kind.Enum => integral ? 2 : -1,
                        Kind.Float => isInt ? 2 : 3,
                        Kind.Nullable => _inner!.Score(host, L, index),
                        Kind.Object => 1,
                        _ => -1,
                    };
                }

            case LuaType.String:
                return _kind switch
                {
                    Kind.String => 3,
                    Kind.Bytes => 2,
                    Kind.Char => L.ToString(index, false)?.Length == 1 ? 2 : -1,
                    Kind.Object => 1,
                    _ => -1,
                };
            case LuaType.Table:
                // Elements are not looked at here: a table holding "a" still scores 2 for int[],
                // and the failure comes later, from ToArray.
                return _kind switch
                {
                    Kind.LuaTable => 3,
                    Kind.LuaRef => 2,
                    Kind.Array or Kind.Enumerator => 2,
                    Kind.Object => 1,
                    _ => -1,
                };
            case LuaType.Function:
                // A callback whose parameter count differs still scores 2, so the count decides
                // between overloads but does not refuse the function.
                return _kind switch
                {
                    Kind.LuaFunction => 3,
                    Kind.LuaRef => 2,
                    Kind.Delegate => !host.IsCallbackType(Type) ? -1 : FitsArity(L, index) ? 3 : 2,
                    Kind.Object => 1,
                    _ => -1,
                };
            case LuaType.UserData:
                {
                    var id = LuaHost.HandleId(L, index);
                    var obj = id > 0 ? host.Objects.Get(id) : null;
                    if (obj is null)
                    {
                        // Not a host object: it can only travel as an opaque value.
                        return _kind switch
                        {
                            Kind.Object => 1,
                            Kind.LuaRef => 2,
                            _ => -1,
                        };
                    }

                    if (_kind == Kind.Object)
                    {
                        return 1;
                    }

                    // A boxed int? is a plain boxed int, so a nullable has to be compared by its
                    // underlying type. An exact type match gives 3, a base class or interface 2.
                    var target = _kind == Kind.Nullable ? _inner!.Type : Type;
                    if (obj.GetType() == target)
                    {
                        return 3;
                    }

                    return target.IsInstanceOfType(obj) ? 2 : -1;
                }

            default:
                // Threads and light userdata: opaque values.
                return _kind switch
                {
                    Kind.Object => 1,
                    Kind.LuaRef => 2,
                    _ => -1,
                };
        }
    }

    // Among callback overloads, the one whose parameter count is the Lua function's wins:
    // Then(function() end) and Then(function(next) end) pick different signatures.
    private bool FitsArity(KLua L, int index)
    {
        if (_delegateArity < 0)
        {
            return true;
        }

        // The > option makes GetInfo pop the function it inspects, so it gets a copy and the
        // argument stays in place.
        L.PushCopy(index);
        var ar = new LuaDebug();
        if (!L.GetInfo(">u", ref ar))
        {
            return true;
        }

        // A vararg function fits if its named parameters do not exceed the delegate's. For a
        // delegate with two, function(a, ...) fits and function(a, b, c, ...) does not.
        return ar.IsVarArg ? ar.NumberParameters <= _delegateArity : ar.NumberParameters == _delegateArity;
    }

    /// <summary>Converts the value at the index; throws with a message naming the argument when it does not fit.</summary>
    public object? Convert(LuaHost host, KLua L, int index, int position, string name)
    {
        // The common cases without ranking first.
        switch (_kind)
        {
            // Covers int and long without a range test by Score. An integer too large for int, or
            // a target such as byte, leaves the switch and goes through Score, which refuses it or
            // lets ToInteger do the cast.
            case Kind.Integer when L.IsInteger(index):
                {
                    var v = L.ToInteger(index);
                    if (_code == TypeCode.Int32 && v is >= int.MinValue and <= int.MaxValue)
                    {
                        return (int)v;
                    }

                    if (_code == TypeCode.Int64)
                    {
                        return v;
                    }

                    break;
                }

            case Kind.Float when L.Type(index) == LuaType.Number:
                var d = L.ToNumber(index);
                // The branches have no common type, so each is boxed as its own: a float parameter
                // gets a boxed float, not a double.
                return _code == TypeCode.Single ? (float)d : _code == TypeCode.Double ? d : (decimal)d;
            case Kind.String when L.Type(index) == LuaType.String:
                return Text.Lossy(L, index);
            case Kind.Bool when L.Type(index) == LuaType.Boolean:
                return L.ToBoolean(index);
            case Kind.Reference when L.Type(index) == LuaType.UserData:
                {
                    var obj = host.Objects.Get(LuaHost.HandleId(L, index));
                    if (obj is not null && Type.IsInstanceOfType(obj))
                    {
                        return obj;
                    }

                    break;
                }
        }

        // The gate for what the quick cases did not settle; the casts further down rely on it.
        // Position 0, as a property setter passes, leaves the number out of the message.
        if (Score(host, L, index) < 0)
        {
            var what = position > 0 ? $"#{position} to '{name}'" : $"to '{name}'";
            throw new ArgumentException($"bad argument {what} ({TypeName} expected, got {DescribeLua(host, L, index)})");
        }

        var t = L.Type(index);
        if (t is LuaType.None or LuaType.Nil)
        {
            // Null is valid here, since Score has already refused nil for non-nullable value
            // types.
            return null;
        }

        switch (_kind)
        {
            case Kind.Bool:
                return L.ToBoolean(index);
            case Kind.Integer:
                return ToInteger(L, index);
            case Kind.Float:
                return _code switch
                {
                    TypeCode.Single => (float)L.ToNumber(index),
                    TypeCode.Decimal => (decimal)L.ToNumber(index),
                    _ => L.ToNumber(index),
                };
            case Kind.Enum:
                return System.Enum.ToObject(Type, (long)L.ToNumber(index));
            case Kind.String:
                return Text.Lossy(L, index);
            case Kind.Char:
                return Text.Lossy(L, index)[0];
            case Kind.Bytes:
                return L.ToBuffer(index, false);
            case Kind.Nullable:
                return _inner!.Convert(host, L, index, position, name);
            case Kind.Array:
                return ToArray(host, L, index, position, name);
            // The guards on this case and the next leave userdata, such as a host object that
            // already is an IEnumerator or a delegate, to the default branch.
            case Kind.Enumerator when t == LuaType.Table:
                return new LuaTableEnumerator((LuaTable)host.ToObject(L, index)!);
            case Kind.Delegate when t == LuaType.Function:
                return host.CreateCallback(Type, (LuaFunction)host.ToObject(L, index)!);
            default:
                return host.ToObject(L, index);
        }
    }

    /// <summary>Converts a host value already read from Lua (a callback's result) to this type.</summary>
    public object? FromHostValue(object? value)
    {
        if (value is null)
        {
            // Unlike Convert, which refuses nil for a value type, a callback that returns nothing
            // yields the default, such as 0 or false.
            return Type.IsValueType && _kind != Kind.Nullable ? Activator.CreateInstance(Type) : null;
        }

        if (Type.IsInstanceOfType(value))
        {
            return value;
        }

        var target = _kind == Kind.Nullable ? _inner!.Type : Type;
        if (target.IsEnum)
        {
            return System.Enum.ToObject(target, System.Convert.ToInt64(value, CultureInfo.InvariantCulture));
        }

        if (value is IConvertible && target.IsPrimitive)
        {
            // ChangeType would round 2.5 to 2 instead of failing, so an Integer converter refuses
            // a fraction first; 2.0 passes and becomes 2.
            if (value is double d && _inner?._kind != Kind.Float && _kind == Kind.Integer && !IsIntegral(d))
            {
                throw new InvalidCastException($"{d} is not an integer ({TypeName} expected)");
            }

            // A value out of range, such as 300 for a byte, throws OverflowException here.
            return System.Convert.ChangeType(value, target, CultureInfo.InvariantCulture);
        }

        if (target == typeof(string) && value is byte[])
        {
            // A Lua string that is not valid UTF-8 arrives as byte[] where TextOrBytes read it, so
            // it gets a message of its own.
            throw new InvalidCastException("string expected, got bytes");
        }

        throw new InvalidCastException($"{TypeName} expected, got {LuaHost.DisplayName(value.GetType())}");
    }

    private object ToInteger(KLua L, int index)
    {
        long v;
        ulong uv = 0;
        // An unsigned 64-bit target needs its own variable: the float 1e19 fits a ulong but is
        // beyond long, so v could not carry it.
        var isU64 = _code == TypeCode.UInt64;
        if (L.IsInteger(index))
        {
            v = L.ToInteger(index);
            if (isU64)
            {
                uv = (ulong)v;
            }
        }
        else
        {
            var d = L.ToNumber(index);
            v = (long)d;
            if (isU64)
            {
                uv = (ulong)d;
            }
        }

        // With both long and ulong among the arms there is no common type, so each result is boxed
        // as its own type and a byte parameter gets a boxed byte. Without the ulong arm all of
        // them would widen to long. The casts do not check the range; InRange has done so.
        return _code switch
        {
            TypeCode.SByte => (sbyte)v,
            TypeCode.Byte => (byte)v,
            TypeCode.Int16 => (short)v,
            TypeCode.UInt16 => (ushort)v,
            TypeCode.Int32 => (int)v,
            TypeCode.UInt32 => (uint)v,
            TypeCode.UInt64 => uv,
            _ => v,
        };
    }

    private bool InRange(KLua L, int index)
    {
        double d = L.IsInteger(index) ? L.ToInteger(index) : L.ToNumber(index);
        // The limits of the types up to 32 bits are exact as doubles: 255 fits a byte, 256 does
        // not. A float meant for a long must stay below 2^63, which is one more than
        // long.MaxValue, while -2^63 is allowed.
        return _code switch
        {
            TypeCode.SByte => d is >= sbyte.MinValue and <= sbyte.MaxValue,
            TypeCode.Byte => d is >= byte.MinValue and <= byte.MaxValue,
            TypeCode.Int16 => d is >= short.MinValue and <= short.MaxValue,
            TypeCode.UInt16 => d is >= ushort.MinValue and <= ushort.MaxValue,
            TypeCode.Int32 => d is >= int.MinValue and <= int.MaxValue,
            TypeCode.UInt32 => d is >= uint.MinValue and <= uint.MaxValue,
            TypeCode.UInt64 => d >= 0,
            _ => L.IsInteger(index) || d is >= -9.2233720368547758e18 and < 9.2233720368547758e18,
        };
    }

    /// <summary>
    /// Infinity equals its own floor, so it has to be ruled out by name.
    /// </summary>
    private static bool IsIntegral(double d) => !double.IsNaN(d) && !double.IsInfinity(d) && Math.Floor(d) == d;

    private Array ToArray(LuaHost host, KLua L, int index, int position, string name)
    {
        var element = _inner!;
        var n = (int)L.RawLen(index);
        var array = System.Array.CreateInstance(element.Type, n);
        // Each element is pushed on top, which would shift a negative index. Nested arrays do
        // arrive with -1, from the Convert call below.
        var abs = L.AbsIndex(index);
        for (var i = 0; i < n; i++)
        {
            L.RawGetInteger(abs, i + 1);
            try
            {
                // The position stays that of the whole array argument, so an error names the
                // argument and not the element.
                array.SetValue(element.Convert(host, L, -1, position, name), i);
            }
            finally
            {
                // Runs on a failed conversion too, so the stack is level again at each nesting
                // depth when the exception passes.
                L.Pop(1);
            }
        }

        return array;
    }

    internal static string DescribeLua(LuaHost host, KLua L, int index)
    {
        var t = L.Type(index);
        if (t == LuaType.UserData)
        {
            var id = LuaHost.HandleId(L, index);
            var obj = id > 0 ? host.Objects.Get(id) : null;
            return obj is null ? "userdata" : LuaHost.DisplayName(obj.GetType());
        }

        if (t == LuaType.Number && !L.IsInteger(index))
        {
            var d = L.ToNumber(index);
            // The fraction is named because it explains the refusal: 1.5 given for an int would
            // otherwise read as a number rejected for no visible reason.
            return IsIntegral(d) ? "number" : "number with a fraction";
        }

        return t == LuaType.None ? "no value" : L.TypeName(t);
    }
}

/// <summary>
/// A Lua table with MoveNext/Current (and optionally Reset) functions seen as an iterator. The
/// functions are looked up once: a frame task may step many times a frame, and a lookup per step
/// made a reference each time.
/// </summary>
internal sealed class LuaTableEnumerator(LuaTable table) : IEnumerator
{
    private LuaFunction? _moveNext;
    private LuaFunction? _current;
    private bool _looked;

    public object? Current
    {
        get
        {
            Look();
            // The table goes in as the function's self argument. Without a Current function the
            // field is read afresh on each access, so MoveNext may simply store a value there.
            return _current is { } f ? f.CallFirst(table) : table["Current"];
        }
    }

    public bool MoveNext()
    {
        Look();
        // Iteration goes on for the boolean true alone; nil, other truthy values such as 1, or a
        // missing MoveNext end it.
        return _moveNext is { } f && f.CallFirst(table) is true;
    }

    /// <summary>
    /// Looked up on each call, unlike the other two, and does nothing if the table has no such
    /// function.
    /// </summary>
    public void Reset() => table.GetFunction("Reset")?.Call(table);

    private void Look()
    {
        if (!_looked)
        {
            // A separate flag, because null is a valid outcome of the lookup. Functions replaced
            // in the table after the first step are not noticed.
            _looked = true;
            _moveNext = table.GetFunction("MoveNext");
            _current = table.GetFunction("Current");
        }
    }
}
