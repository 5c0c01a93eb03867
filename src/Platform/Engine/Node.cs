namespace Platform.Engine;

/// <summary>
/// A node of the scene graph: a name, an active flag, ordered children, a placement and the
/// behaviours attached to it.
/// </summary>
public sealed class Node
{
    private readonly List<Node> _children = [];
    private readonly List<NodeBehaviour> _behaviours = [];
    private bool _activeSelf = true;

    // Active self and every ancestor active, not a template: kept up to date on every change so
    // the check is O(1) however deep the node sits.
    private bool _activeInParents;
    private RectPlacement? _rect;

    /// <summary>Creates a top-level node in the active scene of the current engine.</summary>
    public Node(string name = "Node")
        : this(name, null)
    {
    }

    public Node(string name, Node? parent)
        : this(name, parent, false)
    {
    }

    /// <summary>A template node lives outside every scene, never becomes active and runs no behaviour code.</summary>
    internal Node(string name, Node? parent, bool template)
    {
        Engine = Engine.Current;
        Name = name;
        Placement = new Placement(this);
        IsTemplate = template || (parent?.IsTemplate ?? false);
        _activeInParents = !IsTemplate;
        if (parent is null && IsTemplate)
        {
            return;
        }

        if (parent is null)
        {
            Scene = Engine.ActiveScene;
            Scene.AddRoot(this);
        }
        else
        {
            parent.AddChild(this, false);
        }
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public Placement Placement { get; }

    /// <summary>The UI rectangle; created on first use.</summary>
    public RectPlacement Rect => _rect ??= new RectPlacement(this);

    public bool HasRect => _rect is not null;

    public Node? Parent { get; private set; }

    /// <summary>The scene of the top-level ancestor; null for a persistent tree.</summary>
    public Scene? Scene { get; internal set; }

    public IReadOnlyList<Node> Children => _children;

    public int ChildCount => _children.Count;

    public IReadOnlyList<NodeBehaviour> Behaviours => _behaviours;

    // The lists themselves for the engine's per-frame walks: a foreach over the interfaces above
    // boxes an enumerator on every node of every frame.
    internal List<Node> ChildList => _children;

    internal List<NodeBehaviour> BehaviourList => _behaviours;

    public bool IsDestroyed { get; private set; }

    /// <summary>Part of a loaded template tree: a source for copies, not a live node.</summary>
    public bool IsTemplate { get; }

    /// <summary>True until the node is destroyed (what a script's "is it still there" check asks).</summary>
    public bool IsAlive => !IsDestroyed;

    /// <summary>Marked to survive scene changes.</summary>
    public bool IsPersistent => Root.Scene is null && !Root.IsDestroyed;

    public Node Root
    {
        get
        {
            var n = this;
            while (n.Parent is not null)
            {
                n = n.Parent;
            }

            return n;
        }
    }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy => _activeInParents && !IsDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value)
        {
            return;
        }

