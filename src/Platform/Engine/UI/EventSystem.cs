using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// The UI input dispatcher: each frame its input module turns pointer input into UI events for
/// the behaviours under the pointer. One is created on demand (a persistent "EventSystem" node)
/// when the first canvas is enabled.
/// </summary>
public sealed class EventSystem : NodeBehaviour
{
    // Per engine, so finished engines (tests) are not kept alive by a static list.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Engine, List<EventSystem>> Systems = [];

    /// <summary>The active event system of the current engine.</summary>
    public static EventSystem? Current
    {
        get
        {
            if (!Engine.HasCurrent)
            {
                return null;
            }

            return Systems.GetOrCreateValue(Engine.Current).LastOrDefault(s => !s.IsDestroyed && s.IsActiveAndEnabled);
        }
    }

    /// <summary>Pixels the pointer must move after a press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Whether input is handled while the application has no focus.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    public BaseInputModule? CurrentInputModule => Node.GetBehaviour<BaseInputModule>();

    /// <summary>Makes sure the engine has an event system with the standard input module.</summary>
    public static EventSystem EnsureExists(Engine engine)
    {
        var existing = Systems.GetOrCreateValue(engine).LastOrDefault(s => !s.IsDestroyed);
        if (existing is not null)
        {
            return existing;
        }

        var node = new Node("EventSystem");
        node.MarkPersistent();
        var system = node.AddBehaviour<EventSystem>();
        node.AddBehaviour<StandaloneInputModule>();
        return system;
    }

    /// <summary>Whether the pointer (-1 or 0: the mouse, which is also touch 0) is over a UI graphic that takes hits.</summary>
    public bool IsPointerOverUI(int pointerId = -1)
    {
        var input = Engine.Input;
        Vector2 position;
        if (pointerId is -1 or 0)
        {
            position = input.MousePosition;
        }
        else
        {
            var touch = input.Touches.FirstOrDefault(t => t.FingerId == pointerId);
            if (touch.FingerId != pointerId)
            {
                return false;
            }

            position = touch.Position;
        }

        return RaycastAll(position).Count > 0;
    }

    /// <summary>Every UI graphic under a screen point (pixels, bottom-left origin), top-most first.</summary>
    public List<RaycastResult> RaycastAll(Vector2 screenPosition) => UIRenderer.RaycastAll(Engine, screenPosition);

    public RaycastResult Raycast(Vector2 screenPosition) => UIRenderer.Raycast(Engine, screenPosition);

    protected override void OnCreate() => Systems.GetOrCreateValue(Engine).Add(this);

    protected override void OnDestroy() => Systems.GetOrCreateValue(Engine).Remove(this);

    protected override void OnUpdate()
    {
        if (Systems.GetOrCreateValue(Engine).LastOrDefault(s => !s.IsDestroyed && s.IsActiveAndEnabled) != this)
        {
            return;
        }

        var module = CurrentInputModule;
        if (module is { IsActiveAndEnabled: true })
        {
            module.Process();
        }
    }
}

/// <summary>Turns one kind of input into UI events; the event system runs it each frame.</summary>
public abstract class BaseInputModule : NodeBehaviour
{
    public EventSystem? EventSystem => Node.GetBehaviour<EventSystem>();

    public abstract void Process();

    /// <summary>Sends exits to the nodes the pointer left and enters to the ones it entered (up to their common ancestor).</summary>
    protected static void HandlePointerExitAndEnter(PointerEventData data, Node? newEnter)
    {
        // A destroyed node gets no more events and is not kept: a window destroyed under a resting
        // pointer would otherwise stay in the hovered list, its whole tree with it, once a cycle.
        data.Hovered.RemoveAll(n => n.IsDestroyed);
        if (data.PointerEnter is { IsDestroyed: true })
        {
            data.PointerEnter = null;
        }

        if (newEnter is null || data.PointerEnter is null)
        {
            foreach (var n in data.Hovered.ToArray())
            {
                ExecuteEvents.Execute(n, data, ExecuteEvents.PointerExitHandler);
            }

            data.Hovered.Clear();
            if (newEnter is null)
            {
                data.PointerEnter = null;
                return;
            }
        }

        if (data.PointerEnter == newEnter)
        {
            return;
        }

        var common = FindCommonRoot(data.PointerEnter, newEnter);
        if (data.PointerEnter is not null)
        {
            for (var n = data.PointerEnter; n is not null && n != common; n = n.Parent)
            {
                ExecuteEvents.Execute(n, data, ExecuteEvents.PointerExitHandler);
                data.Hovered.Remove(n);
            }
        }

        data.PointerEnter = newEnter;
        var entering = new List<Node>();
        for (var n = newEnter; n is not null && n != common; n = n.Parent)
        {
            entering.Add(n);
        }

        foreach (var n in entering)
        {
            ExecuteEvents.Execute(n, data, ExecuteEvents.PointerEnterHandler);
            if (!data.Hovered.Contains(n))
            {
                data.Hovered.Add(n);
            }
        }
    }

    private static Node? FindCommonRoot(Node? a, Node? b)
    {
        if (a is null || b is null)
        {
            return null;
        }

        var ancestors = new HashSet<Node>();
        for (var n = a; n is not null; n = n.Parent)
        {
            ancestors.Add(n);
        }

        for (var n = b; n is not null; n = n.Parent)
        {
            if (ancestors.Contains(n))
            {
                return n;
            }
        }

        return null;
    }
}
