namespace Platform.Engine.UI;

/// <summary>
/// Delivers UI events to behaviours: every enabled behaviour of the target node that implements
/// the handler interface gets the call. A handler that throws is logged; the rest go on.
/// </summary>
public static class ExecuteEvents
{
    /// <summary>Calls the handler on the node's behaviours; true when at least one handled it.</summary>
    public static bool Execute<T>(Node? target, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        if (target is null || target.IsDestroyed)
        {
            return false;
        }

        var handled = false;
        foreach (var b in target.Behaviours.ToArray())
        {
            if (b is T handler && b.IsActiveAndEnabled)
            {
                handled = true;
                try
                {
                    call(handler, data);
                }
                catch (Exception e)
                {
                    target.Engine.ReportCallbackFailure($"{b.GetType().Name} on '{target.Name}' threw while handling {typeof(T).Name}: {e}", e);
                }
            }
        }

        return handled;
    }

    /// <summary>The node itself or its nearest ancestor that has a handler of this kind.</summary>
    public static Node? GetEventHandler<T>(Node? node)
        where T : class, IEventSystemHandler
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            if (CanHandle<T>(n))
            {
                return n;
            }
        }

        return null;
    }

    /// <summary>Sends the event to the nearest handler up the tree; returns the node that handled it.</summary>
    public static Node? ExecuteHierarchy<T>(Node? node, BaseEventData data, Action<T, BaseEventData> call)
        where T : class, IEventSystemHandler
    {
        var target = GetEventHandler<T>(node);
        return target is not null && Execute(target, data, call) ? target : null;
    }

    public static bool CanHandle<T>(Node node)
        where T : class, IEventSystemHandler =>
        node.ActiveInHierarchy && node.Behaviours.Any(b => b is T && b.IsActiveAndEnabled);

    public static readonly Action<IPointerEnterHandler, BaseEventData> PointerEnterHandler = (h, d) => h.OnPointerEnter((PointerEventData)d);
    public static readonly Action<IPointerExitHandler, BaseEventData> PointerExitHandler = (h, d) => h.OnPointerExit((PointerEventData)d);
    public static readonly Action<IPointerDownHandler, BaseEventData> PointerDownHandler = (h, d) => h.OnPointerDown((PointerEventData)d);
    public static readonly Action<IPointerUpHandler, BaseEventData> PointerUpHandler = (h, d) => h.OnPointerUp((PointerEventData)d);
    public static readonly Action<IPointerClickHandler, BaseEventData> PointerClickHandler = (h, d) => h.OnPointerClick((PointerEventData)d);
    public static readonly Action<IInitializePotentialDragHandler, BaseEventData> InitializePotentialDragHandler = (h, d) => h.OnInitializePotentialDrag((PointerEventData)d);
    public static readonly Action<IBeginDragHandler, BaseEventData> BeginDragHandler = (h, d) => h.OnBeginDrag((PointerEventData)d);
    public static readonly Action<IDragHandler, BaseEventData> DragHandler = (h, d) => h.OnDrag((PointerEventData)d);
    public static readonly Action<IEndDragHandler, BaseEventData> EndDragHandler = (h, d) => h.OnEndDrag((PointerEventData)d);
    public static readonly Action<IDropHandler, BaseEventData> DropHandler = (h, d) => h.OnDrop((PointerEventData)d);
    public static readonly Action<IScrollHandler, BaseEventData> ScrollHandler = (h, d) => h.OnScroll((PointerEventData)d);
}
