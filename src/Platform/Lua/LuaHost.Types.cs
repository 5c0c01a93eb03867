using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>The metatable shared by every object of one host class (or one kind of hidden object).</summary>
internal sealed class TypeBinding(Type type, string name, int metatableRef, bool visible)
{
    public Type Type { get; } = type;

    public string Name { get; } = name;

    public int MetatableRef { get; } = metatableRef;

    /// <summary>False for objects whose class scripts may not see: they travel, but have no members.</summary>
    public bool Visible { get; } = visible;
}

public sealed partial class LuaHost
{
    // Members no script may reach, whatever class they appear on.
    private static readonly HashSet<string> HiddenMembers =
        ["GetType", "MemberwiseClone", "Finalize", "ReferenceEquals", "GetHashCode", "Equals", "ToString", "Deconstruct"];

    private static readonly HashSet<Type> HiddenDeclaringTypes =
        [typeof(object), typeof(ValueType), typeof(Enum), typeof(Delegate), typeof(MulticastDelegate), typeof(MarshalByRefObject), typeof(Attribute)];

    // Every class scripts may see, by its dotted name; _registered holds those bound so far.
    private readonly Dictionary<Type, string> _declared = [];
    private readonly Dictionary<Type, TypeBinding> _registered = [];
    private readonly Dictionary<string, Type> _unboundByName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, TypeBinding> _bindingCache = [];
    private readonly Dictionary<Type, ClassWrapper> _wrappers = [];
    private readonly Dictionary<Type, Func<LuaCallback, Delegate>> _adapters = [];
    private readonly HashSet<Type> _callbackTypes = [];
    private readonly Dictionary<(IntPtr, Type), WeakReference<Delegate>> _callbackCache = [];
    private readonly ConditionalWeakTable<Delegate, LuaCallback> _callbackOwners = [];
    private TypeBinding _hidden = null!;
    private TypeBinding _list = null!;
    private KeraLua.LuaFunction _eqFunction = null!;
    private KeraLua.LuaFunction _toStringFunction = null!;

    /// <summary>Members to leave out of every class (the export black list); checked when a class is registered.</summary>
    public Func<MemberInfo, bool>? ExcludeMember { get; set; }

    /// <summary>Properties and fields scripts may read but not set; checked when a class is registered.</summary>
    public Func<MemberInfo, bool>? ReadOnlyMember { get; set; }

    /// <summary>Generated members to leave out (declaring class full name, member name): the sandbox's hidden members.</summary>
    public Func<string, string, bool>? HiddenName { get; set; }

    /// <summary>Generated properties and fields scripts may read but not set (declaring class, member, static).</summary>
    public Func<string, string, bool, bool>? ReadOnlyName { get; set; }

    /// <summary>The classes registered so far (bound or not yet), by their dotted name under <see cref="ClassesGlobal"/>.</summary>
    public IReadOnlyCollection<Type> RegisteredClasses => _declared.Keys;

    /// <summary>The delegate (and iterator) types a Lua function or table may become.</summary>
    public IReadOnlyCollection<Type> CallbackTypes => _callbackTypes;

    public bool IsRegistered(Type type) => _declared.ContainsKey(type);

    /// <summary>Whether a registered class has its members bound yet (registration binds on first use).</summary>
    public bool IsBound(Type type) => _registered.ContainsKey(type);

    internal bool IsCallbackType(Type type) => _callbackTypes.Contains(type);

    /// <summary>The dotted name scripts use for a class ("Vortel.UI.UIModule", nested types with dots).</summary>
    public static string LuaName(Type type) => type.IsConstructedGenericType
        ? LuaName(type.GetGenericTypeDefinition()).Split('`')[0] + "<" + string.Join(", ", type.GetGenericArguments().Select(DisplayName)) + ">"
        : (type.FullName ?? type.Name).Replace('+', '.');

    internal static string DisplayName(Type type) => type.IsArray
        ? DisplayName(type.GetElementType()!) + "[]"
        : type.Name switch
        {
            "Int32" => "int",
            "Int64" => "long",
            "Single" => "float",
            "Double" => "double",
            "Boolean" => "bool",
            "String" => "string",
            "Object" => "object",
            _ => LuaName(type),
        };

