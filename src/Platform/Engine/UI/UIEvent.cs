using System.Collections.Concurrent;
using System.Reflection;

namespace Platform.Engine.UI;

/// <summary>
/// A widget event (a click, a value change). Listeners run in the order they were added; one
/// that throws is logged and the others still run. Calls bound in a template
/// (<see cref="PersistentCall"/>) run after them and travel with copies of the tree.
/// </summary>
[Serializable]
public class UIEvent : IUIEventListeners
{
    private readonly List<Action> _listeners = [];
    private List<PersistentCall> _persistent = [];

    public int ListenerCount => _listeners.Count;

    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    public void AddPersistentCall(PersistentCall call) => _persistent.Add(call);

    /// <summary>A fresh event for a copied widget: code-added listeners stay with the original, template calls come along (the copier remaps their targets).</summary>
    public UIEvent CopyForClone() => new() { _persistent = [.. _persistent] };

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            UIEventGuard.Run(() => listener(), listener);
        }

        foreach (var call in _persistent.ToArray())
        {
            call.Invoke([]);
        }
    }
}

/// <summary>A widget event with a value (a slider's value, a toggle's state, a dropdown's index).</summary>
[Serializable]
public class UIEvent<T> : IUIEventListeners
{
    private readonly List<Action<T>> _listeners = [];
    private List<PersistentCall> _persistent = [];

    public int ListenerCount => _listeners.Count;

    public IReadOnlyList<PersistentCall> PersistentCalls => _persistent;

    public void AddPersistentCall(PersistentCall call) => _persistent.Add(call);

    /// <summary>A fresh event for a copied widget: code-added listeners stay with the original, template calls come along (the copier remaps their targets).</summary>
    public UIEvent<T> CopyForClone() => new() { _persistent = [.. _persistent] };

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            UIEventGuard.Run(() => listener(value), listener);
        }

        foreach (var call in _persistent.ToArray())
        {
            call.Invoke([value]);
        }
    }
}

/// <summary>An event whose code-added listeners can be dropped without knowing its value type.</summary>
internal interface IUIEventListeners
{
    void RemoveAllListeners();
}

/// <summary>
/// Drops the code-added listeners of every widget event a destroyed behaviour holds. A listener
/// written in Lua holds the script's tables, which hold the widget through the binding's object
/// handles: neither collector can see through that pair, so the destroyed widget breaks it.
/// </summary>
internal static class UIEventRelease
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    public static void Release(NodeBehaviour behaviour)
    {
        foreach (var field in Fields.GetOrAdd(behaviour.GetType(), EventFields))
        {
            (field.GetValue(behaviour) as IUIEventListeners)?.RemoveAllListeners();
        }
    }

    // Fields and auto-property backing fields of event types, on the class and its bases.
    private static FieldInfo[] EventFields(Type type)
    {
        const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public
            | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        var found = new List<FieldInfo>();
        for (var t = type; t is not null && t != typeof(NodeBehaviour); t = t.BaseType)
        {
            found.AddRange(t.GetFields(Flags).Where(f => typeof(IUIEventListeners).IsAssignableFrom(f.FieldType)));
        }

        return [.. found];
    }
}

internal static class UIEventGuard
{
    /// <summary>Runs a handler; its exception goes to the engine log so the frame and the other handlers go on.</summary>
    public static void Run(Action action, Delegate what) =>
        Run(action, $"{what.Method.DeclaringType?.Name}.{what.Method.Name}");

    public static void Run(Action action, string what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            var text = $"A UI event handler ({what}) threw: {e}";
            if (Engine.HasCurrent)
            {
                Engine.Current.ReportCallbackFailure(text, e);
            }
            else
            {
                Console.Error.WriteLine(text);
            }
        }
    }
}
