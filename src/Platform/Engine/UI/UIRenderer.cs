/*
 * Draws canvas layers and hit-tests them through the same steps, so that what is seen on top is
 * also hit first. CollectLayers finds the active canvases below the engine's roots and sorts them;
 * each layer is then walked from its canvas's node, leaving out nested canvases that are layers
 * themselves. DrawAll paints during the walk, while raycasts first collect candidates in drawing
 * order and then read them backwards. Working lists and the draw context are kept per thread,
 * taken at the start and handed back in finally blocks.
 */
using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// Walks the canvases of an engine: draws them (layers by sorting order, tree order inside a
/// layer) and finds what the pointer hits (the reverse: the top-most graphic first).
/// </summary>
public static class UIRenderer
{
    /// <summary>
    /// Found is the layer's position in the tree walk, which settles equal sorting orders.
    /// </summary>
    private readonly record struct Layer(Canvas Canvas, int Order, int Found);

    /// <summary>
    /// A raycast candidate. The rectangle and clip are in canvas units, and a null clip means no
    /// mask applies.
    /// </summary>
    private readonly record struct Item(Graphic Graphic, Rect CanvasRect, Rect? Clip, bool BlocksRaycasts);

    // Lists kept between frames so a frame allocates nothing; taken and given back, so a nested
    // call (a graphic that raycasts while drawing) gets lists of its own.
    [ThreadStatic]
    private static List<Layer>? _spareLayers;

    [ThreadStatic]
    private static List<Item>? _spareItems;

    [ThreadStatic]
    private static List<Node>? _spareRoots;

    [ThreadStatic]
    private static List<RaycastResult>? _spareHits;

    [ThreadStatic]
    private static UIDrawContext? _spareContext;

    /// <summary>
    /// List.Sort is not stable, so ties need Found. Canvases found with orders 0, 5, 0 are drawn as
    /// first, third, second.
    /// </summary>
    private static readonly Comparison<Layer> DrawingOrder = (a, b) => a.Order != b.Order ? a.Order.CompareTo(b.Order) : a.Found.CompareTo(b.Found);

    /// <summary>The canvas layers of the engine, in drawing order.</summary>
    public static IReadOnlyList<Canvas> GetLayers(Engine engine) => CollectLayers(engine, []).Select(l => l.Canvas).ToArray();

    /// <summary>Draws every canvas layer onto the backend.</summary>
    public static void DrawAll(Engine engine, IRenderBackend backend)
    {
        var layers = SpareList.Take(ref _spareLayers);
        try
        {
            DrawLayers(CollectLayers(engine, layers), backend, engine);
        }
        finally
        {
            SpareList.Give(ref _spareLayers, layers);
        }
    }

    private static void DrawLayers(List<Layer> layers, IRenderBackend backend, Engine engine)
    {
        // A context is tied to its backend for life, so the spare one is reused only when the
        // backend is the same object.
        var ctx = _spareContext is { } spare && ReferenceEquals(spare.Backend, backend) ? spare : new UIDrawContext(backend, 1f, backend.Height);
        // Emptying the field while the context is in use makes a nested draw create its own,
        // instead of resetting the scale and offset of this one.
        _spareContext = null;
        try
        {
            foreach (var layer in layers)
            {
                var canvas = layer.Canvas;
                // Canvases can differ in scale, so this must run before anything of the layer is
                // drawn.
                ctx.Reset(canvas.CurrentScale, backend.Height, Handheld.ShakeOffset(engine));
                var start = StartFrame(canvas);
                if (start is null)
                {
                    // A nested canvas without a root canvas above it has no frame and cannot be
                    // placed.
                    continue;
                }

                // A nested canvas starts part-way down the tree, so the groups above it are
                // evaluated here. Evaluation begins at the parent because DrawNode applies the
                // canvas node's own group; starting at the node would count that alpha twice.
                var (alpha, _, _) = CanvasGroup.Evaluate(canvas.Node.Parent);
                DrawNode(canvas.Node, start.Value, alpha, ctx, canvas, backend);
            }
        }
        finally
        {
            _spareContext = ctx;
        }
    }

    /// <summary>Every graphic under a screen point (pixels, bottom-left origin), top-most first, up to the first that blocks.</summary>
    public static List<RaycastResult> RaycastAll(Engine engine, Vector2 screenPoint)
    {
        var results = new List<RaycastResult>();
        RaycastInto(engine, screenPoint, results);
        return results;
    }

    /// <summary>The top-most graphic under a screen point, if any.</summary>
    public static RaycastResult Raycast(Engine engine, Vector2 screenPoint)
    {
        var hits = SpareList.Take(ref _spareHits);
        try
        {
            RaycastInto(engine, screenPoint, hits);
            // Hits are appended top-most first, so index 0 is the answer.
            return hits.Count > 0 ? hits[0] : default;
        }
        finally
        {
            SpareList.Give(ref _spareHits, hits);
        }
    }