    private void InitTypes()
    {
        _eqFunction = Keep(ptr => Guarded(ptr, L =>
        {
            var a = Objects.Get(HandleId(L, 1));
            var b = Objects.Get(HandleId(L, 2));
            L.PushBoolean(true);
            L.PushBoolean(a is not null && a.Equals(b));
            return 2;
        }));
        // A handle shows scripts its class name and nothing of the object's own text.
        _toStringFunction = Keep(ptr => Guarded(ptr, L =>
        {
            var a = Objects.Get(HandleId(L, 1));
            var binding = a is null ? null : BindingFor(a.GetType());
            L.PushBoolean(true);
            L.PushString(binding is { Visible: true } ? binding.Name : "host object");
            return 2;
        }));

        _hidden = CreateMetatable(typeof(object), "host object", (_, _, _) => { }, visible: false);
        _list = CreateListBinding();
    }

    /// <summary>
    /// Makes a class visible to scripts as <c>CS.&lt;dotted full name&gt;</c>: constructors (call the
    /// class table), static and instance methods with overloads, properties, fields, events
    /// (<c>add_Name</c> / <c>remove_Name</c>), and enum values. Nothing of System.Object's members
    /// and nothing the <see cref="ExcludeMember"/> filter rejects. The members are bound on first
    /// use (a script naming the class, or an object of it reaching Lua): binding every class at
    /// start-up would cost the game's boot what most scripts never touch.
    /// </summary>
    public void RegisterClass(Type type)
    {
        AssertMainThread();
        if (_declared.ContainsKey(type))
        {
            return;
        }

        if (type.ContainsGenericParameters || type.IsPointer || type.IsByRefLike)
        {
            throw new ArgumentException($"{type} cannot be bound (open generic, pointer or by-ref type).", nameof(type));
        }

        var name = LuaName(type);
        _declared[type] = name;

        // A handle of a subclass may have been cached as hidden before its base class was listed.
        _bindingCache.Clear();

        // A constructed generic (UIEvent<bool>) has members on its objects but no class table.
        if (!type.IsConstructedGenericType)
        {
            _unboundByName[name] = type;
            for (var dot = name.LastIndexOf('.'); dot > 0; dot = name.LastIndexOf('.', dot - 1))
            {
                _namespaces.Add(name[..dot]);
            }
        }
    }

    /// <summary>
    /// Registers a class with the members the build's generator wrote for it: binding it later
    /// takes the generated code instead of reflecting over the class.
    /// </summary>
    public void RegisterClass(ClassWrapper wrapper)
    {
        RegisterClass(wrapper.Type);
        _wrappers[wrapper.Type] = wrapper;
    }

    /// <summary>Whether a registered class binds through generated code.</summary>
    public bool IsGenerated(Type type) => _wrappers.ContainsKey(type);

    /// <summary>Binds a registered class now instead of on first use (tests, tools).</summary>
    public void BindClass(Type type)
    {
        AssertMainThread();
        if (!_declared.ContainsKey(type))
        {
            throw new ArgumentException($"{type} is not registered.", nameof(type));
        }

        Bind(type);
    }

    private TypeBinding Bind(Type type)
    {
        if (_registered.TryGetValue(type, out var bound))
        {
            return bound;
        }

        // The outer class first: its class table, not a namespace of the same name, holds this one.
        if (type.DeclaringType is { } outer && _declared.ContainsKey(outer))
        {
            Bind(outer);
        }

        var name = _declared[type];
        if (!_current.CheckStack(24))
        {
            throw new InvalidOperationException($"Binding {name} failed: no room on the Lua stack.");
        }

        if (_wrappers.TryGetValue(type, out var wrapper))
        {
            return BindGenerated(type, name, wrapper.Build());
        }

        var binding = CreateMetatable(type, name, FillInstanceMembers, visible: true);
        _registered[type] = binding;
        _bindingCache.Clear();
        if (!type.IsConstructedGenericType)
        {
            CreateClassTable(type, name);
            _unboundByName.Remove(name);
        }

        return binding;
    }

