/*
 * Binds a host class from its generator-written members, with no reflection over the class.
 * BindGenerated filters the members once, fills the metatable with instance members and operators,
 * then records the binding and, unless the type is a constructed generic, builds the class table
 * with values, static members and the constructor. Both steps turn a member into a Lua function
 * through GeneratedFunction. They address tables by absolute position on the Lua stack, so each
 * push between them has to be balanced.
 */
using KeraLua;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

public sealed partial class LuaHost
{
    // A class the build's generator wrote: the same tables as the reflection path, filled from its members.
    private TypeBinding BindGenerated(Type type, string name, ClassWrapper.Builder wrapper)
    {
        // The filters are asked here only, so changing HiddenName or ReadOnlyName later leaves an
        // already bound class as it is.
        var members = wrapper.Members.Where(m => Allowed(m)).ToList();
        var binding = CreateMetatable(type, name, (_, L, tables) =>
        {
            foreach (var m in members)
            {
                if (m.IsStatic || m.Kind is WrappedKind.Constructor or WrappedKind.Operator)
                {
                    continue;
                }

                var target = m.Kind switch
                {
                    WrappedKind.Getter => tables.Item2,
                    WrappedKind.Setter => tables.Item3,
                    _ => tables.Item1,
                };
                SetFunction(L, target, m.Name, GeneratedFunction(type, m), m.Arity, m.Results);
            }
        }, visible: true, operators: L =>
        {
            // CreateMetatable has just pushed the operators table, so the top is its index; it
            // stays valid because SetFunction pops what it pushes.
            var table = L.GetTop();
            foreach (var m in members.Where(m => m.Kind == WrappedKind.Operator))
            {
                // Array.Find gives a default tuple for an unlisted operator, so Meta is null and
                // the member is skipped: "op_Addition" gives "__add", "op_Equality" gives null.
                var meta = m.Name == "Invoke" ? "__call" : Array.Find(Operators, o => o.Method == m.Name).Meta;
                if (meta is not null)
                {
                    SetFunction(L, table, meta, GeneratedFunction(type, m), m.Arity, m.Results);
                }
            }
        });
        // Recorded before the class table is built, so a nested Bind of this type returns the
        // binding instead of starting again.
        _registered[type] = binding;
        _bindingCache.Clear();
        if (!type.IsConstructedGenericType)
        {
            CreateGeneratedClassTable(type, name, members, wrapper.Values);
            _unboundByName.Remove(name);
        }

        return binding;
    }

    /// <summary>
    /// An unset filter yields null, which counts as allowed. A read-only member loses its setter
    /// but keeps its getter.
    /// </summary>
    private bool Allowed(WrappedMember m) =>
        HiddenName?.Invoke(m.Declaring, m.Name) != true &&
        (m.Kind != WrappedKind.Setter || ReadOnlyName?.Invoke(m.Declaring, m.Name, m.IsStatic) != true);

    private void CreateGeneratedClassTable(Type type, string name, List<WrappedMember> members, List<(string Name, object Value)> values)
    {
        var L = _current;
        var top = BeginClassTable(L, name);
        var cls = top + 1;
        var getters = top + 4;
        var setters = top + 5;
        foreach (var (valueName, value) in values)
        {
            L.PushString(valueName);
            Push(L, value);
            L.RawSet(cls);
        }

        WrappedMember? ctor = null;
        foreach (var m in members)
        {
            if (m.Kind == WrappedKind.Constructor)
            {
                // If several constructors are listed, the last one wins.
                ctor = m;
                continue;
            }

            if (!m.IsStatic || m.Kind == WrappedKind.Operator)
            {
                continue;
            }

            var target = m.Kind switch
            {
                WrappedKind.Getter => getters,
                WrappedKind.Setter => setters,
                _ => cls,
            };
            SetFunction(L, target, m.Name, GeneratedFunction(type, m), m.Arity, m.Results);
        }

        if (ctor is { } c)
        {
            PushWrapped(L, GeneratedFunction(type, c));
        }
        else
        {
            // The nil holds the constructor's place: EndClassTable passes exactly four arguments.
            L.PushNil();
        }

        EndClassTable(L, top, name);
    }

    // Error messages name the member as the reflection path does ("Counter:Add", "Counter.Value", "Counter.new").
    private KeraLua.LuaFunction GeneratedFunction(Type owner, WrappedMember m)
    {
        var call = m.Call;
        var isStatic = m.IsStatic;
        var display = DisplayName(owner);
        switch (m.Kind)
        {
            case WrappedKind.Getter:
            case WrappedKind.Setter:
                {
                    var name = display + "." + m.Name;
                    // Slot 1 holds self on an instance member, so setting Counter.Value to 5 reads
                    // one argument from slot 2; a static setter reads it from slot 1.
                    var index = isStatic ? 1 : 2;
                    var count = m.Kind == WrappedKind.Setter ? 1 : 0;

                    // The body is made once: a lambda made inside the function would be a new delegate on every call.
                    Func<KLua, int> body = L => call(this, L, index, count, isStatic ? null : SelfOf(L, owner, name), name);
                    return Keep(ptr => Guarded(ptr, body));
                }

            default:
                {
                    var name = m.Kind == WrappedKind.Constructor ? display + ".new" : display + (isStatic ? "." : ":") + m.Name;
                    // Only IsStatic decides whether self is expected, for constructors too. With
                    // self in slot 1, counter:Add(5) has a top of 2 and passes one argument,
                    // starting at slot 2.
                    Func<KLua, int> body = isStatic
                        ? L => call(this, L, 1, L.GetTop(), null, name)
                        : L =>
                        {
                            var self = SelfOf(L, owner, name);
                            return call(this, L, 2, L.GetTop() - 1, self, name);
                        };
                    return Keep(ptr => Guarded(ptr, body));
                }
        }
    }
}
