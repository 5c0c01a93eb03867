namespace Platform.Engine;

/// <summary>
/// What a Java object looks like to the bridge: methods called by name with Java-typed arguments
/// (strings, byte arrays, ints, longs, proxies). On the desktop the "Java" side is a stand-in.
/// </summary>
public interface IJavaObject
{
    /// <summary>The Java class name.</summary>
    string JavaClassName { get; }

    /// <summary>Calls a method without result; throws <see cref="AndroidJavaException"/> when there is no such method.</summary>
    void Call(string methodName, object?[] args);
}
