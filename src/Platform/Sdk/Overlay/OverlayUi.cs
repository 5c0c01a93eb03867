/*
 * Builds UI nodes and sets their rectangles, colours and texts, keeping no state of its own.
 * Stretch and Place create the nodes; Label and Button build on them and add the visible and
 * clickable behaviours.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Sdk.Overlay;

/// <summary>Small builders for the stand-ins' on-screen pieces (canvas units of a 540x960 reference screen).</summary>
internal static class OverlayUi
{
    public static Node Stretch(string name, Node parent, float inset = 0f)
    {
        var node = new Node(name, parent);
        var r = node.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.Pivot = new Vector2(0.5f, 0.5f);
        // The size is relative to the parent here: an inset of 12 gives -24, which the centred
        // pivot splits into 12 per side.
        r.SizeDelta = new Vector2(-2 * inset, -2 * inset);
        r.AnchoredPosition = Vector2.Zero;
        return node;
    }

    /// <summary>A node anchored at one point of its parent (0..1 each way), with a pivot at the same point.</summary>
    public static Node Place(string name, Node parent, Vector2 anchor, Vector2 size, Vector2 offset)
    {
        var node = new Node(name, parent);
        var r = node.Rect;
        // Equal anchors make SizeDelta the node's full size. With the pivot at the same point, a
        // node anchored at the top hangs below that edge, and a negative y offset moves it further
        // down.
        r.AnchorMin = anchor;
        r.AnchorMax = anchor;
        r.Pivot = anchor;
        r.SizeDelta = size;
        r.AnchoredPosition = offset;
        return node;
    }

    public static Image Fill(Node node, Color color)
    {
        var image = node.AddBehaviour<Image>();
        image.Color = color;
        return image;
    }

    public static Text Label(Node parent, string name, string content, int size, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, float inset = 0f)
    {
        var text = Stretch(name, parent, inset).AddBehaviour<Text>();
        text.Content = content;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        // Lets clicks pass through the text to what lies behind, such as the image of a button.
        text.RaycastTarget = false;
        return text;
    }

    public static Button Button(Node parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 offset, Color color, Action onClick)
    {
        var node = Place(name, parent, anchor, size, offset);
        var image = Fill(node, color);
        var button = node.AddBehaviour<Button>();
        button.TargetGraphic = image;
        button.OnClick.AddListener(onClick);
        Label(node, "Label", label, 26, Color.White);
        return button;
    }
}
