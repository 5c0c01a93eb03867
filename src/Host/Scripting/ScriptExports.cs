using System.Reflection;

namespace Quillon;

/// <summary>
/// What a game lets its scripts reach: full type names of the classes they may call and of the
/// callback signatures a Lua function may become, plus the members left out. The game supplies
/// its lists (the host library has none of its own), so the host stays reusable for another game.
/// </summary>
public sealed class ScriptExports
{
    public ScriptExports(IEnumerable<string> classNames, IEnumerable<string> callbackNames, IEnumerable<IReadOnlyList<string>> blackList)
    {
        ClassNames = [.. classNames];
        CallbackNames = [.. callbackNames];
        BlackList = [.. blackList];
    }

    /// <summary>No classes, no callbacks: a Lua state with only the standard library.</summary>
    public static ScriptExports Empty { get; } = new([], [], []);

    /// <summary>Every class scripts may call, in registration order.</summary>
    public IReadOnlyList<string> ClassNames { get; }

    /// <summary>Every callback signature, in registration order.</summary>
    public IReadOnlyList<string> CallbackNames { get; }

    /// <summary>A class's full name, a member name, then the parameter type names of one overload (none: every overload).</summary>
    public IReadOnlyList<IReadOnlyList<string>> BlackList { get; }

    /// <summary>Whether a member is on the black list.</summary>
    public bool IsExcluded(MemberInfo member)
    {
        var owner = member.ReflectedType?.FullName?.Replace('+', '.');
        var declaring = member.DeclaringType?.FullName?.Replace('+', '.');
        foreach (var entry in BlackList)
        {
            if (entry.Count < 2 || entry[1] != member.Name || (entry[0] != owner && entry[0] != declaring))
            {
                continue;
            }

            if (entry.Count == 2 || member is not MethodBase method)
            {
                return true;
            }

            var ps = method.GetParameters();
            if (ps.Length == entry.Count - 2 &&
                ps.Select((p, i) => p.ParameterType.FullName == entry[i + 2] || p.ParameterType.Name == entry[i + 2]).All(x => x))
            {
                return true;
            }
        }

        return false;
    }
}
