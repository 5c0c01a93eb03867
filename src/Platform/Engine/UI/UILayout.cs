using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// Where a UI node sits on its canvas: a mapping from the node's own space (origin at its
/// bottom-left corner, canvas units) to the canvas's space (origin bottom-left, y up).
/// </summary>
public readonly record struct UIFrame(Vector2 Origin, Vector2 Scale, Vector2 Size)
{
    /// <summary>The node's rectangle in canvas units (normalised if the scale flips it).</summary>
    public Rect CanvasRect
    {
        get
        {
            var a = Origin;
            var b = Origin + (Size * Scale);
            return Rect.MinMax(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
        }
    }

    public Vector2 ToCanvas(Vector2 local) => Origin + (local * Scale);

    public Vector2 ToLocal(Vector2 canvas) => new(
        Scale.X == 0 ? 0 : (canvas.X - Origin.X) / Scale.X,
        Scale.Y == 0 ? 0 : (canvas.Y - Origin.Y) / Scale.Y);

    /// <summary>The frame of a child laid out by its rectangle placement inside this frame.</summary>
    public UIFrame Child(Node child)
    {
        if (!child.HasRect)
        {
            // A node that never got a rectangle covers its parent.
            return this;
        }

        var rect = child.Rect;
        var (min, size) = rect.Layout(Size);
        var s = new Vector2(child.Placement.LocalScale.X, child.Placement.LocalScale.Y);
        var pivotInParent = min + (size * rect.Pivot);
        var originInParent = pivotInParent - (size * rect.Pivot * s);
        return new UIFrame(ToCanvas(originInParent), Scale * s, size);
    }
}

/// <summary>Layout queries for UI nodes and conversions between screen and canvas positions.</summary>
public static class UILayout
{
    /// <summary>The node's frame on its canvas, or null when it is not under a canvas.</summary>
    public static UIFrame? GetFrame(Node node)
    {
        var chain = new List<Node>();
        Canvas? canvas = null;
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetBehaviour<Canvas>() is { } c && c.IsRootCanvas)
            {
                canvas = c;
                break;
            }

            chain.Add(n);
        }

        if (canvas is null)
        {
            return null;
        }

        var frame = RootFrame(canvas);
        for (var i = chain.Count - 1; i >= 0; i--)
        {
            frame = frame.Child(chain[i]);
        }

        return frame;
    }

    /// <summary>The node's rectangle in canvas units, or null when it is not under a canvas.</summary>
    public static Rect? GetCanvasRect(Node node) => GetFrame(node)?.CanvasRect;

    /// <summary>The node's rectangle in screen pixels from the bottom-left corner.</summary>
    public static Rect? GetScreenRect(Node node)
    {
        var frame = GetFrame(node);
        var canvas = FindRootCanvas(node);
        if (frame is null || canvas is null)
        {
            return null;
        }

        var s = canvas.CurrentScale;
        var r = frame.Value.CanvasRect;
        return new Rect(r.X * s, r.Y * s, r.Width * s, r.Height * s);
    }

    /// <summary>Converts a screen point (pixels, bottom-left origin) into the node's own space, relative to its pivot.</summary>
    public static bool ScreenPointToLocalPointInRectangle(Node node, Vector2 screenPoint, out Vector2 localPoint)
    {
        localPoint = default;
        var frame = GetFrame(node);
        var canvas = FindRootCanvas(node);
        if (frame is null || canvas is null)
        {
            return false;
        }

        var local = frame.Value.ToLocal(screenPoint / canvas.CurrentScale);
        localPoint = local - (frame.Value.Size * (node.HasRect ? node.Rect.Pivot : new Vector2(0.5f, 0.5f)));
        return true;
    }

    /// <summary>Whether a screen point (pixels, bottom-left origin) lies inside the node's rectangle.</summary>
    public static bool RectangleContainsScreenPoint(Node node, Vector2 screenPoint) =>
        GetScreenRect(node) is { } r && r.Contains(screenPoint);

    internal static UIFrame RootFrame(Canvas canvas)
    {
        var s = canvas.CurrentScale;
        var size = new Vector2(canvas.Engine.Screen.Width / s, canvas.Engine.Screen.Height / s);
        return new UIFrame(Vector2.Zero, Vector2.One, size);
    }

    internal static Canvas? FindRootCanvas(Node node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (n.GetBehaviour<Canvas>() is { } c && c.IsRootCanvas)
            {
                return c;
            }
        }

        return null;
    }
}