    // A name missing from a namespace or class table, asked once per miss by the Lua side:
    // 1 when it named a class (now bound in its parent's table), 2 for a namespace holding classes, else 0.
    private int ResolveFromLua(IntPtr ptr) => Guarded(ptr, L =>
    {
        var name = L.ToString(1, false);
        var kind = 0;
        if (_unboundByName.TryGetValue(name, out var type))
        {
            Bind(type);
            kind = 1;
        }
        else if (_namespaces.Contains(name))
        {
            kind = 2;
        }

        L.PushBoolean(true);
        L.PushInteger(kind);
        return 2;
    });

    /// <summary>A callback type with the generated adapter that makes the delegate for a Lua function.</summary>
    public void RegisterCallbackType(Type type, Func<LuaCallback, Delegate> adapter)
    {
        RegisterCallbackType(type);
        _adapters[type] = adapter;
    }

    /// <summary>Lets Lua functions be handed to the host as this delegate type (or tables as an iterator).</summary>
    public void RegisterCallbackType(Type type)
    {
        AssertMainThread();
        if (type == typeof(IEnumerator))
        {
            _callbackTypes.Add(type);
            return;
        }

        if (!typeof(Delegate).IsAssignableFrom(type) || type.ContainsGenericParameters)
        {
            throw new ArgumentException($"{type} is not a closed delegate type.", nameof(type));
        }

        if (type.GetMethod("Invoke")!.GetParameters().Any(p => p.ParameterType.IsByRef))
        {
            throw new ArgumentException($"{type} has by-ref parameters, which a Lua function cannot fill.", nameof(type));
        }

        _callbackTypes.Add(type);
    }

    internal TypeBinding BindingFor(Type runtimeType)
    {
        if (_bindingCache.TryGetValue(runtimeType, out var b))
        {
            return b;
        }

        b = _hidden;
        for (var t = runtimeType; t is not null; t = t.BaseType)
        {
            if (_declared.ContainsKey(t))
            {
                b = Bind(t);
                break;
            }
        }

        if (b == _hidden && typeof(IList).IsAssignableFrom(runtimeType))
        {
            b = _list;
        }

        _bindingCache[runtimeType] = b;
        return b;
    }

    /// <summary>The object a method was called on, checked against the class that declares it.</summary>
    internal object SelfOf(KLua L, Type owner, string member)
    {
        var id = HandleId(L, 1);
        var obj = id > 0 ? Objects.Get(id) : null;
        if (obj is null || !owner.IsInstanceOfType(obj))
        {
            throw new ArgumentException(
                $"bad self for '{member}' ({DisplayName(owner)} expected, got {ValueConverter.DescribeLua(this, L, 1)}; call it with ':')");
        }

        return obj;
    }

    // Out parameters come back as extra results; ref, in, pointer and span parameters would let a
    // script read or write past its argument, so members with them are never bound.
    private static bool Bindable(MethodBase m) =>
        !m.IsGenericMethodDefinition && !m.ContainsGenericParameters &&
        m.GetParameters().All(p => p.ParameterType.IsByRef
            ? p.IsOut && !p.IsIn && BindableType(p.ParameterType.GetElementType()!)
            : BindableType(p.ParameterType)) &&
        (m is not MethodInfo mi || mi.ReturnType == typeof(void) || BindableType(mi.ReturnType));

    // An init accessor sets a value only while the object is made; a script setting it later would change what the object promised to keep.
    private static bool IsInitOnly(PropertyInfo p) =>
        p.SetMethod?.ReturnParameter.GetRequiredCustomModifiers().Contains(typeof(IsExternalInit)) == true;

    private static bool BindableType(Type t) => !t.IsPointer && !t.IsByRefLike && !t.IsByRef && !t.ContainsGenericParameters;

