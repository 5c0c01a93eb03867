using System.Numerics;

namespace Platform.Engine.UI;

/// <summary>Data of a UI event; a handler may mark it used.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => EventSystem = eventSystem;

    public EventSystem? EventSystem { get; }

    public bool Used { get; private set; }

    public void Use() => Used = true;

    public void Reset() => Used = false;
}

public enum InputButton
{
    Left = 0,
    Right = 1,
    Middle = 2,
}

/// <summary>What a raycast into the UI hit: the node, its graphic, and where (screen pixels, y up).</summary>
public readonly record struct RaycastResult(Node? Node, Graphic? Graphic, Canvas? Canvas, Vector2 ScreenPosition, int Depth)
{
    public bool IsValid => Node is not null;
}

/// <summary>One pointer's state as the UI input module sees it. Positions are screen pixels, origin bottom-left.</summary>
public class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem? eventSystem)
        : base(eventSystem)
    {
    }

    public int PointerId { get; set; } = -1;

    public InputButton Button { get; set; }

    public Vector2 Position { get; set; }

    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public float ClickTime { get; set; }

    public int ClickCount { get; set; }

    public bool EligibleForClick { get; set; }

    public bool Dragging { get; set; }

    public bool UseDragThreshold { get; set; } = true;

    /// <summary>The node under the pointer that receives enter/exit.</summary>
    public Node? PointerEnter { get; set; }

    /// <summary>The node that took the press (the down or click handler).</summary>
    public Node? PointerPress { get; set; }

    /// <summary>The node actually under the pointer at the press.</summary>
    public Node? RawPointerPress { get; set; }

    /// <summary>The node that takes the drag.</summary>
    public Node? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Nodes that got an enter and not yet an exit, innermost first.</summary>
    public List<Node> Hovered { get; } = [];

    public bool IsPointerMoving() => Delta.LengthSquared() > 0f;

    public override string ToString() =>
        $"PointerEventData(id {PointerId}, position {Position}, press {PointerPress?.Name ?? "none"}, drag {PointerDrag?.Name ?? "none"}, dragging {Dragging})";
}
