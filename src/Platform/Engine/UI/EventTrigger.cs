/*
 * Implements the pointer, drag, drop and scroll handler interfaces and forwards each call, with
 * its event data, to a matching UIEvent property. ExecuteEvents finds the component through those
 * interfaces, whether or not anyone listens. An enabled trigger therefore counts as the handler
 * for all of these kinds, and ExecuteHierarchy stops at its node instead of going on to an
 * ancestor.
 */
namespace Platform.Engine.UI;

/// <summary>
/// Turns the pointer events a node receives into events that code (scripts) can listen to,
/// for nodes that are not buttons: list rows, drag areas, backgrounds.
/// </summary>
public sealed class EventTrigger : NodeBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler,
    IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IDropHandler, IScrollHandler
{
    public UIEvent<PointerEventData> OnEnter { get; set; } = new();

    public UIEvent<PointerEventData> OnExit { get; set; } = new();

    public UIEvent<PointerEventData> OnDown { get; set; } = new();

    public UIEvent<PointerEventData> OnUp { get; set; } = new();

    public UIEvent<PointerEventData> OnClick { get; set; } = new();

    public UIEvent<PointerEventData> OnBeginDragEvent { get; set; } = new();

    public UIEvent<PointerEventData> OnDragEvent { get; set; } = new();

    public UIEvent<PointerEventData> OnEndDragEvent { get; set; } = new();

    public UIEvent<PointerEventData> OnDropEvent { get; set; } = new();

    public UIEvent<PointerEventData> OnScrollEvent { get; set; } = new();

    public void OnPointerEnter(PointerEventData eventData) => OnEnter.Invoke(eventData);

    public void OnPointerExit(PointerEventData eventData) => OnExit.Invoke(eventData);

    public void OnPointerDown(PointerEventData eventData) => OnDown.Invoke(eventData);

    public void OnPointerUp(PointerEventData eventData) => OnUp.Invoke(eventData);

    /// <summary>
    /// No check of the mouse button is made here, unlike in Button and Dropdown; listeners that
    /// care must read eventData.Button.
    /// </summary>
    public void OnPointerClick(PointerEventData eventData) => OnClick.Invoke(eventData);

    public void OnBeginDrag(PointerEventData eventData) => OnBeginDragEvent.Invoke(eventData);

    public void OnDrag(PointerEventData eventData) => OnDragEvent.Invoke(eventData);

    public void OnEndDrag(PointerEventData eventData) => OnEndDragEvent.Invoke(eventData);

    public void OnDrop(PointerEventData eventData) => OnDropEvent.Invoke(eventData);

    public void OnScroll(PointerEventData eventData) => OnScrollEvent.Invoke(eventData);

    protected override void OnCopied()
    {
        // Fresh events keep the copy from sharing event objects with its source, where a listener
        // added to one would fire for both. Listeners must be added to the copy again. A new event
        // property needs a line here too.
        OnEnter = new();
        OnExit = new();
        OnDown = new();
        OnUp = new();
        OnClick = new();
        OnBeginDragEvent = new();
        OnDragEvent = new();
        OnEndDragEvent = new();
        OnDropEvent = new();
        OnScrollEvent = new();
    }
}
