using Vortel;

namespace Quillon;

/// <summary>
/// A typed key-value store for the running game (kept in memory, one per engine). A key's type is
/// fixed by <see cref="Define"/> or by its first <see cref="Set"/>: numbers (integer or not),
/// texts, booleans, or one host class; a value of another type is refused with an error naming
/// the key. Every <see cref="Set"/> tells the key's listeners the old and the new value, in the
/// order they were added; a listener that throws is logged and the others still run.
/// </summary>
public static class Cookie
{
    private sealed class Entry(Type kind, object? value)
    {
        public Type Kind { get; } = kind;

        public object? Value { get; set; } = value;
    }

    private sealed class Store
    {
        public Dictionary<string, Entry> Values { get; } = new(StringComparer.Ordinal);

        public Dictionary<string, List<CookieSetListener>> Listeners { get; } = new(StringComparer.Ordinal);
    }

    private static Store Current => HostState.Of<Store>();

    /// <summary>
    /// Defines a key with its default value, which also fixes its type. Returns false (and keeps the
    /// current value) when the key exists already with that type; another type is an error.
    /// </summary>
    public static bool Define(string key, object defaultValue)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(defaultValue, nameof(defaultValue));
        var kind = KindOf(defaultValue);
        var values = Current.Values;
        if (values.TryGetValue(key, out var existing))
        {
            if (existing.Kind != kind)
            {
                throw new ArgumentException($"Cookie '{key}' is a {Describe(existing.Kind)}; it cannot be defined again as a {Describe(kind)}.");
            }

            return false;
        }

        values[key] = new Entry(kind, defaultValue);
        return true;
    }

    /// <summary>Sets a key (defining it when new) and tells its listeners; nil clears the value but keeps the type.</summary>
    public static void Set(string key, object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var store = Current;
        object? old = null;
        if (store.Values.TryGetValue(key, out var entry))
        {
            if (value is not null && KindOf(value) != entry.Kind)
            {
                throw new ArgumentException($"Cookie '{key}' holds a {Describe(entry.Kind)}, not a {Describe(KindOf(value))}.");
            }

            old = entry.Value;
            entry.Value = value;
        }
        else if (value is not null)
        {
            store.Values[key] = new Entry(KindOf(value), value);
        }

        if (!store.Listeners.TryGetValue(key, out var listeners) || listeners.Count == 0)
        {
            return;
        }

        foreach (var listener in listeners.ToArray())
        {
            try
            {
                listener(key, old, value);
            }
            catch (Exception e)
            {
                Log.Error("Cookie '{0}': a set listener threw: {1}", key, e);
            }
        }
    }

    /// <summary>The key's value, or nil when it was never defined or set.</summary>
    public static object? Get(string key) => Current.Values.TryGetValue(key, out var entry) ? entry.Value : null;

    public static void AddSetListener(string key, CookieSetListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var listeners = Current.Listeners;
        if (!listeners.TryGetValue(key, out var list))
        {
            listeners[key] = list = [];
        }

        list.Add(listener);
    }

    /// <summary>Removes a listener added before (the last one added, when added twice).</summary>
#pragma warning disable IDE1006, CA1707 // the name scripts use
    public static void RemoveSetListner(string key, CookieSetListener listener)
#pragma warning restore IDE1006, CA1707
    {
        if (Current.Listeners.TryGetValue(key, out var list))
        {
            var i = list.LastIndexOf(listener);
            if (i >= 0)
            {
                list.RemoveAt(i);
            }
        }
    }

    private static Type KindOf(object value) => value switch
    {
        long or int or short or byte or sbyte or uint or ushort or ulong or double or float or decimal => typeof(double),
        _ => value.GetType(),
    };

    private static string Describe(Type kind) => kind == typeof(double) ? "number" : kind == typeof(string) ? "text" : kind == typeof(bool) ? "boolean" : kind.Name;
}
