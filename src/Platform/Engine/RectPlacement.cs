using System.Numerics;

namespace Platform.Engine;

/// <summary>
/// Rectangle placement of a UI node inside its parent rectangle: anchors (fractions of the parent),
/// pivot (fraction of itself), size delta and anchored position, in canvas units (y up).
/// </summary>
public sealed class RectPlacement
{
    public RectPlacement()
    {
    }

    internal RectPlacement(Node owner) => Owner = owner;

    /// <summary>The node this rectangle belongs to (null for a free-standing one).</summary>
    public Node? Owner { get; }

    /// <summary>Lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - (SizeDelta * Pivot);
        set
        {
            var offsetMax = OffsetMax;
            SizeDelta = offsetMax - value;
            AnchoredPosition = value + (SizeDelta * Pivot);
        }
    }

    /// <summary>Upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + (SizeDelta * (Vector2.One - Pivot));
        set
        {
            var offsetMin = OffsetMin;
            SizeDelta = value - offsetMin;
            AnchoredPosition = offsetMin + (SizeDelta * Pivot);
        }
    }

    /// <summary>Stretches over the whole parent with no offsets.</summary>
    public void StretchToParent()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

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
