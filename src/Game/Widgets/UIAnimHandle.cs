using System.Collections;
using System.Numerics;
using Platform.Engine;

/// <summary>
/// An endless stack of pages in depth: a vertical drag pushes every page along its local z, the
/// movement coasts to a stop, and when the current page passes the switch distance a page is
/// added at that end and the one at the other end goes back to the pool.
/// </summary>
public sealed class UIAnimHandle : NodeBehaviour
{
    private const int PoolSize = 10;
    private const float CoastStep = 0.1f;
    private bool _ready;

    public float dragSpeed = 1f;

    public Node? ui3d;

    public Node? pageTemplate;

    public Queue<Node> pageCache = new();

    public Vector2 touchDelta;

    public float pageChangeOffset = 250f;

    public LinkedList<Node> pages = new();

    public LinkedListNode<Node>? curPage;

    /// <summary>Which page of the endless stack is current: one less per switch to the front, one more per switch to the back (0 at set-up).</summary>
    public int pageIndex;

    /// <summary>The current page's node.</summary>
    public Node? CurrentPage => curPage?.Value;

    /// <summary>The live page <paramref name="offset"/> places from the current one (−1 the front neighbour, 1 the back one), or null.</summary>
    public Node? PageAt(int offset)
    {
        var at = curPage;
        for (var i = 0; at is not null && i < Math.Abs(offset); i++)
        {
            at = offset < 0 ? at.Previous : at.Next;
        }

        return at?.Value;
    }

    protected override void OnStart()
    {
        if (ui3d is null || pageTemplate is null)
        {
            Engine.Log.LogError($"[UIAnimHandle] node '{Node.Name}' has no {(ui3d is null ? "ui3d container" : "page template")}; the paged view does nothing");
            return;
        }

        if (pageTemplate.Find("Dummytop") is null || pageTemplate.Find("Dummybottom") is null)
        {
            Engine.Log.LogError($"[UIAnimHandle] node '{Node.Name}': the page template '{pageTemplate.Name}' lacks \"Dummytop\" or \"Dummybottom\"; the paged view does nothing");
            return;
        }

        for (var i = 0; i < PoolSize; i++)
        {
            // The pool lives under the view's own node, so it goes with the view (and its scene).
            var copy = pageTemplate.Instantiate(Node);
            copy.SetActive(false);
            pageCache.Enqueue(copy);
        }

        curPage = TakePage(front: true);
        TakePage(front: true);
        TakePage(front: false);
        _ready = true;
        StartTask(Coast());
    }

    protected override void OnUpdate()
    {
        if (!_ready)
        {
            return;
        }

        if (curPage is not null)
        {
            var z = curPage.Value.Placement.LocalPosition.Z;
            if (z >= pageChangeOffset)
            {
                TakePage(front: true);
                RecyclePage(front: false);
                curPage = curPage.Previous;
                pageIndex--;
            }
            else if (z <= -pageChangeOffset)
            {
                TakePage(front: false);
                RecyclePage(front: true);
                curPage = curPage.Next;
                pageIndex++;
            }
        }

        if (Engine.Input.TouchCount > 0 && Engine.Input.GetTouch(0) is { Phase: TouchPhase.Moved } touch)
        {
            touchDelta = touch.DeltaPosition * dragSpeed;
            Move();
        }
    }

    private IEnumerator Coast()
    {
        yield return null;
        while (true)
        {
            if (touchDelta.Y > 0f)
            {
                touchDelta.Y = MathF.Max(touchDelta.Y - CoastStep, 0f);
                Move();
            }
            else if (touchDelta.Y < 0f)
            {
                touchDelta.Y = MathF.Min(touchDelta.Y + CoastStep, 0f);
                Move();
            }

            yield return null;
        }
    }

    private void Move()
    {
        var step = new Vector3(0f, 0f, touchDelta.Y);
        foreach (var child in ui3d!.Children)
        {
            child.Placement.LocalPosition += step;
        }
    }

    private LinkedListNode<Node>? TakePage(bool front)
    {
        if (!pageCache.TryDequeue(out var page))
        {
            Engine.Log.LogError($"[UIAnimHandle] node '{Node.Name}': the page pool is empty");
            return null;
        }

        page.SetActive(true);
        Vector3 at;
        LinkedListNode<Node> element;
        if (pages.Count == 0)
        {
            at = Vector3.Zero;
            element = pages.AddFirst(page);
        }
        else if (front)
        {
            at = pages.First!.Value.Find("Dummytop")!.Placement.Position;
            element = pages.AddFirst(page);
        }
        else
        {
            at = pages.Last!.Value.Find("Dummybottom")!.Placement.Position;
            element = pages.AddLast(page);
        }

        page.SetParent(ui3d, true);
        page.Placement.Position = at;
        return element;
    }

    private void RecyclePage(bool front)
    {
        var page = front ? pages.First : pages.Last;
        if (page is null)
        {
            return;
        }

        pages.Remove(page);
        page.Value.SetParent(Node, true);
        page.Value.Placement.LocalPosition = Vector3.Zero;
        page.Value.SetActive(false);
        pageCache.Enqueue(page.Value);
    }
}
