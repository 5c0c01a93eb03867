using System.Collections;
using System.Numerics;
using Platform.Engine;

/// <summary>
/// An endless stack of pages in depth: a vertical drag pushes every page along its local z, and
/// when the current page is nearer its neighbour's slot than its own, that neighbour becomes the
/// current page (a fresh page is added at that end and the one at the other end goes back to the
/// pool). Once the finger lifts, the stack glides until a page sits exactly in the current page's
/// slot: the page the drag points to (one on in the drag's direction for a short drag or a flick,
/// the nearest after a long slow one).
/// </summary>
public sealed class UIAnimHandle : NodeBehaviour
{
    private const int PoolSize = 10;

    // Shares of the page spacing (the z distance between neighbours).
    private const float MinDragShare = 0.1f;     // a shorter drag goes back to where it started
    private const float FlickShare = 0.04f;      // per frame at release: a flick, which pages on in its direction
    private const float MaxStepShare = 0.45f;    // per frame while gliding, so one switch a frame keeps up
    private const float MinGlideShare = 0.5f;    // per second while gliding, so the glide ends

    // The rest of the glide shrinks to e^-rate per second; a finger at rest this many frames lets go without speed.
    private const float GlideRate = 12f;
    private const int StillFrames = 3;

    private bool _ready;
    private float _spacing;
    private float _switchAt;
    private Vector3 _home;
    private Vector3 _frontSlot;
    private Vector3 _backSlot;
    private bool _dragging;
    private int _pressIndex;
    private float _dragZ;
    private int _framesSinceMove;
    private int? _target;

    public float dragSpeed = 1f;

    public Node? ui3d;

    public Node? pageTemplate;

    public Queue<Node> pageCache = new();

    /// <summary>The finger's last movement along the stack (z units per frame); zero once it lifts.</summary>
    public Vector2 touchDelta;

    /// <summary>The switch distance; at most half the page spacing applies, so the current page is always the one nearest its slot.</summary>
    public float pageChangeOffset = 250f;

    public LinkedList<Node> pages = new();

    public LinkedListNode<Node>? curPage;

    /// <summary>Which page of the endless stack is current: one less per switch to the front, one more per switch to the back (0 at set-up).</summary>
    public int pageIndex;

    /// <summary>The current page's node.</summary>
    public Node? CurrentPage => curPage?.Value;

    /// <summary>True while no finger holds the stack and the current page sits in its slot.</summary>
    public bool Settled => _ready && !_dragging && _target is null && curPage is not null && curPage.Value.Placement.LocalPosition == _home;

    /// <summary>The page the stack is gliding to, while it glides.</summary>
    public int? TargetIndex => _target;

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

        var top = pageTemplate.Find("Dummytop");
        if (top is null || pageTemplate.Find("Dummybottom") is null)
        {
            Engine.Log.LogError($"[UIAnimHandle] node '{Node.Name}': the page template '{pageTemplate.Name}' lacks \"Dummytop\" or \"Dummybottom\"; the paged view does nothing");
            return;
        }

        _spacing = MathF.Abs(top.Placement.LocalPosition.Z);
        if (_spacing <= 0f)
        {
            _spacing = pageChangeOffset;
        }

        _switchAt = MathF.Min(pageChangeOffset, _spacing / 2f);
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
        _ready = curPage is { Previous: not null, Next: not null };
        if (_ready)
        {
            _home = curPage!.Value.Placement.LocalPosition;
            _frontSlot = curPage.Previous!.Value.Placement.LocalPosition;
            _backSlot = curPage.Next!.Value.Placement.LocalPosition;
        }

