using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// Places the active children of its node in a row or a column: padding, spacing, alignment of
/// the block, and optionally the children's sizes (preferred sizes, extra space shared by their
/// flexible sizes, or all of it when forced to expand). Children are anchored to the group's
/// top-left corner. The top-most group of a tree lays out the whole tree each frame after the
/// updates.
/// </summary>
public abstract class HorizontalOrVerticalLayoutGroup : NodeBehaviour
{
    public RectOffset Padding { get; set; } = new();

    public float Spacing { get; set; }

    public TextAnchor ChildAlignment { get; set; } = TextAnchor.UpperLeft;

    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    public bool ChildForceExpandWidth { get; set; } = true;

    public bool ChildForceExpandHeight { get; set; } = true;

    public bool ReverseArrangement { get; set; }

    /// <summary>0 for a row (horizontal), 1 for a column (vertical).</summary>
    protected abstract int MainAxis { get; }

    /// <summary>The children that take part, in order.</summary>
    public List<Node> LayoutChildren()
    {
        var list = Node.Children.Where(c => c.ActiveInHierarchy && !LayoutUtility.Ignored(c)).ToList();
        if (ReverseArrangement)
        {
            list.Reverse();
        }

        return list;
    }

    internal float GetTotalMin(int axis) => Total(axis, LayoutUtility.GetMinSize);

    internal float GetTotalPreferred(int axis) => Total(axis, (n, a) => MathF.Max(LayoutUtility.GetMinSize(n, a), ChildSize(n, a)));

    /// <summary>Positions (and sizes, where controlled) the children now.</summary>
    public void SetLayout()
    {
        if (UILayout.GetFrame(Node) is not { } frame)
        {
            return;
        }

        var children = LayoutChildren();
        if (children.Count == 0)
        {
            return;
        }

        Layout(children, frame.Size, MainAxis);
        Layout(children, frame.Size, 1 - MainAxis);
    }

    protected override void OnCopied() => Padding = new RectOffset(Padding.Left, Padding.Right, Padding.Top, Padding.Bottom);

    protected override void OnLateUpdate()
    {
        for (var n = Node.Parent; n is not null; n = n.Parent)
        {
            if (n.GetBehaviour<HorizontalOrVerticalLayoutGroup>() is { IsActiveAndEnabled: true })
            {
                // The group above lays this one out too.
                return;
            }
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(Node);
    }

    private bool Controls(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expands(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private float ChildSize(Node child, int axis) =>
        Controls(axis) ? LayoutUtility.GetPreferredSize(child, axis) : CurrentSize(child, axis);

    private static float CurrentSize(Node child, int axis)
    {
        var parentSize = child.Parent is { } p && UILayout.GetFrame(p) is { } f ? f.Size : Vector2.Zero;
        var size = child.HasRect ? child.Rect.GetSize(parentSize) : parentSize;
        return axis == 0 ? size.X : size.Y;
    }

    private float Total(int axis, Func<Node, int, float> size)
    {
        var children = LayoutChildren();
        var padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        if (axis == MainAxis)
        {
            return padding + children.Sum(c => size(c, axis)) + (Spacing * Math.Max(0, children.Count - 1));
        }

        return padding + (children.Count == 0 ? 0 : children.Max(c => size(c, axis)));
    }

    /// <summary>0 at the start edge (left or top), 0.5 centred, 1 at the end edge.</summary>
    private float Alignment(int axis)
    {
        var a = (int)ChildAlignment;
        return axis == 0 ? (a % 3) / 2f : (a / 3) / 2f;
    }

    private void Layout(List<Node> children, Vector2 size, int axis)
    {
        var start = axis == 0 ? Padding.Left : Padding.Top;
        var available = (axis == 0 ? size.X - Padding.Horizontal : size.Y - Padding.Vertical);
        var align = Alignment(axis);
        var control = Controls(axis);
        var expand = Expands(axis);
        if (axis != MainAxis)
        {
            foreach (var c in children)
            {
                var s = control
                    ? (expand || LayoutUtility.GetFlexibleSize(c, axis) > 0 ? available : Math.Min(available, LayoutUtility.GetPreferredSize(c, axis)))
                    : CurrentSize(c, axis);
                s = Math.Max(s, LayoutUtility.GetMinSize(c, axis));
                SetChild(c, axis, start + ((available - s) * align), s, control);
            }

            return;
        }

        var sizes = children.Select(c => ChildSize(c, axis)).ToArray();
        var mins = children.Select(c => LayoutUtility.GetMinSize(c, axis)).ToArray();
        var flex = children.Select(c => expand ? Math.Max(1f, LayoutUtility.GetFlexibleSize(c, axis)) : LayoutUtility.GetFlexibleSize(c, axis)).ToArray();
        var used = sizes.Sum() + (Spacing * (children.Count - 1));
        var extra = available - used;
        var slots = (float[])sizes.Clone();
        if (extra > 0 && flex.Sum() > 0)
        {
            var totalFlex = flex.Sum();
            for (var i = 0; i < slots.Length; i++)
            {
                slots[i] += extra * flex[i] / totalFlex;
            }

            if (control)
            {
                sizes = slots;
            }

            extra = 0;
        }
        else if (extra < 0 && control)
        {
            // Not enough room: shrink towards the minimum sizes.
            var shrinkable = sizes.Zip(mins, (s, m) => Math.Max(0, s - m)).Sum();
            var t = shrinkable <= 0 ? 0 : Math.Clamp(-extra / shrinkable, 0f, 1f);
            for (var i = 0; i < sizes.Length; i++)
            {
                sizes[i] -= (sizes[i] - Math.Min(sizes[i], mins[i])) * t;
                slots[i] = sizes[i];
            }

            extra = 0;
        }

        var pos = start + (Math.Max(0, extra) * align);
        for (var i = 0; i < children.Count; i++)
        {
            // A child smaller than its slot sits in it by the alignment.
            SetChild(children[i], axis, pos + ((slots[i] - sizes[i]) * align), sizes[i], control);
            pos += slots[i] + Spacing;
        }
    }

    /// <summary>Anchors the child to the top-left corner and places it <paramref name="pos"/> from the start edge.</summary>
    private static void SetChild(Node child, int axis, float pos, float size, bool setSize)
    {
        var r = child.Rect;
        var parentSize = child.Parent is { } p && UILayout.GetFrame(p) is { } f ? f.Size : Vector2.Zero;
        var current = r.GetSize(parentSize);
        var min = r.AnchorMin;
        var max = r.AnchorMax;
        var delta = r.SizeDelta;
        var anchored = r.AnchoredPosition;
        if (axis == 0)
        {
            min.X = 0;
            max.X = 0;
            delta.X = setSize ? size : current.X;
            anchored.X = pos + (delta.X * r.Pivot.X);
        }
        else
        {
            min.Y = 1;
            max.Y = 1;
            delta.Y = setSize ? size : current.Y;
            anchored.Y = -pos - (delta.Y * (1 - r.Pivot.Y));
        }

        r.AnchorMin = min;
        r.AnchorMax = max;
        r.SizeDelta = delta;
        r.AnchoredPosition = anchored;
    }
}

/// <summary>Places the children in a column, top to bottom.</summary>
public sealed class VerticalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 1;
}

/// <summary>Places the children in a row, left to right.</summary>
public sealed class HorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    protected override int MainAxis => 0;
}
