using System.Collections;
using System.Reflection;

namespace Platform.Engine;

/// <summary>
/// Copies a node tree: nodes, placements and behaviours with their field values. References that
/// point inside the copied tree (nodes, placements, behaviours, also inside lists and arrays) are
/// remapped to the copy; references outside it stay as they are.
/// </summary>
public static class NodeCopier
{
    public static Node Copy(Node original, Node? parent)
    {
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);

        // A copy placed inside its own original is built beside it first: built in place, the walk
        // over the original's children would meet the copy and never end.
        var inside = parent is not null && IsInTree(parent, original);
        var copy = CopyNodes(original, inside ? original.Parent : parent, map);
        if (inside)
        {
            copy.SetParent(parent, false);
        }

        var behaviours = new List<(NodeBehaviour Original, NodeBehaviour Copy)>();
        foreach (var node in original.DescendantsAndSelf())
        {
            foreach (var b in node.Behaviours)
            {
                if (!b.IsDestroyed)
                {
                    var clone = b.CloneShallow();
                    map[b] = clone;
                    behaviours.Add((b, clone));
                }
            }
        }

        foreach (var (_, clone) in behaviours)
        {
            Remap(clone, map);
        }

        // Attach in tree order; creation callbacks see remapped fields and every copied behaviour.
        Node.AttachAll([.. behaviours.Select(b => ((Node)map[b.Original.Node], b.Copy))]);

        return copy;
    }

    private static bool IsInTree(Node node, Node root)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n == root)
            {
                return true;
            }
        }

        return false;
    }

    // Pre-order with a stack of (original, parent copy): trees may be too deep to recurse.
    private static Node CopyNodes(Node original, Node? parent, Dictionary<object, object> map)
    {
        var stack = new Stack<(Node Original, Node? Parent)>();
        stack.Push((original, parent));
        Node? top = null;
        while (stack.Count > 0)
        {
            var (source, into) = stack.Pop();
            var copy = new Node(source.Name, into);
            copy.CopyShapeFrom(source);
            map[source] = copy;
            map[source.Placement] = copy.Placement;
            top ??= copy;
            var children = source.ChildList;
            for (var i = children.Count - 1; i >= 0; i--)
            {
                stack.Push((children[i], copy));
            }
        }

        return top!;
    }

    private static void Remap(NodeBehaviour clone, Dictionary<object, object> map)
    {
        for (var type = clone.GetType(); type is not null && type != typeof(NodeBehaviour); type = type.BaseType)
        {
            RemapFields(clone, type, map, 0);
        }
    }

    private static void RemapFields(object target, Type type, Dictionary<object, object> map, int depth)
    {
        foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (field.IsInitOnly && !type.IsValueType)
            {
                continue;
            }

            var value = field.GetValue(target);
            if (value is not null)
            {
                var copied = CopyValue(value, map, depth);
                if (!ReferenceEquals(copied, value))
                {
                    field.SetValue(target, copied);
                }
            }
        }
    }

    /// <summary>
    /// Maps a value held by a copied behaviour: references into the tree go to the copy; lists,
    /// arrays and [Serializable] data objects that (transitively) hold such references are copied
    /// too, so the copy never shares them with the original.
    /// </summary>
    private static object CopyValue(object value, Dictionary<object, object> map, int depth)
    {
        if (map.TryGetValue(value, out var mapped))
        {
            return mapped;
        }

        if (depth > 8 || !HoldsTreeReference(value, map, depth))
        {
            return value;
        }

        switch (value)
        {
            case Array array:
                var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                for (var i = 0; i < array.Length; i++)
                {
                    var item = array.GetValue(i);
                    copy.SetValue(item is null ? null : CopyValue(item, map, depth + 1), i);
                }

                return copy;
            case IList list:
                var result = (IList)Activator.CreateInstance(list.GetType())!;
                foreach (var item in list)
                {
                    result.Add(item is null ? null : CopyValue(item, map, depth + 1));
                }

                return result;
            default:
                var clone = MemberwiseCloneOf(value);
                for (var t = clone.GetType(); t is not null && t != typeof(object); t = t.BaseType)
                {
                    RemapFields(clone, t, map, depth + 1);
                }

                return clone;
        }
    }

    private static bool HoldsTreeReference(object value, Dictionary<object, object> map, int depth)
    {
        if (map.ContainsKey(value))
        {
            return true;
        }

        if (depth > 8 || value is string || value.GetType().IsPrimitive || value is Node or NodeBehaviour or Placement)
        {
            return false;
        }

        if (value is IEnumerable items and (Array or IList))
        {
            foreach (var item in items)
            {
                if (item is not null && HoldsTreeReference(item, map, depth + 1))
                {
                    return true;
                }
            }

            return false;
        }

        // Only plain data marked serialisable is copied with the tree; anything else (a Lua state,
        // a loader, a native handle) is shared, as it would be in a saved template.
        var type = value.GetType();
        if (type.IsValueType || !type.IsDefined(typeof(SerializableAttribute), false) || type.Namespace?.StartsWith("System", StringComparison.Ordinal) == true)
        {
            return false;
        }

        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (field.GetValue(value) is { } inner && HoldsTreeReference(inner, map, depth + 1))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    private static object MemberwiseCloneOf(object value) => CloneMethod.Invoke(value, null)!;
}