        StartTask(Glide());
    }

    protected override void OnUpdate()
    {
        if (!_ready)
        {
            return;
        }

        SwitchIfNeeded();
        if (Engine.Input.TouchCount == 0)
        {
            if (_dragging)
            {
                Release();
            }

            return;
        }

        var touch = Engine.Input.GetTouch(0);
        switch (touch.Phase)
        {
            case TouchPhase.Began:
                Grab();
                break;
            case TouchPhase.Moved:
                if (!_dragging)
                {
                    Grab();
                }

                touchDelta = touch.DeltaPosition * dragSpeed;
                _dragZ += touchDelta.Y;
                _framesSinceMove = 0;
                Move(new Vector3(0f, 0f, touchDelta.Y));
                break;
            case TouchPhase.Stationary:
                _framesSinceMove++;
                break;
            default:
                if (_dragging)
                {
                    Release();
                }

                break;
        }
    }

    // At most one switch a frame; the glide never moves further than that keeps up with.
    private void SwitchIfNeeded()
    {
        if (curPage is null)
        {
            return;
        }

        var z = curPage.Value.Placement.LocalPosition.Z - _home.Z;
        if (z >= _switchAt && curPage.Previous is not null)
        {
            TakePage(front: true);
            RecyclePage(front: false);
            curPage = curPage.Previous;
            pageIndex--;
        }
        else if (z <= -_switchAt && curPage.Next is not null)
        {
            TakePage(front: false);
            RecyclePage(front: true);
            curPage = curPage.Next;
            pageIndex++;
        }
    }

    // Where the stack is, in pages: the current page's index, less how far it has moved toward the front.
    private float Position => pageIndex - ((curPage!.Value.Placement.LocalPosition.Z - _home.Z) / _spacing);

    private void Grab()
    {
        _dragging = true;
        _target = null;
        _pressIndex = (int)MathF.Round(Position);
        _dragZ = 0f;
        _framesSinceMove = 0;
        touchDelta = Vector2.Zero;
    }

    private void Release()
    {
        _dragging = false;
        var speed = _framesSinceMove < StillFrames ? touchDelta.Y : 0f;
        touchDelta = Vector2.Zero;
        var at = Position;
        var flick = MathF.Abs(speed) >= FlickShare * _spacing;

        // Moving the pages toward the viewer (+z) brings the front ones (lower indices) in.
        var way = flick ? -MathF.Sign(speed) : MathF.Abs(_dragZ) >= MinDragShare * _spacing ? -MathF.Sign(_dragZ) : 0;
        int target;
        if (way == 0)
        {
            target = (int)MathF.Round(at);
        }
        else if (flick)
        {
            target = (int)(way > 0 ? MathF.Ceiling(at) : MathF.Floor(at));
        }
        else
        {
            target = (int)MathF.Round(at);
            if (target == _pressIndex)
            {
                target += way;
            }
        }

        _target = target;
    }

    private IEnumerator Glide()
    {
        yield return null;
        while (true)
        {
            if (!_dragging && curPage is not null)
            {
                GlideStep();
            }

            yield return null;
        }
    }

    private void GlideStep()
    {
        if (_target is null)
        {
            if (curPage!.Value.Placement.LocalPosition == _home)
            {
                return;
            }

            // Moved by something else than a drag: back to the nearest slot.
            _target = (int)MathF.Round(Position);
        }

        var target = _target.Value;
        var page = target == pageIndex ? curPage!.Value : PageAt(target < pageIndex ? -1 : 1);
        if (page is null)
        {
            _target = null;
            return;
        }

        // A target further than the live pages is approached along z; the last page's way is exact.
        var far = Math.Abs(target - pageIndex) > 1;
        var way = far
            ? new Vector3(0f, 0f, ((pageIndex - target) * _spacing) - (curPage!.Value.Placement.LocalPosition.Z - _home.Z))
            : _home - page.Placement.LocalPosition;
        var distance = way.Length();
        if (far && distance < 1e-3f)
        {
            // There already; the switches catch up a frame at a time.
            return;
        }

        var dt = Engine.Time.DeltaTime > 0f ? Engine.Time.DeltaTime : 1f / 60f;
        var step = MathF.Max(distance * (1f - MathF.Exp(-GlideRate * dt)), MinGlideShare * _spacing * dt);
        step = MathF.Min(MathF.Min(step, MaxStepShare * _spacing), distance);
        if (step >= distance && !far)
        {
            Move(way);

            // Exactly in the slot, whatever rounding the steps left.
            page.Placement.LocalPosition = _home;
            if (target == pageIndex)
            {
                curPage!.Previous!.Value.Placement.LocalPosition = _frontSlot;
                curPage.Next!.Value.Placement.LocalPosition = _backSlot;
                _target = null;
            }

            return;
        }

        Move(way * (step / distance));
    }

    private void Move(Vector3 step)
    {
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
