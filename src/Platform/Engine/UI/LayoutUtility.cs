namespace Platform.Engine.UI;

/// <summary>
/// The sizes a node asks a layout for: a layout element's values first, else what its content
/// needs (a text's preferred size, an image's sprite size, a layout group's children), else 0.
/// Axis 0 is the width, 1 the height.
/// </summary>
public static class LayoutUtility
{
    public static float GetMinWidth(Node node) => GetMinSize(node, 0);

    public static float GetMinHeight(Node node) => GetMinSize(node, 1);

    public static float GetPreferredWidth(Node node) => GetPreferredSize(node, 0);

    public static float GetPreferredHeight(Node node) => GetPreferredSize(node, 1);

    public static float GetFlexibleWidth(Node node) => GetFlexibleSize(node, 0);

    public static float GetFlexibleHeight(Node node) => GetFlexibleSize(node, 1);

    public static float GetMinSize(Node node, int axis)
    {
        if (Element(node) is { } e && (axis == 0 ? e.MinWidth : e.MinHeight) is var v and >= 0)
        {
            return v;
        }

        return node.GetBehaviour<HorizontalOrVerticalLayoutGroup>() is { IsActiveAndEnabled: true } g ? g.GetTotalMin(axis) : 0f;
    }

    public static float GetPreferredSize(Node node, int axis)
    {
        if (Element(node) is { } e && (axis == 0 ? e.PreferredWidth : e.PreferredHeight) is var v and >= 0)
        {
            return v;
        }

        var size = GetMinSize(node, axis);
        foreach (var b in node.BehaviourList)
        {
            if (!b.IsActiveAndEnabled)
            {
                continue;
            }

            var s = b switch
            {
                HorizontalOrVerticalLayoutGroup g => g.GetTotalPreferred(axis),
                Text t => axis == 0 ? t.PreferredWidth : t.PreferredHeight,
                Image { Sprite: { } sprite } => axis == 0 ? sprite.Size.X : sprite.Size.Y,
                RawImage { Texture: { } tex } r => axis == 0 ? tex.Width * r.UVRect.Width : tex.Height * r.UVRect.Height,
                _ => 0f,
            };
            size = MathF.Max(size, s);
        }

        return size;
    }

    public static float GetFlexibleSize(Node node, int axis) =>
        Element(node) is { } e && (axis == 0 ? e.FlexibleWidth : e.FlexibleHeight) is var v and >= 0 ? v : 0f;

    internal static bool Ignored(Node node) => Element(node) is { IgnoreLayout: true };

    private static LayoutElement? Element(Node node)
    {
        foreach (var b in node.BehaviourList)
        {
            if (b is LayoutElement e && e.IsActiveAndEnabled)
            {
                return e;
            }
        }

        return null;
    }
}

/// <summary>Applies layout groups at once (they also apply themselves every frame).</summary>
public static class LayoutRebuilder
{
    /// <summary>Lays out the groups on the node and below it, parents before children.</summary>
    public static void ForceRebuildLayoutImmediate(Node node)
    {
        // Pre-order with a stack: parents before children, and no recursion however deep the tree.
        var stack = new Stack<Node>();
        stack.Push(node);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            if (!n.ActiveInHierarchy)
            {
                continue;
            }

            foreach (var b in n.BehaviourList)
            {
                if (b is HorizontalOrVerticalLayoutGroup g && g.IsActiveAndEnabled)
                {
                    g.SetLayout();
                }
            }

            for (var i = n.ChildList.Count - 1; i >= 0; i--)
            {
                stack.Push(n.ChildList[i]);
            }
        }
    }

    public static void MarkLayoutForRebuild(Node node) => ForceRebuildLayoutImmediate(node);
}
