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
        var copy = CopyNodes(original, parent, map);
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

        // Attach in tree order; creation callbacks see remapped fields.
        foreach (var (orig, clone) in behaviours)
        {
            ((Node)map[orig.Node]).AddBehaviour(clone);
        }

        return copy;
    }

    private static Node CopyNodes(Node original, Node? parent, Dictionary<object, object> map)
    {
        var copy = new Node(original.Name, parent);
        copy.CopyShapeFrom(original);
        map[original] = copy;
        map[original.Placement] = copy.Placement;
        foreach (var child in original.Children)
        {
            CopyNodes(child, copy, map);
        }

        return copy;
    }

    private static void Remap(NodeBehaviour clone, Dictionary<object, object> map)
    {
        for (var type = clone.GetType(); type is not null && type != typeof(NodeBehaviour); type = type.BaseType)
        {
            foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                var value = field.GetValue(clone);
                if (value is null)
                {
                    continue;
                }

                if (map.TryGetValue(value, out var mapped))
                {
                    field.SetValue(clone, mapped);
                }
                else if (value is IList list && !field.FieldType.IsValueType && ContainsMapped(list, map))
                {
                    field.SetValue(clone, RemapList(list, map));
                }
            }
        }
    }

    private static bool ContainsMapped(IList list, Dictionary<object, object> map)
    {
        foreach (var item in list)
        {
            if (item is not null && map.ContainsKey(item))
            {
                return true;
            }
        }

        return false;
    }

    private static IList RemapList(IList list, Dictionary<object, object> map)
    {
        IList result = list is Array array
            ? Array.CreateInstance(array.GetType().GetElementType()!, array.Length)
            : (IList)Activator.CreateInstance(list.GetType())!;
        for (var i = 0; i < list.Count; i++)
        {
            var item = list[i];
            var mapped = item is not null && map.TryGetValue(item, out var m) ? m : item;
            if (result is Array)
            {
                result[i] = mapped;
            }
            else
            {
                result.Add(mapped);
            }
        }

        return result;
    }
}
