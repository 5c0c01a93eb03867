using System.Reflection;
using Platform.Lua;

namespace Quillon;

/// <summary>
/// What a game lets its scripts reach: full type names of the classes they may call and of the
/// callback signatures a Lua function may become, plus the members left out. The game supplies
/// its lists (the host library has none of its own), so the host stays reusable for another game.
/// </summary>
public sealed class ScriptExports
{
    public ScriptExports(IEnumerable<string> classNames, IEnumerable<string> callbackNames, IEnumerable<IReadOnlyList<string>> blackList)
    {
        ClassNames = [.. classNames];
        CallbackNames = [.. callbackNames];
        BlackList = [.. blackList];
    }

    /// <summary>
    /// Lists of types the compiler checked, with the bindings the build generated for them: classes
    /// with a wrapper bind without reflection, callbacks with an adapter become delegates without it.
    /// </summary>
    public ScriptExports(
        IEnumerable<Type> classes,
        IEnumerable<Type> callbacks,
        IEnumerable<IReadOnlyList<string>> blackList,
        IEnumerable<ClassWrapper> wrappers,
        IEnumerable<KeyValuePair<Type, Func<LuaCallback, Delegate>>> adapters,
        Func<(IReadOnlyList<ScriptApiClass> Classes, IReadOnlyList<ScriptApiCallback> Callbacks)>? api = null)
    {
        Api = api;
        ClassTypes = [.. classes];
        CallbackTypes = [.. callbacks];
        ClassNames = [.. ClassTypes.Select(NameOf)];
        CallbackNames = [.. CallbackTypes.Select(NameOf)];
        BlackList = [.. blackList];
        Wrappers = wrappers.ToDictionary(w => w.Type);
        Adapters = adapters.ToDictionary(a => a.Key, a => a.Value);
    }

    /// <summary>The classes as types, when the lists were given as types (else null: resolve <see cref="ClassNames"/>).</summary>
    public IReadOnlyList<Type>? ClassTypes { get; }

    /// <summary>The callback signatures as types, when given as types.</summary>
    public IReadOnlyList<Type>? CallbackTypes { get; }

    /// <summary>Generated wrappers by class.</summary>
    public IReadOnlyDictionary<Type, ClassWrapper> Wrappers { get; } = new Dictionary<Type, ClassWrapper>();

    /// <summary>Generated callback adapters by delegate type.</summary>
    public IReadOnlyDictionary<Type, Func<LuaCallback, Delegate>> Adapters { get; } = new Dictionary<Type, Func<LuaCallback, Delegate>>();

    /// <summary>The generated API model (the reference's source), when the build made one.</summary>
    public Func<(IReadOnlyList<ScriptApiClass> Classes, IReadOnlyList<ScriptApiCallback> Callbacks)>? Api { get; }

    private static string NameOf(Type t) => t.FullName ?? t.Name;

    /// <summary>No classes, no callbacks: a Lua state with only the standard library.</summary>
    public static ScriptExports Empty { get; } = new([], [], []);

    /// <summary>Every class scripts may call, in registration order.</summary>
    public IReadOnlyList<string> ClassNames { get; }

    /// <summary>Every callback signature, in registration order.</summary>
    public IReadOnlyList<string> CallbackNames { get; }

    /// <summary>A class's full name, a member name, then the parameter type names of one overload (none: every overload).</summary>
    public IReadOnlyList<IReadOnlyList<string>> BlackList { get; }

    /// <summary>Whether a member is on the black list.</summary>
    public bool IsExcluded(MemberInfo member)
    {
        var owner = member.ReflectedType?.FullName?.Replace('+', '.');
        var declaring = member.DeclaringType?.FullName?.Replace('+', '.');
        foreach (var entry in BlackList)
        {
            if (entry.Count < 2 || entry[1] != member.Name || (entry[0] != owner && entry[0] != declaring))
            {
                continue;
            }

            if (entry.Count == 2 || member is not MethodBase method)
            {
                return true;
            }

            var ps = method.GetParameters();
            if (ps.Length == entry.Count - 2 &&
                ps.Select((p, i) => p.ParameterType.FullName == entry[i + 2] || p.ParameterType.Name == entry[i + 2]).All(x => x))
            {
                return true;
            }
        }

        return false;
    }
}
