using System.Reflection;

namespace Platform.Engine;

/// <summary>
/// A host object presented to Java as an implementation of a Java interface. Java calls its
/// methods by name; the bridge finds the public method of that name and argument count.
/// </summary>
public abstract class AndroidJavaProxy
{
    protected AndroidJavaProxy(string javaInterface)
    {
        JavaInterface = javaInterface;
    }

    /// <summary>Fully qualified name of the Java interface implemented.</summary>
    public string JavaInterface { get; }

    /// <summary>Called by the Java side; throws <see cref="AndroidJavaException"/> for a method the proxy lacks.</summary>
    public void Invoke(string methodName, params object?[] args)
    {
        var method = GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance)
            .FirstOrDefault(m => m.Name == methodName && m.GetParameters().Length == args.Length)
            ?? throw new AndroidJavaException($"java.lang.NoSuchMethodError: {JavaInterface}.{methodName} with {args.Length} arguments");
        try
        {
            method.Invoke(this, args);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
        }
    }
}
