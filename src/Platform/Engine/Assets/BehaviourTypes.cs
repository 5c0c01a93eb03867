using System.Reflection;

namespace Platform.Engine;

/// <summary>
/// Resolves behaviour type names written in node trees. Code above the engine registers its own
/// behaviours (the engine cannot name them); failing that, loaded assemblies are searched by full name.
/// </summary>
public static class BehaviourTypes
{
    private static readonly Dictionary<string, Type> Registered = new(StringComparer.Ordinal);
    private static readonly object Lock = new();

    public static void Register(Type type) => Register(type.FullName ?? type.Name, type);

    public static void Register(string name, Type type)
    {
        if (!typeof(NodeBehaviour).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a behaviour.", nameof(type));
        }

        lock (Lock)
        {
            Registered[name] = type;
            Registered.TryAdd(type.Name, type);
        }
    }

    /// <summary>The behaviour type of this full or short name; null when none (or more than one short match) exists.</summary>
    public static Type? Resolve(string name)
    {
        // No type has an empty name (and the runtime's lookup throws for one).
        if (string.IsNullOrWhiteSpace(name))
        {
            return null;
        }

        lock (Lock)
        {
            if (Registered.TryGetValue(name, out var t))
            {
                return t;
            }
        }

        // A full name is a lookup per assembly; only a short name needs every type listed (slow on
        // first use: it loads all types of all assemblies, the framework's included).
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        foreach (var assembly in assemblies)
        {
            if (!assembly.IsDynamic && assembly.GetType(name, false) is { IsAbstract: false } full && typeof(NodeBehaviour).IsAssignableFrom(full))
            {
                Register(name, full);
                return full;
            }
        }

        Type? shortMatch = null;
        var ambiguous = false;
        foreach (var assembly in assemblies)
        {
            if (assembly.IsDynamic)
            {
                continue;
            }

            Type[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = e.Types.Where(x => x is not null).ToArray()!;
            }

            foreach (var type in types)
            {
                if (type.IsAbstract || !typeof(NodeBehaviour).IsAssignableFrom(type))
                {
                    continue;
                }

                if (type.FullName == name)
                {
                    Register(name, type);
                    return type;
                }

                if (type.Name == name)
                {
                    ambiguous |= shortMatch is not null && shortMatch != type;
                    shortMatch = type;
                }
            }
        }

        if (shortMatch is not null && !ambiguous)
        {
            Register(name, shortMatch);
            return shortMatch;
        }

        return null;
    }
}
