namespace Platform.Engine;

/// <summary>A handle to a Java object; methods are called by name.</summary>
public sealed class AndroidJavaObject
{
    public AndroidJavaObject(IJavaObject target)
    {
        Target = target;
    }

    public IJavaObject Target { get; }

    /// <summary>Calls a Java method without result.</summary>
    public void Call(string methodName, params object?[] args) => Target.Call(methodName, args ?? [null]);

    public override string ToString() => $"AndroidJavaObject({Target.JavaClassName})";
}