        var was = ActiveInHierarchy;
        _activeSelf = value;
        RefreshActive();
        if (was != ActiveInHierarchy)
        {
            NotifyActiveChanged(!was);
        }
    }

    private static bool ActiveFromParent(Node n) =>
        n._activeSelf && !n.IsTemplate && (n.Parent is null || (n.Parent._activeInParents && !n.Parent.IsDestroyed));

    // Recomputes the cached flag of this subtree from the parent's (a loop: trees may be deep).
    private void RefreshActive()
    {
        if (_children.Count == 0)
        {
            _activeInParents = ActiveFromParent(this);
            return;
        }

        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var n = stack.Pop();
            var now = ActiveFromParent(n);
            if (now == n._activeInParents && n != this)
            {
                continue;
            }

            n._activeInParents = now;
            foreach (var c in n._children)
            {
                stack.Push(c);
            }
        }
    }

    public Node GetChild(int index) => _children[index];

    public int SiblingIndex => Parent?._children.IndexOf(this) ?? Scene?.Roots.ToList().IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent is null)
        {
            return;
        }

        Parent._children.Remove(this);
        Parent._children.Insert(Math.Clamp(index, 0, Parent._children.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the node under a new parent (null: top level in the active scene).</summary>
    public void SetParent(Node? parent, bool worldPositionStays = true)
    {
        if (parent == Parent)
        {
            return;
        }

        // A node without children cannot be its new parent's ancestor: appending to a deep chain stays cheap.
        if (parent is not null && (_children.Count > 0 || parent == this))
        {
            for (var p = parent; p is not null; p = p.Parent)
            {
                if (p == this)
                {
                    throw new InvalidOperationException($"Cannot parent '{Name}' under its own descendant '{parent.Name}'.");
                }
            }
        }

        var world = worldPositionStays ? Placement.Position : default;
        var wasActive = ActiveInHierarchy;
        Detach();
        if (parent is null)
        {
            Scene = Engine.ActiveScene;
            Scene.AddRoot(this);
        }
        else
        {
            parent._children.Add(this);
            Parent = parent;
        }

        Placement.Invalidate();
        if (worldPositionStays)
        {
            Placement.Position = world;
        }

        RefreshActive();

        if (wasActive != ActiveInHierarchy)
        {
            NotifyActiveChanged(ActiveInHierarchy);
        }
    }

    internal void AddChild(Node child, bool worldPositionStays) => child.SetParent(this, worldPositionStays);

    private void Detach()
    {
        if (Parent is not null)
        {
            Parent._children.Remove(this);
            Parent = null;
        }
        else
        {
            Scene?.RemoveRoot(this);
            Engine.RemovePersistentRoot(this);
            Scene = null;
        }
    }

    /// <summary>Marks this node's whole tree as persistent (it survives scene unloads).</summary>
    public void MarkPersistent()
    {
        var root = Root;
        if (root.Scene is null)
        {
            return;
        }

        root.Scene.RemoveRoot(root);
        root.Scene = null;
        Engine.AddPersistentRoot(root);
    }

    /// <summary>Finds a descendant by a "/"-separated path of child names.</summary>
    public Node? Find(string path)
    {
        var node = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            node = node._children.FirstOrDefault(c => c.Name == part);
            if (node is null)
            {
                return null;
            }
        }

        return node;
    }

    /// <summary>Path of this node relative to an ancestor ("" for the ancestor itself).</summary>
    public string PathFrom(Node ancestor)
    {
        var parts = new List<string>();
        for (var n = this; n is not null && n != ancestor; n = n.Parent)
        {
            parts.Add(n.Name);
        }

        parts.Reverse();
        return string.Join('/', parts);
    }

    /// <summary>Depth-first, pre-order walk of this node and its descendants (iterative: trees may be deep).</summary>
    public IEnumerable<Node> DescendantsAndSelf()
    {
        var stack = new Stack<Node>();
        stack.Push(this);
        while (stack.Count > 0)
        {
            var node = stack.Pop();
            yield return node;
            var children = node._children.ToArray();
            for (var i = children.Length - 1; i >= 0; i--)
            {
                stack.Push(children[i]);
            }
        }
    }

    public T AddBehaviour<T>()
        where T : NodeBehaviour, new() => AddBehaviour(new T());

    public NodeBehaviour AddBehaviour(Type type)
    {
        if (!typeof(NodeBehaviour).IsAssignableFrom(type))
        {
            throw new ArgumentException($"{type.FullName} is not a behaviour.", nameof(type));
        }

        return AddBehaviour((NodeBehaviour)Activator.CreateInstance(type)!);
    }

    /// <summary>Attaches a behaviour; its creation callback runs before this returns.</summary>
    public T AddBehaviour<T>(T behaviour)
        where T : NodeBehaviour
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Node '{Name}' is destroyed.");
        }

        _behaviours.Add(behaviour);
        behaviour.Attach(this);
        Engine.Register(behaviour);
        return behaviour;
    }

    /// <summary>
    /// Attaches the behaviours of a built or copied tree: all of them are on their nodes before the
    /// first creation callback runs, so a behaviour finds its children's behaviours while it is created.
    /// </summary>
    internal static void AttachAll(IReadOnlyList<(Node Node, NodeBehaviour Behaviour)> items)
    {
        foreach (var (node, behaviour) in items)
        {
            if (node.IsDestroyed)
            {
                throw new InvalidOperationException($"Node '{node.Name}' is destroyed.");
            }

            node._behaviours.Add(behaviour);
            behaviour.Bind(node);
        }

        foreach (var (node, behaviour) in items)
        {
            if (!node.IsDestroyed && !behaviour.IsDestroyed)
            {
                behaviour.Attach(node);
                node.Engine.Register(behaviour);
            }
        }
    }

    public T? GetBehaviour<T>()
        where T : class
    {
        foreach (var b in _behaviours)
        {
            if (b is T found && !b.IsDestroyed)
            {
                return found;
            }
        }

        return null;
    }

    public NodeBehaviour? GetBehaviour(Type type) => _behaviours.FirstOrDefault(b => type.IsInstanceOfType(b) && !b.IsDestroyed);

    public IEnumerable<T> GetBehaviours<T>()
        where T : class => _behaviours.Where(b => !b.IsDestroyed).OfType<T>();

    public T? GetBehaviourInChildren<T>(bool includeInactive = false)
        where T : class =>
        DescendantsAndSelf().Where(n => includeInactive || n.ActiveInHierarchy).Select(n => n.GetBehaviour<T>()).FirstOrDefault(b => b is not null);

    public IEnumerable<T> GetBehavioursInChildren<T>(bool includeInactive = false)
        where T : class =>
        DescendantsAndSelf().Where(n => includeInactive || n.ActiveInHierarchy).SelectMany(n => n.GetBehaviours<T>());

    public T? GetBehaviourInParent<T>()
        where T : class
    {
        for (var n = this; n is not null; n = n.Parent)
        {
            if (n.GetBehaviour<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Adds a behaviour to a template node without running any of its callbacks.</summary>
    internal void AddInertBehaviour(NodeBehaviour behaviour)
    {
        _behaviours.Add(behaviour);
        behaviour.AttachInert(this);
    }

    internal void RemoveBehaviour(NodeBehaviour behaviour) => _behaviours.Remove(behaviour);

    /// <summary>Destroys this node at the end of the frame (or after a delay in seconds).</summary>
    public void Destroy(float delay = 0f) => Engine.Destroy(this, delay);

    /// <summary>Destroys this node and its tree now.</summary>
    public void DestroyImmediate() => Engine.DestroyImmediate(this);

    // Children first, each subtree in order, then the node itself; a loop, since trees may be deep.
    internal void DestroyNow()
    {
        if (IsDestroyed)
        {
            return;
        }

        var stack = new Stack<(Node Node, Node[] Children, int Next)>();
        stack.Push((this, _children.ToArray(), 0));
        while (stack.Count > 0)
        {
            var (node, children, next) = stack.Pop();
            if (next < children.Length)
            {
                stack.Push((node, children, next + 1));
                var child = children[next];
                if (!child.IsDestroyed)
                {
                    stack.Push((child, child._children.ToArray(), 0));
                }

                continue;
            }

            foreach (var b in node._behaviours.ToArray())
            {
                b.DestroyNow();
            }

            node.IsDestroyed = true;
            node.Detach();
        }
    }

    private void NotifyActiveChanged(bool nowActive)
    {
        foreach (var node in DescendantsAndSelf())
        {
            if (node != this && !node._activeSelf)
            {
                continue;
            }

            foreach (var b in node._behaviours.ToArray())
            {
                if (b.Enabled && !b.IsDestroyed)
                {
                    b.InvokeActiveChanged(nowActive);
                }
            }
        }
    }

    /// <summary>Copies this node's whole tree; see <see cref="NodeCopier"/>.</summary>
    public Node Instantiate(Node? parent = null) => NodeCopier.Copy(this, parent);

    public override string ToString() => $"Node({Name})";

    internal void CopyShapeFrom(Node other)
    {
        _activeSelf = other._activeSelf;
        RefreshActive();
        Tag = other.Tag;
        Layer = other.Layer;
        Placement.CopyFrom(other.Placement);
        if (other._rect is not null)
        {
            Rect.CopyFrom(other._rect);
        }
    }
}
