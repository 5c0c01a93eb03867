/*
 * Turns .NET methods, constructors, properties and fields into functions that Lua can call. Each
 * group or accessor runs its body through the host's Guarded, and the body takes the receiver from
 * stack slot 1 unless the member is static. A method call then picks an overload by score if there
 * are several, and runs either a typed thunk or the reflection route of reading arguments,
 * invoking and pushing results. The reflection route pushes true ahead of the values, and bad
 * arguments leave the body as exceptions.
 */
using System.Reflection;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>One callable signature of a method or constructor, with its invoker built once.</summary>
internal sealed class Overload
{
    /// <summary>
    /// One of the two invokers is set and the other stays null; Invoke tells a constructor from a
    /// method by that.
    /// </summary>
    private readonly MethodInvoker? _method;
    private readonly ConstructorInvoker? _ctor;
    private readonly object?[] _defaults;
    private readonly bool[] _isOutOnly;
    /// <summary>
    /// Parameter indexes of by-reference values in declaration order, which is also the order in
    /// which Lua gets them back from the args array.
    /// </summary>
    private readonly int[] _byRef;
    private readonly HotThunk? _fast;

    public Overload(MethodBase method, string name)
    {
        Method = method;
        var ps = method.GetParameters();
        Params = new ValueConverter[ps.Length];
        _defaults = new object?[ps.Length];
        _isOutOnly = new bool[ps.Length];
        var byRef = new List<int>();
        for (var i = 0; i < ps.Length; i++)
        {
            var p = ps[i];
            var t = p.ParameterType;
            if (t.IsByRef)
            {
                t = t.GetElementType()!;
                byRef.Add(i);
                // An out parameter takes no Lua argument and comes back as a result; a ref
                // parameter counts on both sides.
                _isOutOnly[i] = p.IsOut && !p.IsIn;
            }

            Params[i] = ValueConverter.For(t);
            if (!_isOutOnly[i])
            {
                InputCount++;
                if (p.HasDefaultValue)
                {
                    _defaults[i] = p.DefaultValue is DBNull ? null : p.DefaultValue;
                }
                else if (i == ps.Length - 1 && p.IsDefined(typeof(ParamArrayAttribute)))
                {
                    HasParams = true;
                }
                else
                {
                    // Holds the position of the last mandatory input, so an optional one before it
                    // must be given too. For (int a, int b = 2, params string[] c) this ends as
                    // Required 1, InputCount 3 and HasParams true.
                    Required = InputCount;
                }
            }
        }

        _byRef = [.. byRef];
        _fast = FastCall.Eligible(method) ? new HotThunk(method, name) : null;
        if (method is ConstructorInfo ci)
        {
            _ctor = ConstructorInvoker.Create(ci);
            HasResult = true;
        }
        else
        {
            var mi = (MethodInfo)method;
            _method = MethodInvoker.Create(mi);
            HasResult = mi.ReturnType != typeof(void);
        }
    }

    public MethodBase Method { get; }

    public ValueConverter[] Params { get; }

    public int InputCount { get; }

    public int Required { get; }

    public bool HasParams { get; }

    public bool HasResult { get; }

    /// <summary>Values pushed after the success flag: the result, then out and ref values.</summary>
    public int ResultCount => (HasResult ? 1 : 0) + _byRef.Length;

    /// <summary>Whether this signature can take <paramref name="argc"/> Lua arguments, and how well.</summary>
    public int Score(LuaHost host, KLua L, int first, int argc)
    {
        if (argc < Required || (argc > InputCount && !HasParams))
        {
            return -1;
        }

        var score = 0;
        var lua = first;
        // Running out of Lua arguments ends the scoring early: what is left is optional, because
        // argc has reached Required. A call without arguments that passes the count test scores 0,
        // which is still a match.
        for (var i = 0; i < Params.Length && lua < first + argc; i++)
        {
            if (_isOutOnly[i])
            {
                continue;
            }

            if (HasParams && i == Params.Length - 1)
            {
                // Each trailing argument is ranked against the element type, not the array type,
                // and one that does not fit refuses the whole signature. For params int[] the
                // integers 1, 2, 3 add 3 each, 9 in all.
                var element = ValueConverter.For(Params[i].Type.GetElementType()!);
                for (; lua < first + argc; lua++)
                {
                    var s = element.Score(host, L, lua);
                    if (s < 0)
                    {
                        return -1;
                    }

                    score += s;
                }

                break;
            }

            var ps = Params[i].Score(host, L, lua);
            if (ps < 0)
            {
                return -1;
            }

            score += ps;
            lua++;
        }

        return score;
    }

    /// <summary>
    /// Builds one entry per parameter, leaving out-only ones null for the call to fill in. The
    /// counts are checked here again because a group with a single overload never runs Score.
    /// </summary>
    public object?[] ReadArgs(LuaHost host, KLua L, int first, int argc, string name)
    {
        if (argc > InputCount && !HasParams)
        {
            throw new ArgumentException($"too many arguments to '{name}' (it takes {InputCount}, got {argc})");
        }

