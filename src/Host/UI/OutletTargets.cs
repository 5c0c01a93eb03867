using Platform.Engine;

namespace Quillon;

/// <summary>
/// What an outlet entry binds from its node: the node itself, its placement, its rectangle, or the
/// behaviour its type names. One rule for the window controller at run time and the build's check.
/// </summary>
public static class OutletTargets
{
    public const string EnginePrefix = "Platform.Engine.";

    /// <summary>The object stored for the entry, or null when the node lacks the behaviour.</summary>
    /// <param name="single">The simpler binding: no search by full name through the node's behaviours.</param>
    public static object? Resolve(Node node, string componentType, bool single)
    {
        if (componentType == typeof(Node).FullName)
        {
            return node;
        }

        if (componentType == typeof(Placement).FullName)
        {
            return node.Placement;
        }

        // The rectangle placement is part of the node here, not a behaviour of its own.
        if (componentType == typeof(RectPlacement).FullName)
        {
            return node.Rect;
        }

        var behaviour = BehaviourNamed(node, componentType);
        if (behaviour is null && !single && componentType.StartsWith(EnginePrefix, StringComparison.Ordinal)
            && !componentType[EnginePrefix.Length..].StartsWith("UI", StringComparison.Ordinal))
        {
            behaviour = node.Behaviours.FirstOrDefault(b => !b.IsDestroyed && b.GetType().FullName == componentType);
        }

        return behaviour;
    }

    /// <summary>The node's behaviour whose class has this name (short or full).</summary>
    public static NodeBehaviour? BehaviourNamed(Node node, string typeName) =>
        node.Behaviours.FirstOrDefault(b => !b.IsDestroyed && (b.GetType().Name == typeName || b.GetType().FullName == typeName));

    /// <summary>The path of <paramref name="node"/> from <paramref name="root"/> ("" for the root itself).</summary>
    public static string PathBelow(Node root, Node node)
    {
        var parts = new List<string>();
        for (var n = node; n is not null && !ReferenceEquals(n, root); n = n.Parent)
        {
            parts.Add(n.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>The full class names of the node's behaviours, for a message; "no behaviours" when it has none.</summary>
    public static string TypesOn(Node node)
    {
        var names = node.Behaviours.Where(b => !b.IsDestroyed).Select(b => b.GetType().FullName).ToList();
        return names.Count == 0 ? "no behaviours" : string.Join(", ", names);
    }
}
