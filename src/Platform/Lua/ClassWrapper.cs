using KLua = KeraLua.Lua;

namespace Platform.Lua;

/// <summary>
/// Generated call code of one member: reads its arguments from the Lua stack (from <c>first</c>,
/// <c>argc</c> of them), picks the overload, calls it and pushes (true, results...), returning the
/// count. <c>name</c> is the member as error messages show it.
/// </summary>
public delegate int ScriptCall(LuaHost host, KLua L, int first, int argc, object? self, string name);

/// <summary>One member of a generated wrapper.</summary>
/// <param name="Kind">What table it goes to.</param>
/// <param name="Name">The Lua name (a metamethod's name for operators, "add_X" for events).</param>
/// <param name="Declaring">Full name of the declaring class ("." for nested), for the sandbox's rules.</param>
/// <param name="Arity">Exact argument count the Lua wrapper may pass on (self included), or -1.</param>
/// <param name="Results">Exact result count (0 or 1), or -1.</param>
public readonly record struct WrappedMember(WrappedKind Kind, string Name, bool IsStatic, string Declaring, int Arity, int Results, ScriptCall Call);

public enum WrappedKind
{
    Method,
    Getter,
    Setter,
    Constructor,
    Operator,
}

/// <summary>
/// A class as the build's code generator wrote it: every member scripts reach, with typed call code,
/// so binding it needs no reflection over its members and a call none either. <see cref="Fill"/>
/// runs when the class is first bound.
/// </summary>
public sealed class ClassWrapper(Type type, Action<ClassWrapper.Builder> fill)
{
    public Type Type { get; } = type;

    /// <summary>The members and enum values the generated code declares (checks and tools).</summary>
    public (IReadOnlyList<WrappedMember> Members, IReadOnlyList<string> Values) Describe()
    {
        var b = Build();
        return (b.Members, b.Values.Select(v => v.Name).ToList());
    }

    internal Builder Build()
    {
        var b = new Builder();
        fill(b);
        return b;
    }

    /// <summary>Collects what the generated code declares.</summary>
    public sealed class Builder
    {
        internal List<WrappedMember> Members { get; } = [];

        internal List<(string Name, object Value)> Values { get; } = [];

        public void Add(WrappedKind kind, string name, bool isStatic, string declaring, int arity, int results, ScriptCall call) =>
            Members.Add(new WrappedMember(kind, name, isStatic, declaring, arity, results, call));

        /// <summary>An enum value, in the class table.</summary>
        public void Value(string name, object value) => Values.Add((name, value));
    }
}
