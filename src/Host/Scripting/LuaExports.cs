using System.Reflection;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>
/// Registers with the Lua state exactly what the game's <see cref="ScriptExports"/> name: its classes
/// under the global table of host classes and its callback signatures. A name that resolves to
/// no type is a start-up error.
/// </summary>
public static class LuaExports
{
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, Type> Found = new(StringComparer.Ordinal);

    /// <summary>
    /// Registers everything the lists name. Every name must resolve to a type: a typo or a class
    /// that does not exist stops the start-up with <see cref="InvalidOperationException"/> naming
    /// every such entry, before anything is registered, rather than showing up later as a nil in
    /// a script.
    /// </summary>
    public static void Register(LuaHost lua, ScriptExports exports)
    {
        if (exports.ClassTypes is { } classes && exports.CallbackTypes is { } callbacks)
        {
            RegisterTypes(lua, exports, classes, callbacks);
            return;
        }

        // Each name is looked up once (the lookup searches every loaded assembly).
        var types = new Dictionary<string, Type?>(StringComparer.Ordinal);
        Type? TypeOf(string name)
        {
            if (!types.TryGetValue(name, out var type))
            {
                type = ResolveType(name);
                types[name] = type;
            }

            return type;
        }

        var missing = exports.ClassNames.Concat(exports.CallbackNames).Distinct().Where(n => TypeOf(n) is null).ToList();
        if (missing.Count > 0)
        {
            throw new InvalidOperationException(
                $"The script export lists name {missing.Count} type(s) that do not exist: {string.Join(", ", missing)}");
        }

        lua.ExcludeMember = m => exports.IsExcluded(m) || ScriptSandbox.IsHidden(m);
        lua.ReadOnlyMember = ScriptSandbox.IsReadOnly;
        var failed = new List<string>();
        foreach (var name in exports.ClassNames.Distinct())
        {
            var type = TypeOf(name)!;
            if (lua.IsRegistered(type))
            {
                continue;
            }

            try
            {
                lua.RegisterClass(type);
            }
            catch (ArgumentException e)
            {
                // A class the binding cannot express (open generic, pointer type).
                failed.Add(name + " (" + e.Message + ")");
            }
        }

        foreach (var name in exports.CallbackNames.Distinct())
        {
            var type = TypeOf(name)!;
            if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(System.Collections.IEnumerator))
            {
                lua.RegisterCallbackType(type);
            }

            // Classes and enumerations in the callback list are not callbacks; they become
            // visible to scripts only through the class lists.
        }

        if (failed.Count > 0)
        {
            throw new InvalidOperationException("The script export lists name types scripts cannot be given: " + string.Join(", ", failed));
        }
    }

    // Lists the compiler checked: nothing to resolve; generated bindings where the build made them.
    private static void RegisterTypes(LuaHost lua, ScriptExports exports, IReadOnlyList<Type> classes, IReadOnlyList<Type> callbacks)
    {
        lua.ExcludeMember = m => exports.IsExcluded(m) || ScriptSandbox.IsHidden(m);
        lua.ReadOnlyMember = ScriptSandbox.IsReadOnly;
        lua.HiddenName = ScriptSandbox.IsHidden;
        lua.ReadOnlyName = ScriptSandbox.IsReadOnly;
        foreach (var type in classes)
        {
            if (lua.IsRegistered(type))
            {
                continue;
            }

            if (exports.Wrappers.TryGetValue(type, out var wrapper))
            {
                lua.RegisterClass(wrapper);
            }
            else
            {
                lua.RegisterClass(type);
            }
        }

        foreach (var type in callbacks)
        {
            if (exports.Adapters.TryGetValue(type, out var adapter))
            {
                lua.RegisterCallbackType(type, adapter);
            }
            else if (typeof(Delegate).IsAssignableFrom(type) || type == typeof(System.Collections.IEnumerator))
            {
                lua.RegisterCallbackType(type);
            }
        }
    }

    /// <summary>The names of the lists that resolve to no type, in list order.</summary>
    public static List<string> Unresolved(ScriptExports exports) => exports.ClassTypes is not null ? [] :
        [.. exports.ClassNames.Concat(exports.CallbackNames).Distinct().Where(n => ResolveType(n) is null)];

    /// <summary>
    /// A type by full name ("Vortel.UI.UIModule", nested with "+", generic as
    /// "System.Action`2[[System.Int32],[Platform.Engine.Node]]"), searched in every loaded assembly.
    /// </summary>
    public static Type? ResolveType(string name)
    {
        name = name.Trim();
        var open = name.IndexOf('[', StringComparison.Ordinal);
        if (open < 0)
        {
            return FindPlain(name);
        }

        var definition = FindPlain(name[..open]);
        if (definition is null || !name.EndsWith(']'))
        {
            return null;
        }

        var args = SplitArguments(name[(open + 1)..^1]);
        var types = new Type[args.Count];
        for (var i = 0; i < args.Count; i++)
        {
            var t = ResolveType(args[i]);
            if (t is null)
            {
                return null;
            }

            types[i] = t;
        }

        try
        {
            return definition.MakeGenericType(types);
        }
        catch (ArgumentException)
        {
            return null;
        }
    }

    private static Type? FindPlain(string name)
    {
        // Found names are kept: the start-up warm-up resolves the lists first, the host's check finds them.
        if (Found.TryGetValue(name, out var known))
        {
            return known;
        }

        foreach (var assembly in Assemblies())
        {
            if (assembly.GetType(name, false) is { } t)
            {
                Found[name] = t;
                return t;
            }
        }

        return null;
    }

    private static IEnumerable<Assembly> Assemblies()
    {
        yield return typeof(LuaExports).Assembly;
        yield return typeof(LuaHost).Assembly;
        yield return typeof(object).Assembly;
        if (Assembly.GetEntryAssembly() is { } entry)
        {
            yield return entry;
        }

        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!a.IsDynamic)
            {
                yield return a;
            }
        }
    }

    // "[A],[B`1[[C]]]" -> ["A", "B`1[[C]]"]
    private static List<string> SplitArguments(string text)
    {
        var parts = new List<string>();
        var depth = 0;
        var start = -1;
        for (var i = 0; i < text.Length; i++)
        {
            var c = text[i];
            if (c == '[')
            {
                if (depth == 0)
                {
                    start = i + 1;
                }

                depth++;
            }
            else if (c == ']')
            {
                depth--;
                if (depth == 0 && start >= 0)
                {
                    parts.Add(text[start..i]);
                    start = -1;
                }
            }
        }

        return parts;
    }
}