    private bool Visible(MemberInfo m) =>
        !HiddenMembers.Contains(m.Name) && m.DeclaringType is { } d && !HiddenDeclaringTypes.Contains(d) &&
        m.GetCustomAttribute<ObsoleteAttribute>() is null && ExcludeMember?.Invoke(m) != true;

    private void FillInstanceMembers(Type type, KLua L, (int Methods, int Getters, int Setters) tables)
    {
        if (type.IsEnum)
        {
            return;
        }

        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var methods = type.GetMethods(flags).Where(m => !m.IsSpecialName && Visible(m) && Bindable(m));
        foreach (var group in methods.GroupBy(m => m.Name))
        {
            var g = new MethodGroup(this, type, group.Key, false, group);
            SetFunction(L, tables.Methods, group.Key, g.Function, g.Arity, g.ResultCount);
        }

        AddEvents(L, type, tables.Methods, type.GetEvents(flags), false);
        AddAccessors(L, type, tables.Getters, tables.Setters, flags);
    }

    private void AddEvents(KLua L, Type type, int target, EventInfo[] events, bool isStatic)
    {
        foreach (var e in events.Where(Visible))
        {
            if (e.AddMethod is { IsPublic: true } add && Bindable(add))
            {
                SetFunction(L, target, "add_" + e.Name, new MethodGroup(this, type, "add_" + e.Name, isStatic, [add]).Function);
            }

            if (e.RemoveMethod is { IsPublic: true } remove && Bindable(remove))
            {
                SetFunction(L, target, "remove_" + e.Name, new MethodGroup(this, type, "remove_" + e.Name, isStatic, [remove]).Function);
            }
        }
    }

    private void AddAccessors(KLua L, Type type, int getters, int setters, BindingFlags flags)
    {
        var seen = new HashSet<string>();
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || !Visible(p) || !BindableType(p.PropertyType) || !seen.Add(p.Name))
            {
                continue;
            }

            if (p.GetMethod is { IsPublic: true })
            {
                SetAccessor(L, getters, new Accessor(this, type, p, false));
            }

