namespace Platform.Engine.UI;

/// <summary>
/// A widget event (a click, a value change). Listeners run in the order they were added; one
/// that throws is logged and the others still run.
/// </summary>
public class UIEvent
{
    private readonly List<Action> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action listener) => _listeners.Add(listener);

    public void RemoveListener(Action listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        foreach (var listener in _listeners.ToArray())
        {
            UIEventGuard.Run(() => listener(), listener);
        }
    }
}

/// <summary>A widget event with a value (a slider's value, a toggle's state, a dropdown's index).</summary>
public class UIEvent<T>
{
    private readonly List<Action<T>> _listeners = [];

    public int ListenerCount => _listeners.Count;

    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    public void RemoveListener(Action<T> listener) => _listeners.Remove(listener);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        foreach (var listener in _listeners.ToArray())
        {
            UIEventGuard.Run(() => listener(value), listener);
        }
    }
}

internal static class UIEventGuard
{
    /// <summary>Runs a handler; its exception goes to the engine log so the frame and the other handlers go on.</summary>
    public static void Run(Action action, Delegate what)
    {
        try
        {
            action();
        }
        catch (Exception e)
        {
            var text = $"A UI event handler ({what.Method.DeclaringType?.Name}.{what.Method.Name}) threw: {e}";
            if (Engine.HasCurrent)
            {
                Engine.Current.Log.Write(text, LogType.Exception);
            }
            else
            {
                Console.Error.WriteLine(text);
            }
        }
    }
}
