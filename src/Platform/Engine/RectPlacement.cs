using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Rectangle placement of a UI node inside its parent rectangle: anchors (fractions of the parent),
/// pivot (fraction of itself), size delta and anchored position, in canvas units (y up).
/// </summary>
public sealed class RectPlacement
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);

    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);

    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>Size beyond the anchored span; with equal anchors it is the size.</summary>
    public Vector2 SizeDelta { get; set; } = new(100f, 100f);

    /// <summary>Pivot's offset from the anchor reference point.</summary>
    public Vector2 AnchoredPosition { get; set; }

    /// <summary>Convenience: sets the size so the rectangle is exactly this big.</summary>
    public void SetSize(Vector2 size, Vector2 parentSize)
    {
        var span = (AnchorMax - AnchorMin) * parentSize;
        SizeDelta = size - span;
    }

    /// <summary>Size of this rectangle inside a parent of the given size.</summary>
    public Vector2 GetSize(Vector2 parentSize) => ((AnchorMax - AnchorMin) * parentSize) + SizeDelta;

    /// <summary>
    /// Rectangle (x, y = bottom-left, width, height) in the parent's local space whose origin is the
    /// parent's bottom-left corner.
    /// </summary>
    public (Vector2 Min, Vector2 Size) Layout(Vector2 parentSize)
    {
        var size = GetSize(parentSize);
        var anchorRef = AnchorMin * parentSize;
        var span = (AnchorMax - AnchorMin) * parentSize;
        // The pivot sits at the anchor reference plus the pivot's share of the span.
        var pivotPos = anchorRef + (span * Pivot) + AnchoredPosition;
        var min = pivotPos - (size * Pivot);
        return (min, size);
    }

    internal void CopyFrom(RectPlacement other)
    {
        AnchorMin = other.AnchorMin;
        AnchorMax = other.AnchorMax;
        Pivot = other.Pivot;
        SizeDelta = other.SizeDelta;
        AnchoredPosition = other.AnchoredPosition;
    }
}