            if (p.SetMethod is { IsPublic: true } && !IsInitOnly(p) && ReadOnlyMember?.Invoke(p) != true)
            {
                SetAccessor(L, setters, new Accessor(this, type, p, true));
            }
        }

        foreach (var f in type.GetFields(flags))
        {
            if (!Visible(f) || !BindableType(f.FieldType) || !seen.Add(f.Name) || (type.IsEnum && f.IsSpecialName))
            {
                continue;
            }

            SetAccessor(L, getters, new Accessor(this, type, f, false));
            if (!f.IsInitOnly && !f.IsLiteral && ReadOnlyMember?.Invoke(f) != true)
            {
                SetAccessor(L, setters, new Accessor(this, type, f, true));
            }
        }
    }

    private void SetFunction(KLua L, int table, string name, KeraLua.LuaFunction function, int nargs = -1, int nres = -1)
    {
        L.PushString(name);
        PushWrapped(L, function, nargs, nres);
        L.RawSet(table);
    }

    private void SetAccessor(KLua L, int table, Accessor accessor) =>
        SetFunction(L, table, accessor.MemberName, accessor.Function, accessor.Arity, accessor.ResultCount);

    private TypeBinding CreateMetatable(Type type, string name, Action<Type, KLua, (int, int, int)> fill, bool visible,
        KeraLua.LuaFunction? len = null, KeraLua.LuaFunction? itemGet = null, KeraLua.LuaFunction? itemSet = null,
        Action<KLua>? operators = null)
    {
        var L = _current;
        var top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _metaRef);
        L.PushString(name);
        L.NewTable();
        L.NewTable();
        L.NewTable();
        fill(type, L, (top + 3, top + 4, top + 5));
        L.PushCFunction(_gcFunction);
        PushWrapped(L, _eqFunction, 2, 1);
        PushWrapped(L, _toStringFunction, 1, 1);
        PushOptionalWrapped(L, len);
        PushOptionalWrapped(L, itemGet);
        PushOptionalWrapped(L, itemSet);
        if (operators is not null)
        {
            L.NewTable();
            operators(L);
        }
        else
        {
            PushOperators(L, visible ? type : typeof(object));
        }

        if (RunProtected(L, 11, 1, 0) != LuaStatus.OK)
        {
            var message = ErrorText(L, -1);
            L.SetTop(top);
            throw new InvalidOperationException($"Binding {name} failed: {message}");
        }

        var r = L.Ref(LuaRegistry.Index);
        L.SetTop(top);
        return new TypeBinding(type, name, r, visible);
    }

    // Lua metamethods for the class's operators (vector arithmetic, comparisons).
    private static readonly (string Method, string Meta)[] Operators =
    [
        ("op_Addition", "__add"), ("op_Subtraction", "__sub"), ("op_Multiply", "__mul"), ("op_Division", "__div"),
        ("op_Modulus", "__mod"), ("op_UnaryNegation", "__unm"), ("op_LessThan", "__lt"), ("op_LessThanOrEqual", "__le"),
    ];

    private void PushOperators(KLua L, Type type)
    {
        L.NewTable();
        if (type == typeof(object) || type.IsEnum)
        {
            return;
        }

        foreach (var (method, meta) in Operators)
        {
            var overloads = type.GetMethods(BindingFlags.Public | BindingFlags.Static)
                .Where(m => m.Name == method && Visible(m) && Bindable(m)).ToList();
            if (overloads.Count == 0)
            {
                continue;
            }

            // Lua passes both operands (twice for a unary minus); the overloads take what they need.
            var g = new MethodGroup(this, type, method, true, overloads);
            SetFunction(L, L.GetTop(), meta, g.Function, method == "op_UnaryNegation" ? 1 : g.Arity, g.ResultCount);
        }

        // A host callback handed to a script (a continuation, say) is called like a function.
        if (typeof(Delegate).IsAssignableFrom(type) && type.GetMethod("Invoke") is { } invoke && Bindable(invoke))
        {
            var call = new MethodGroup(this, type, "Invoke", false, [invoke]);
            SetFunction(L, L.GetTop(), "__call", call.Function);
        }
    }

    private void PushOptionalWrapped(KLua L, KeraLua.LuaFunction? f)
    {
        if (f is null)
        {
            L.PushNil();
        }
        else
        {
            PushWrapped(L, f);
        }
    }

    private void CreateClassTable(Type type, string name)
    {
        var L = _current;
        var top = BeginClassTable(L, name);
        var cls = top + 1;
        var getters = top + 4;
        var setters = top + 5;

        if (type.IsEnum)
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                L.PushString(f.Name);
                Push(L, f.GetValue(null));
                L.RawSet(cls);
            }
        }
        else
        {
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;
            var methods = type.GetMethods(flags).Where(m => !m.IsSpecialName && Visible(m) && Bindable(m));
            foreach (var group in methods.GroupBy(m => m.Name))
            {
                var g = new MethodGroup(this, type, group.Key, true, group);
                SetFunction(L, cls, group.Key, g.Function, g.Arity, g.ResultCount);
            }

            AddEvents(L, type, cls, type.GetEvents(flags), true);
            AddAccessors(L, type, getters, setters, flags);
        }

        // Delegates are made from Lua functions, never from a target and a code address.
        var ctors = type.IsAbstract || typeof(Delegate).IsAssignableFrom(type) ? [] : type.GetConstructors().Where(c => Visible(c) && Bindable(c)).Cast<MethodBase>().ToList();
        if (type.IsValueType && !type.IsEnum && !type.IsPrimitive)
        {
            ctors.Add(typeof(LuaHost).GetMethod(nameof(DefaultOf), BindingFlags.NonPublic | BindingFlags.Static)!.MakeGenericMethod(type));
        }

        if (ctors.Count > 0 && !type.IsEnum)
        {
            PushWrapped(L, new MethodGroup(this, type, "new", true, ctors).Function);
        }
        else
        {
            L.PushNil();
        }

        EndClassTable(L, top, name);
    }

    // Pushes the table behind the class object (a nested class registered first may have made it),
    // then the class maker, the name and empty getter and setter tables: the class table is at
    // top + 1, getters at top + 4, setters at top + 5. Gives top.
    private int BeginClassTable(KLua L, string name)
    {
        var top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _rawRef);
        L.PushString(name);
        if (RunProtected(L, 1, 1, 0) != LuaStatus.OK)
        {
            var message = ErrorText(L, -1);
            L.SetTop(top);
            throw new InvalidOperationException($"Binding {name} failed: {message}");
        }

        L.RawGetInteger(LuaRegistry.Index, _classRef);
        L.PushString(name);
        L.NewTable();
        L.NewTable();
        return top;
    }

    // Makes the class from what BeginClassTable pushed and the constructor (or nil) on top.
    private void EndClassTable(KLua L, int top, string name)
    {
        if (RunProtected(L, 4, 1, 0) != LuaStatus.OK)
        {
            var message = ErrorText(L, -1);
            L.SetTop(top);
            throw new InvalidOperationException($"Binding {name} failed: {message}");
        }

        L.SetTop(top);
    }

    private static T DefaultOf<T>()
        where T : struct => default;

    // Lists reach scripts read-only: many are a host object's own collections (a node's children).
    private TypeBinding CreateListBinding()
    {
        static IList ListOf(LuaHost host, KLua L) =>
            host.Objects.Get(HandleId(L, 1)) as IList ?? throw new ArgumentException("bad self (list expected)");

        var count = Keep(ptr => Guarded(ptr, L =>
        {
            var list = ListOf(this, L);
            L.PushBoolean(true);
            L.PushInteger(list.Count);
            return 2;
        }));
        var get = Keep(ptr => Guarded(ptr, L =>
        {
            var list = ListOf(this, L);
            var i = L.ToInteger(2);
            L.PushBoolean(true);
            Push(L, i >= 0 && i < list.Count ? list[(int)i] : null);
            return 2;
        }));
        return CreateMetatable(typeof(IList), "list", (_, L, t) =>
        {
            L.PushString("Count");
            PushWrapped(L, count);
            L.RawSet(t.Item2);
            L.PushString("Length");
            PushWrapped(L, count);
            L.RawSet(t.Item2);
        }, visible: true, count, get);
    }

    // ---- Lua functions as host callbacks ----

    internal LuaCallback? CallbackOf(Delegate d) => _callbackOwners.TryGetValue(d, out var cb) ? cb : null;

    /// <summary>Whether the delegate calls a Lua function of this state (and so must run on its thread).</summary>
    public bool IsScriptCallback(Delegate d) => CallbackOf(d) is not null;

    /// <summary>
    /// The host callback of the given delegate type for a Lua function. The same function gives
    /// the same delegate while it lives, so removing an event handler works.
    /// </summary>
    public Delegate CreateCallback(Type delegateType, LuaFunction function)
    {
        AssertMainThread();
        if (!_callbackTypes.Contains(delegateType))
        {
            throw new ArgumentException($"{DisplayName(delegateType)} is not a callback type scripts may provide.");
        }

        var key = (PointerOf(function), delegateType);
        if (_callbackCache.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            function.Dispose();
            return existing;
        }

        var cb = new LuaCallback(this, function);
        var d = _adapters.TryGetValue(delegateType, out var adapter) ? adapter(cb) : CallbackFactory.For(delegateType)(cb);
        _callbackOwners.Add(d, cb);
        _callbackCache[key] = new WeakReference<Delegate>(d);
        return d;
    }

    /// <summary>Typed form of <see cref="CreateCallback(Type, LuaFunction)"/>.</summary>
    public T CreateCallback<T>(LuaFunction function)
        where T : Delegate => (T)CreateCallback(typeof(T), function);

    private void PruneCallbackCache()
    {
        if (_callbackCache.Count < 64)
        {
            return;
        }

        foreach (var dead in _callbackCache.Where(kv => !kv.Value.TryGetTarget(out _)).Select(kv => kv.Key).ToList())
        {
            _callbackCache.Remove(dead);
        }
    }
}
