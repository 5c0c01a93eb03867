/*
 * Polls the mouse once per Process call and turns its state into pointer events on the nodes under
 * it. A raycast finds the node under the pointer; Press records which nodes own the press and the
 * drag, Drag sends movement to the drag owner, and Release ends both and decides between a click
 * and a drop. These steps share one PointerEventData that lives across frames, so what Press
 * stores there is what Drag and Release act on later.
 */
using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>
/// The standard input module: the mouse's left button (which is also touch 0) as one pointer.
/// Per frame: press and release (down, up, click), then enter/exit, then drag (begin, drag, end).
/// </summary>
public sealed class StandaloneInputModule : BaseInputModule
{
    private PointerEventData? _pointer;
    /// <summary>
    /// Node of the previous press, kept after Release clears PointerPress so that the next press
    /// can be compared with it.
    /// </summary>
    private Node? _lastPressed;
    private Vector2 _lastPosition;
    private bool _hasLast;

    /// <summary>The pointer's data as of this frame (for inspection and tests).</summary>
    public PointerEventData? PointerData => _pointer;

    /// <summary>Keep processing while the application is not focused (otherwise the module pauses).</summary>
    public bool ForceModuleActive { get; set; }

    public override void Process()
    {
        var system = EventSystem;
        if (system is null || (!ForceModuleActive && !Engine.HasFocus))
        {
            return;
        }

        var input = Engine.Input;
        _pointer ??= new PointerEventData(system) { PointerId = -1, Button = InputButton.Left };
        var data = _pointer;
        data.Reset();
        var position = input.MousePosition;
        // There is no earlier position on the first processed frame, so the delta is zero rather
        // than a jump from the origin.
        data.Delta = _hasLast ? position - _lastPosition : Vector2.Zero;
        data.Position = position;
        data.ScrollDelta = input.MouseScrollDelta;
        _lastPosition = position;
        _hasLast = true;

        var hit = system.Raycast(position);
        data.PointerCurrentRaycast = hit;
        var over = hit.Node;

        var pressed = input.GetMouseButtonDown(0);
        var released = input.GetMouseButtonUp(0);
        // Press runs before Release, so a button that goes down and up within one frame still
        // produces a full click.
        if (pressed)
        {
            Press(data, over, hit);
        }

        if (released)
        {
            Release(data, over);
        }

        // Without a mouse no node is passed, so nothing counts as hovered.
        HandlePointerExitAndEnter(data, input.MousePresent ? over : null);

        // Frames with a press or release are left out: Press has only just set the drag up, and
        // Release has already cleared it.
        if (!pressed && !released && input.GetMouseButton(0))
        {
            Drag(data, system);
        }

        if (data.ScrollDelta != Vector2.Zero && over is not null)
        {
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.ScrollHandler);
        }
    }

    private void Press(PointerEventData data, Node? over, RaycastResult hit)
    {
        data.EligibleForClick = true;
        data.Delta = Vector2.Zero;
        data.Dragging = false;
        data.UseDragThreshold = true;
        // Drag measures the threshold from here, not from the previous frame, so slow movement
        // still adds up to a drag.
        data.PressPosition = data.Position;
        data.PointerPressRaycast = hit;

        // The pointer entering the pressed thing first, as with a touch that has no hover.
        HandlePointerExitAndEnter(data, over);

        // The node that took the press, or failing that the one that would take a click. Without
        // the fallback, a node handling only clicks would never match in Release.
        var pressed = ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.PointerDownHandler)
            ?? ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        var time = Engine.Time.RealtimeSinceStartup;
        // Presses on the same node in quick succession count up (double clicks).
        if (pressed is not null && pressed == _lastPressed && time - data.ClickTime < 0.3f)
        {
            // The gap is measured from the previous press, so presses at 0, 0.2 and 0.4 seconds
            // count 1, 2, 3.
            data.ClickCount++;
        }
        else
        {
            data.ClickCount = 1;
        }

        data.ClickTime = time;
        _lastPressed = pressed;
        data.PointerPress = pressed;
        data.RawPointerPress = over;
        // Chosen once at the press, so the same node keeps receiving the drag after the pointer
        // has left it.
        data.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(over);
        if (data.PointerDrag is not null)
        {
            // Runs before any movement is handled, so the node can still switch off the threshold
            // set above, as Slider does.
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.InitializePotentialDragHandler);
        }
    }

    private static void Release(PointerEventData data, Node? over)
    {
        // The pressed node gets its release wherever the pointer is now. A click also needs the
        // pointer to be over the same click handler: pressing a button, sliding off and letting go
        // gives an up but no click.
        ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
        var clickHandler = ExecuteEvents.GetEventHandler<IPointerClickHandler>(over);
        if (data.PointerPress is not null && data.PointerPress == clickHandler && data.EligibleForClick)
        {
            ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerClickHandler);
        }
        else if (data.PointerDrag is not null && data.Dragging)
        {
            // The drop is sent before the drag ends, while PointerDrag still names the dragged
            // node for the receiver.
            ExecuteEvents.ExecuteHierarchy(over, data, ExecuteEvents.DropHandler);
        }

        data.EligibleForClick = false;
        data.PointerPress = null;
        data.RawPointerPress = null;
        if (data.PointerDrag is not null && data.Dragging)
        {
            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.EndDragHandler);
        }

        // Cleared only after the end-drag handler has run, since the check and the call above rely
        // on both fields.
        data.Dragging = false;
        data.PointerDrag = null;
    }

    private static void Drag(PointerEventData data, EventSystem system)
    {
        if (data.PointerDrag is null || !data.IsPointerMoving())
        {
            return;
        }

        if (!data.Dragging)
        {
            var threshold = system.PixelDragThreshold;
            // Squared lengths are compared, which avoids a square root. With a threshold of 10, a
            // move of (6, 8) gives 36 + 64 = 100 and just starts the drag.
            var moved = (data.PressPosition - data.Position).LengthSquared();
            if (!data.UseDragThreshold || moved >= threshold * threshold)
            {
                ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.BeginDragHandler);
                // The drag event below follows in the same frame, so the movement that crossed the
                // threshold is not lost.
                data.Dragging = true;
            }
        }

        if (data.Dragging)
        {
            // A drag taken by another node than the press cancels the press.
            if (data.PointerPress != data.PointerDrag)
            {
                ExecuteEvents.Execute(data.PointerPress, data, ExecuteEvents.PointerUpHandler);
                // Together with the cleared press this rules out a click in Release. When one node
                // owns both press and drag, this branch is skipped and letting go over it can
                // still click.
                data.EligibleForClick = false;
                data.PointerPress = null;
                data.RawPointerPress = null;
            }

            ExecuteEvents.Execute(data.PointerDrag, data, ExecuteEvents.DragHandler);
        }
    }
}