        if (argc < Required)
        {
            throw new ArgumentException($"missing argument to '{name}' (it takes {(Required == InputCount ? Required.ToString() : $"at least {Required}")}, got {argc})");
        }

        var args = new object?[Params.Length];
        var lua = first;
        var end = first + argc;
        // Counts Lua arguments from 1 for error messages; the receiver and out-only parameters are
        // not counted.
        var position = 1;
        for (var i = 0; i < Params.Length; i++)
        {
            if (_isOutOnly[i])
            {
                continue;
            }

            if (HasParams && i == Params.Length - 1)
            {
                var elementType = Params[i].Type.GetElementType()!;
                var element = ValueConverter.For(elementType);
                if (end - lua == 1 && IsEmptyTable(L, lua))
                {
                    // An empty Lua table where a list of arguments goes is the empty list, not one argument.
                    args[i] = Array.CreateInstance(elementType, 0);
                    break;
                }

                // With no arguments left the length is 0, so the callee gets an empty array
                // instead of null. A filled table is not unpacked: it is converted as one element.
                var rest = Array.CreateInstance(elementType, Math.Max(0, end - lua));
                for (var k = 0; lua < end; lua++, k++, position++)
                {
                    rest.SetValue(element.Convert(host, L, lua, position, name), k);
                }

                args[i] = rest;
                break;
            }

            if (lua < end)
            {
                args[i] = Params[i].Convert(host, L, lua, position, name);
                lua++;
                position++;
            }
            else
            {
                // Reached for optional parameters alone, since argc covers the required ones.
                // Given (a, b = 2) and one argument, b gets 2.
                args[i] = _defaults[i];
            }
        }

        return args;
    }

    private static bool IsEmptyTable(KLua L, int index)
    {
        if (L.Type(index) != KeraLua.LuaType.Table)
        {
            return false;
        }

        // A nil key asks Next for the first pair. Next pops the key and pushes a key and a value
        // if there is a pair, hence Pop(2), and nothing on an empty table. The index must be
        // absolute, as the pushed nil would shift a negative one.
        L.PushNil();
        if (L.Next(index))
        {
            L.Pop(2);
            return false;
        }

        return true;
    }

    /// <summary>The typed call code when it applies (every argument given, none by reference) and is built.</summary>
    public Thunk? FastFor(int argc) => _fast is not null && argc == InputCount ? _fast.Get() : null;

    /// <summary>
    /// The receiver is ignored for a constructor. The span lets the invoker write ref and out
    /// values back into args, where PushResults picks them up.
    /// </summary>
    public object? Invoke(object? self, object?[] args) =>
        _ctor is not null ? _ctor.Invoke(args.AsSpan()) : _method!.Invoke(self, args.AsSpan());

    /// <summary>Pushes (true, result, out values...) and returns the count.</summary>
    public int PushResults(LuaHost host, KLua L, object? result, object?[] args)
    {
        L.CheckStack(_byRef.Length + 3);
        L.PushBoolean(true);
        var n = 1;
        if (HasResult)
        {
            host.Push(L, result);
            n++;
        }

        foreach (var i in _byRef)
        {
            host.Push(L, args[i]);
            n++;
        }

        return n;
    }
}

/// <summary>The overloads of one method name (or the constructors) of a class, as one Lua function.</summary>
internal sealed class MethodGroup
{
    private readonly LuaHost _host;
    private readonly Overload[] _overloads;
    /// <summary>
    /// Kept in a field so that each Lua call reuses one delegate instead of making a new one from
    /// the method group.
    /// </summary>
    private readonly Func<KLua, int> _body;

    public MethodGroup(LuaHost host, Type owner, string name, bool isStatic, IEnumerable<MethodBase> methods)
    {
        _host = host;
        Owner = owner;
        IsStatic = isStatic;
        Name = LuaHost.DisplayName(owner) + (isStatic ? "." : ":") + name;
        _overloads = [.. methods.Select(m => new Overload(m, Name))];
        _body = Body;
        Function = host.Keep(ptr => _host.Guarded(ptr, _body));

        // One signature without optional or params arguments: the Lua wrapper can pass a fixed count.
        var self = isStatic ? 0 : 1;
        var first = _overloads[0];
        // Several overloads still give a fixed arity if they take equally many inputs: two
        // instance methods with two inputs each give 3, receiver included. Otherwise it is -1.
        Arity = _overloads.All(o => o.InputCount == first.InputCount && o.Required == o.InputCount && !o.HasParams)
            ? first.InputCount + self
            : -1;
        var results = _overloads.Select(o => o.ResultCount).Distinct().ToList();
        // A shared count of 0 or 1 is reported as it is. A bool method with one out value has 2
        // results, so the group gets -1, as does a mix of counts.
        ResultCount = results.Count == 1 && results[0] <= 1 ? results[0] : -1;
    }

    public int Arity { get; }

    public int ResultCount { get; }

    public Type Owner { get; }

    public bool IsStatic { get; }

    public string Name { get; }

    public KeraLua.LuaFunction Function { get; }

