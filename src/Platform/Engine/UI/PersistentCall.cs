using System.Reflection;

namespace Platform.Engine.UI;

/// <summary>
/// A call bound in a template: a public method of a behaviour, by name, taking no argument or
/// the event's value. Kept as data so that copying the tree points it at the copied behaviour.
/// </summary>
[Serializable]
public sealed class PersistentCall
{
    private MethodInfo? _method;
    private Type? _resolvedFor;

    public PersistentCall(NodeBehaviour target, string method)
    {
        Target = target;
        Method = method;
    }

    public NodeBehaviour Target { get; private set; }

    public string Method { get; }

    /// <summary>The public instance method this call names for the given argument types, or null.</summary>
    public static MethodInfo? Find(Type targetType, string method, Type[] argumentTypes) =>
        targetType.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, argumentTypes);

    internal void Invoke(object?[] args)
    {
        if (Target.IsDestroyed)
        {
            return;
        }

        if (_method is null || _resolvedFor != Target.GetType())
        {
            _method = Find(Target.GetType(), Method, [.. args.Select(a => a?.GetType() ?? typeof(object))]);
            _resolvedFor = Target.GetType();
        }

        if (_method is null)
        {
            return;
        }

        var method = _method;
        UIEventGuard.Run(() => method.Invoke(Target, args), $"{Target.GetType().Name}.{Method}");
    }
}
