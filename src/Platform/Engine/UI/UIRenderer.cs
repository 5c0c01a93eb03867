using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// Walks the canvases of an engine: draws them (layers by sorting order, tree order inside a
/// layer) and finds what the pointer hits (the reverse: the top-most graphic first).
/// </summary>
public static class UIRenderer
{
    private readonly record struct Layer(Canvas Canvas, int Order, int Found);

    private readonly record struct Item(Graphic Graphic, Rect CanvasRect, Rect? Clip, bool BlocksRaycasts);

    /// <summary>The canvas layers of the engine, in drawing order.</summary>
    public static IReadOnlyList<Canvas> GetLayers(Engine engine) => CollectLayers(engine).Select(l => l.Canvas).ToArray();

    /// <summary>Draws every canvas layer onto the backend.</summary>
    public static void DrawAll(Engine engine, IRenderBackend backend)
    {
        foreach (var layer in CollectLayers(engine))
        {
            var canvas = layer.Canvas;
            var ctx = new UIDrawContext(backend, canvas.CurrentScale, backend.Height, Handheld.ShakeOffset(engine));
            var start = StartFrame(canvas);
            if (start is null)
            {
                continue;
            }

            var (alpha, _, _) = CanvasGroup.Evaluate(canvas.Node.Parent);
            DrawNode(canvas.Node, start.Value, alpha, ctx, canvas, backend);
        }
    }

    /// <summary>Every graphic under a screen point (pixels, bottom-left origin), top-most first, up to the first that blocks.</summary>
    public static List<RaycastResult> RaycastAll(Engine engine, Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        var layers = CollectLayers(engine);
        var depth = 0;
        for (var li = layers.Count - 1; li >= 0; li--)
        {
            var canvas = layers[li].Canvas;
            var items = new List<Item>();
            var start = StartFrame(canvas);
            if (start is null)
            {
                continue;
            }

            var (_, _, blocks) = CanvasGroup.Evaluate(canvas.Node.Parent);
            if (!blocks)
            {
                continue;
            }

            Collect(canvas.Node, start.Value, null, items, canvas);
            var point = screenPoint / canvas.CurrentScale;
            for (var i = items.Count - 1; i >= 0; i--)
            {
                var it = items[i];
                if (!it.BlocksRaycasts || (it.Clip is { } clip && !clip.Contains(point)) || !it.Graphic.HitTest(it.CanvasRect, point))
                {
                    continue;
                }

                results.Add(new RaycastResult(it.Graphic.Node, it.Graphic, canvas, screenPoint, depth++));
            }
        }

        return results;
    }

    /// <summary>The top-most graphic under a screen point, if any.</summary>
    public static RaycastResult Raycast(Engine engine, Vector2 screenPoint)
    {
        var all = RaycastAll(engine, screenPoint);
        return all.Count > 0 ? all[0] : default;
    }

    private static List<Layer> CollectLayers(Engine engine)
    {
        var layers = new List<Layer>();
        foreach (var root in engine.AllRoots.ToArray())
        {
            Find(root, layers);
        }

        // Stable: equal sorting orders keep the order found.
        return [.. layers.OrderBy(l => l.Order).ThenBy(l => l.Found)];
    }

    private static void Find(Node node, List<Layer> layers)
    {
        if (!node.ActiveInHierarchy)
        {
            return;
        }

        foreach (var b in node.Behaviours)
        {
            if (b is Canvas c && c.IsActiveAndEnabled && c.IsLayer)
            {
                layers.Add(new Layer(c, c.SortingOrder, layers.Count));
                break;
            }
        }

        foreach (var child in node.Children)
        {
            Find(child, layers);
        }
    }

    private static UIFrame? StartFrame(Canvas canvas) =>
        canvas.IsRootCanvas ? UILayout.RootFrame(canvas) : UILayout.GetFrame(canvas.Node);

    private static bool IsOtherLayer(Node node, Canvas current)
    {
        foreach (var b in node.Behaviours)
        {
            if (b is Canvas c && c != current && c.IsActiveAndEnabled && c.IsLayer)
            {
                return true;
            }
        }

        return false;
    }

    private static void DrawNode(Node node, UIFrame frame, float alpha, UIDrawContext ctx, Canvas layer, IRenderBackend backend)
    {
        var clipped = false;
        foreach (var b in node.Behaviours)
        {
            switch (b)
            {
                case CanvasGroup g when g.IsActiveAndEnabled:
                    alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                    break;
                case RectMask2D m when m.IsActiveAndEnabled && !clipped:
                    backend.PushClip(ctx.ToScreen(frame.CanvasRect));
                    clipped = true;
                    break;
            }
        }

        if (alpha > 0f)
        {
            foreach (var b in node.Behaviours)
            {
                if (b is Graphic g && g.IsActiveAndEnabled)
                {
                    g.Draw(ctx, frame, alpha);
                }
            }

            foreach (var child in node.Children)
            {
                if (child.ActiveInHierarchy && !IsOtherLayer(child, layer))
                {
                    DrawNode(child, frame.Child(child), alpha, ctx, layer, backend);
                }
            }
        }

        if (clipped)
        {
            backend.PopClip();
        }
    }

    private static void Collect(Node node, UIFrame frame, Rect? clip, List<Item> items, Canvas layer)
    {
        var blocks = true;
        foreach (var b in node.Behaviours)
        {
            switch (b)
            {
                case CanvasGroup g when g.IsActiveAndEnabled && !g.BlocksRaycasts:
                    blocks = false;
                    break;
                case RectMask2D m when m.IsActiveAndEnabled:
                    clip = clip is { } c ? Rect.Intersect(c, frame.CanvasRect) : frame.CanvasRect;
                    break;
            }
        }

        if (!blocks)
        {
            return;
        }

        foreach (var b in node.Behaviours)
        {
            if (b is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget)
            {
                items.Add(new Item(g, frame.CanvasRect, clip, true));
            }
        }

        foreach (var child in node.Children)
        {
            if (child.ActiveInHierarchy && !IsOtherLayer(child, layer))
            {
                Collect(child, frame.Child(child), clip, items, layer);
            }
        }
    }
}
