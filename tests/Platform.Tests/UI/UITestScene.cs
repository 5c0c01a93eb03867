using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;

namespace Platform.Tests.UI;

/// <summary>A headless host with one overlay canvas (one unit per pixel) and helpers to build widgets.</summary>
internal sealed class UITestScene : IDisposable
{
    public UITestScene(int width = 200, int height = 100)
    {
        Host = new HeadlessHost(width: width, height: height);
        Host.Engine.Log.Console = null;
        CanvasNode = new Node("Canvas");
        Canvas = CanvasNode.AddBehaviour<Canvas>();
    }

    public HeadlessHost Host { get; }

    public Platform.Engine.Engine Engine => Host.Engine;

    public Node CanvasNode { get; }

    public Canvas Canvas { get; }

    /// <summary>A node under a parent placed by its bottom-left corner and size (anchors at the parent's bottom-left).</summary>
    public static Node Place(string name, Node parent, float x, float y, float w, float h)
    {
        var node = new Node(name, parent);
        var r = node.Rect;
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.Zero;
        r.Pivot = Vector2.Zero;
        r.AnchoredPosition = new Vector2(x, y);
        r.SizeDelta = new Vector2(w, h);
        return node;
    }

    public Image AddImage(string name, float x, float y, float w, float h, Color color, Node? parent = null)
    {
        var image = Place(name, parent ?? CanvasNode, x, y, w, h).AddBehaviour<Image>();
        image.Color = color;
        return image;
    }

    /// <summary>The framebuffer pixel at a point given from the bottom-left corner (like canvas units here).</summary>
    public Color32 PixelAt(float x, float y)
    {
        var fb = Host.Draw();
        return fb.GetPixel((int)x, fb.Height - 1 - (int)y);
    }

    public void Dispose() => Host.Dispose();
}