    private int Body(KLua L)
    {
        var n = L.GetTop();
        object? self = null;
        var first = 1;
        if (!IsStatic)
        {
            self = _host.SelfOf(L, Owner, Name);
            first = 2;
        }

        var argc = n - first + 1;
        // A lone overload skips scoring, so that a bad call gets the precise message from ReadArgs
        // or Convert rather than the general one about overloads.
        var overload = _overloads.Length == 1 ? _overloads[0] : Resolve(L, first, argc);
        if (overload.FastFor(argc) is { } fast)
        {
            return fast(_host, L, first, self);
        }

        var args = overload.ReadArgs(_host, L, first, argc, Name);
        var result = overload.Invoke(self, args);
        return overload.PushResults(_host, L, result, args);
    }

    private Overload Resolve(KLua L, int first, int argc)
    {
        Overload? best = null;
        // Starting at -1 keeps refusing overloads out: -1 is not greater, and the tie branch asks
        // for at least 0, so best is set before it is read there. If score and result count are
        // both equal, the earlier overload stays.
        var bestScore = -1;
        foreach (var o in _overloads)
        {
            // On a tie the overload that gives more back wins: Str(key) and Str(key, out found)
            // take the same arguments, and the out value is an extra result Lua can ignore.
            var s = o.Score(_host, L, first, argc);
            if (s > bestScore || (s == bestScore && s >= 0 && o.ResultCount > best!.ResultCount))
            {
                best = o;
                bestScore = s;
            }
        }

        if (best is null)
        {
            var got = string.Join(", ", Enumerable.Range(first, argc).Select(i => ValueConverter.DescribeLua(_host, L, i)));
            throw new ArgumentException($"no overload of '{Name}' takes ({got})");
        }

        return best;
    }
}

/// <summary>Reads or writes a property or field as a Lua function.</summary>
internal sealed class Accessor
{
    private readonly LuaHost _host;
    private readonly MemberInfo _member;
    /// <summary>
    /// Null for a field, which is how Get and Set tell the two kinds of member apart.
    /// </summary>
    private readonly MethodInvoker? _invoker;
    private readonly HotThunk? _fast;
    private readonly ValueConverter _value;
    private readonly bool _isStatic;
    private readonly bool _isSetter;
    private readonly Func<KLua, int> _body;

    public Accessor(LuaHost host, Type owner, MemberInfo member, bool isSetter)
    {
        _host = host;
        Owner = owner;
        _member = member;
        _isSetter = isSetter;
        Name = LuaHost.DisplayName(owner) + "." + member.Name;
        switch (member)
        {
            case PropertyInfo p:
                // The caller must ask for an accessor that exists; a read-only property has no
                // SetMethod to wrap.
                var m = isSetter ? p.SetMethod! : p.GetMethod!;
                _invoker = MethodInvoker.Create(m);
                _fast = FastCall.Eligible(m) ? new HotThunk(m, Name) : null;
                _isStatic = m.IsStatic;
                _value = ValueConverter.For(p.PropertyType);
                break;
            case FieldInfo f:
                // Fields read every frame (a behaviour's counters) would box each value on the general path.
                _fast = FastCall.Eligible(f, isSetter) ? new HotThunk(f, Name, isSetter) : null;
                _isStatic = f.IsStatic;
                _value = ValueConverter.For(f.FieldType);
                break;
            default:
                throw new ArgumentException("Not a property or field.", nameof(member));
        }

        _body = isSetter ? Set : Get;
        Function = host.Keep(ptr => _host.Guarded(ptr, _body));
        Arity = (_isStatic ? 0 : 1) + (isSetter ? 1 : 0);
        ResultCount = isSetter ? 0 : 1;
    }

    public int Arity { get; }

    public int ResultCount { get; }

    public string MemberName => _member.Name;

    public Type Owner { get; }

    public string Name { get; }

    public KeraLua.LuaFunction Function { get; }

    private int Get(KLua L)
    {
        var self = _isStatic ? null : _host.SelfOf(L, Owner, Name);
        if (_fast?.Get() is { } fast)
        {
            return fast(_host, L, 1, self);
        }

        var value = _invoker is not null ? _invoker.Invoke(self) : ((FieldInfo)_member).GetValue(self);
        L.CheckStack(2);
        L.PushBoolean(true);
        _host.Push(L, value);
        return 2;
    }

    private int Set(KLua L)
    {
        var self = _isStatic ? null : _host.SelfOf(L, Owner, Name);
        var index = _isStatic ? 1 : 2;
        if (_fast?.Get() is { } fast)
        {
            return fast(_host, L, index, self);
        }

        // Position 0 makes the error name the member without an argument number, since an
        // assignment has none.
        var value = _value.Convert(_host, L, index, 0, Name);
        if (_invoker is not null)
        {
            _invoker.Invoke(self, value);
        }
        else
        {
            ((FieldInfo)_member).SetValue(self, value);
        }

        // A setter returns the success flag alone; ResultCount is 0 because it does not count the
        // flag.
        L.PushBoolean(true);
        return 1;
    }
}
