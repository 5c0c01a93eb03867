using System.Collections;
using System.Reflection;

namespace Platform.Lua;

/// <summary>One member a script can reach on a registered class, as the binding exposes it.</summary>
/// <param name="Kind">"constructor", "method", "property", "field", "event" or "value" (of an enum).</param>
/// <param name="IsStatic">Reached on the class table (<c>CS.A.B.Name</c>) rather than on an object (<c>obj:Name</c>).</param>
/// <param name="Parameters">Parameter types and names; out parameters come back as extra results.</param>
/// <param name="Result">The result type (null for none); for properties and fields, their type.</param>
/// <param name="CanRead">Properties and fields: readable.</param>
/// <param name="CanWrite">Properties and fields: writable.</param>
public sealed record ScriptMember(
    string Kind, string Name, bool IsStatic, IReadOnlyList<(Type Type, string Name, bool IsOut)> Parameters, Type? Result, bool CanRead, bool CanWrite);

public sealed partial class LuaHost
{
    /// <summary>
    /// The members scripts reach on a registered class, by the same rules the registration uses
    /// (public, bindable, not hidden, not excluded), for documentation and checks.
    /// </summary>
    public IReadOnlyList<ScriptMember> DescribeClass(Type type)
    {
        if (!_declared.ContainsKey(type))
        {
            throw new ArgumentException($"{type} is not registered.", nameof(type));
        }

        var members = new List<ScriptMember>();
        if (type.IsEnum)
        {
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                members.Add(new ScriptMember("value", f.Name, true, [], Enum.GetUnderlyingType(type), true, false));
            }

            return members;
        }

        if (!type.IsConstructedGenericType)
        {
            var ctors = type.IsAbstract || typeof(Delegate).IsAssignableFrom(type) ? [] : type.GetConstructors().Where(c => Visible(c) && Bindable(c)).ToList();
            members.AddRange(ctors.Select(c => new ScriptMember("constructor", "new", true, ParametersOf(c), type, false, false)));
            if (type.IsValueType && !type.IsPrimitive && ctors.All(c => c.GetParameters().Length > 0))
            {
                members.Add(new ScriptMember("constructor", "new", true, [], type, false, false));
            }

            Describe(type, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy, true, members);
        }

        Describe(type, BindingFlags.Public | BindingFlags.Instance, false, members);
        return members;
    }

    /// <summary>The parameters and result of a callback type scripts may provide.</summary>
    public static ScriptMember DescribeCallback(Type type)
    {
        if (type == typeof(IEnumerator))
        {
            return new ScriptMember("callback", "IEnumerator", false, [], null, false, false);
        }

        var invoke = type.GetMethod("Invoke") ?? throw new ArgumentException($"{type} is not a delegate type.", nameof(type));
        return new ScriptMember("callback", LuaName(type), false, ParametersOf(invoke), invoke.ReturnType == typeof(void) ? null : invoke.ReturnType, false, false);
    }

    private void Describe(Type type, BindingFlags flags, bool isStatic, List<ScriptMember> into)
    {
        foreach (var m in type.GetMethods(flags).Where(m => !m.IsSpecialName && Visible(m) && Bindable(m)))
        {
            into.Add(new ScriptMember("method", m.Name, isStatic, ParametersOf(m), m.ReturnType == typeof(void) ? null : m.ReturnType, false, false));
        }

        foreach (var e in type.GetEvents(flags).Where(Visible))
        {
            if (e.AddMethod is { IsPublic: true } add && Bindable(add))
            {
                into.Add(new ScriptMember("event", e.Name, isStatic, [(e.EventHandlerType!, "handler", false)], null, false, false));
            }
        }

        var seen = new HashSet<string>();
        foreach (var p in type.GetProperties(flags))
        {
            if (p.GetIndexParameters().Length > 0 || !Visible(p) || !BindableType(p.PropertyType) || !seen.Add(p.Name))
            {
                continue;
            }

            var read = p.GetMethod is { IsPublic: true };
            var write = p.SetMethod is { IsPublic: true } && !IsInitOnly(p) && ReadOnlyMember?.Invoke(p) != true;
            if (read || write)
            {
                into.Add(new ScriptMember("property", p.Name, isStatic, [], p.PropertyType, read, write));
            }
        }

        foreach (var f in type.GetFields(flags))
        {
            if (!Visible(f) || !BindableType(f.FieldType) || !seen.Add(f.Name))
            {
                continue;
            }

            into.Add(new ScriptMember("field", f.Name, isStatic, [], f.FieldType, true, !f.IsInitOnly && !f.IsLiteral && ReadOnlyMember?.Invoke(f) != true));
        }
    }

    private static List<(Type, string, bool)> ParametersOf(MethodBase m) =>
        [.. m.GetParameters().Select(p => (p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType, p.Name ?? "arg", p.IsOut))];
}