    /// <summary>
    /// Appends to the results without clearing them, and goes on through all layers after a hit, so
    /// the list holds lower graphics as well.
    /// </summary>
    private static void RaycastInto(Engine engine, Vector2 screenPoint, List<RaycastResult> results)
    {
        var layers = SpareList.Take(ref _spareLayers);
        var items = SpareList.Take(ref _spareItems);
        try
        {
            RaycastLayers(CollectLayers(engine, layers), items, screenPoint, results);
        }
        finally
        {
            SpareList.Give(ref _spareItems, items);
            SpareList.Give(ref _spareLayers, layers);
        }
    }

    private static void RaycastLayers(List<Layer> layers, List<Item> items, Vector2 screenPoint, List<RaycastResult> results)
    {
        // Runs on across layers: 0 is the top-most hit of the whole screen, not of one canvas.
        var depth = 0;
        // Layers are sorted for drawing, so the last one lies on top and is tested first.
        for (var li = layers.Count - 1; li >= 0; li--)
        {
            var canvas = layers[li].Canvas;
            items.Clear();
            var start = StartFrame(canvas);
            if (start is null)
            {
                continue;
            }

            // Covers only the groups above the canvas; Collect checks the one on the canvas's own
            // node.
            var (_, _, blocks) = CanvasGroup.Evaluate(canvas.Node.Parent);
            if (!blocks)
            {
                continue;
            }

            // The clip starts as null, so masks above a nested canvas do not cut its hits, just as
            // DrawNode pushes none of them.
            Collect(canvas.Node, start.Value, null, items, canvas);
            // Candidate rectangles are in canvas units: at scale 2, the pixel (200, 100) becomes
            // (100, 50).
            var point = screenPoint / canvas.CurrentScale;
            // Candidates are in drawing order, so reading from the end meets the top-most graphic
            // first.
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
    }

    /// <summary>
    /// Fills, sorts and returns the caller's own list, so the result must not be used after that
    /// list is handed back.
    /// </summary>
    private static List<Layer> CollectLayers(Engine engine, List<Layer> layers)
    {
        var roots = SpareList.Take(ref _spareRoots);
        try
        {
            engine.CollectRoots(roots);
            foreach (var root in roots)
            {
                Find(root, layers);
            }
        }
        finally
        {
            SpareList.Give(ref _spareRoots, roots);
        }

        // Equal sorting orders keep the order found.
        layers.Sort(DrawingOrder);
        return layers;
    }

    // The walks below keep their own stack (reused between frames): a script can build a tree
    // deeper than the call stack.
    private readonly record struct Visit(Node Node, UIFrame Frame, float Alpha, Rect? Clip, bool PopClip);

    /// <summary>
    /// Shared by Find, DrawNode and Collect. A graphic may raycast while DrawNode holds the stack,
    /// so each walk must take it and give it back.
    /// </summary>
    [ThreadStatic]
    private static List<Visit>? _spareVisits;

    /// <summary>
    /// Walks depth first, parents before children. An inactive node ends its branch, so canvases
    /// below it are not found.
    /// </summary>
    private static void Find(Node root, List<Layer> layers)
    {
        var stack = SpareList.Take(ref _spareVisits);
        try
        {
            stack.Add(new Visit(root, default, 0f, null, false));
            while (stack.Count > 0)
            {
                var node = stack[^1].Node;
                stack.RemoveAt(stack.Count - 1);
                if (!node.ActiveInHierarchy)
                {
                    continue;
                }

                foreach (var b in node.BehaviourList)
                {
                    if (b is Canvas c && c.IsActiveAndEnabled && c.IsLayer)
                    {
                        // The list's length before adding serves as a rising serial number for
                        // Found.
                        layers.Add(new Layer(c, c.SortingOrder, layers.Count));
                        break;
                    }
                }

                // The stack returns the last entry first, so children are pushed in reverse: C, B,
                // A are pushed and A is visited first.
                for (var i = node.ChildList.Count - 1; i >= 0; i--)
                {
                    stack.Add(new Visit(node.ChildList[i], default, 0f, null, false));
                }
            }
        }
        finally
        {
            SpareList.Give(ref _spareVisits, stack);
        }
    }

    /// <summary>
    /// A root canvas fills the screen; a nested one is placed through the rectangles of its
    /// ancestors and gives null if no root canvas is among them.
    /// </summary>
    private static UIFrame? StartFrame(Canvas canvas) =>
        canvas.IsRootCanvas ? UILayout.RootFrame(canvas) : UILayout.GetFrame(canvas.Node);

    /// <summary>
    /// Tells the walks to stop at a child that hosts another active layer. That canvas has its own
    /// entry in the layer list, so entering it here would draw or collect its graphics twice.
    /// </summary>
    private static bool IsOtherLayer(Node node, Canvas current)
    {
        foreach (var b in node.BehaviourList)
        {
            if (b is Canvas c && c != current && c.IsActiveAndEnabled && c.IsLayer)
            {
                return true;
            }
        }

        return false;
    }

    private static void DrawNode(Node root, UIFrame rootFrame, float rootAlpha, UIDrawContext ctx, Canvas layer, IRenderBackend backend)
    {
        var stack = SpareList.Take(ref _spareVisits);
        try
        {
            stack.Add(new Visit(root, rootFrame, rootAlpha, null, false));
            while (stack.Count > 0)
            {
                var (node, frame, alpha, _, popClip) = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                // This entry lay beneath the node's children on the stack, so it surfaces only
                // after their whole subtrees are done.
                if (popClip)
                {
                    // Every child of a clipping node has been drawn.
                    backend.PopClip();
                    continue;
                }

                var clipped = false;
                foreach (var b in node.BehaviourList)
                {
                    switch (b)
                    {
                        case CanvasGroup g when g.IsActiveAndEnabled:
                            // Nested groups multiply: 0.5 inside 0.5 draws at 0.25, or at 0.5 when
                            // the inner group ignores its parents.
                            alpha = g.IgnoreParentGroups ? g.Alpha : alpha * g.Alpha;
                            break;
                        // Only the first active mask pushes a clip, because a single pop entry is
                        // stacked per node.
                        case RectMask2D m when m.IsActiveAndEnabled && !clipped:
                            backend.PushClip(ctx.ToScreen(frame.CanvasRect));
                            clipped = true;
                            break;
                    }
                }

                if (clipped)
                {
                    // Must come before the alpha test and before the children are pushed.
                    // Otherwise a transparent node would leave its clip on the backend, or the
                    // clip would end before the children are drawn.
                    stack.Add(new Visit(node, frame, alpha, null, true));
                }

                if (alpha <= 0f)
                {
                    continue;
                }

                // A second pass over the behaviours, so a group or mask takes effect even when it
                // is listed after the graphic. Drawing before the children puts them on top.
                foreach (var b in node.BehaviourList)
                {
                    if (b is Graphic g && g.IsActiveAndEnabled)
                    {
                        g.Draw(ctx, frame, alpha);
                    }
                }

                for (var i = node.ChildList.Count - 1; i >= 0; i--)
                {
                    var child = node.ChildList[i];
                    if (child.ActiveInHierarchy && !IsOtherLayer(child, layer))
                    {
                        stack.Add(new Visit(child, frame.Child(child), alpha, null, false));
                    }
                }
            }
        }
        finally
        {
            SpareList.Give(ref _spareVisits, stack);
        }
    }

    /// <summary>
    /// Visits nodes in the same order as DrawNode, which the backwards reading in RaycastLayers
    /// relies on; a change to one walk must be made in the other. Alpha plays no part here.
    /// </summary>
    private static void Collect(Node root, UIFrame rootFrame, Rect? rootClip, List<Item> items, Canvas layer)
    {
        var stack = SpareList.Take(ref _spareVisits);
        try
        {
            stack.Add(new Visit(root, rootFrame, 0f, rootClip, false));
            while (stack.Count > 0)
            {
                var (node, frame, _, clip, _) = stack[^1];
                stack.RemoveAt(stack.Count - 1);
                var blocks = true;
                foreach (var b in node.BehaviourList)
                {
                    switch (b)
                    {
                        case CanvasGroup g when g.IsActiveAndEnabled && !g.BlocksRaycasts:
                            blocks = false;
                            break;
                        case RectMask2D m when m.IsActiveAndEnabled:
                            // Masks narrow each other, as no backend clip stack exists here: a
                            // clip spanning 0 to 100 and a mask spanning 50 to 150 leave 50 to
                            // 100. It also limits the node's own graphics.
                            clip = clip is { } c ? Rect.Intersect(c, frame.CanvasRect) : frame.CanvasRect;
                            break;
                    }
                }

                // A group that does not block raycasts removes its node and everything below it,
                // including nested groups that do block.
                if (!blocks)
                {
                    continue;
                }

                foreach (var b in node.BehaviourList)
                {
                    if (b is Graphic g && g.IsActiveAndEnabled && g.RaycastTarget)
                    {
                        items.Add(new Item(g, frame.CanvasRect, clip, true));
                    }
                }

                for (var i = node.ChildList.Count - 1; i >= 0; i--)
                {
                    var child = node.ChildList[i];
                    if (child.ActiveInHierarchy && !IsOtherLayer(child, layer))
                    {
                        stack.Add(new Visit(child, frame.Child(child), 0f, clip, false));
                    }
                }
            }
        }
        finally
        {
            SpareList.Give(ref _spareVisits, stack);
        }
    }
}
