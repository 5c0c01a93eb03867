namespace Platform.Engine.UI;

/// <summary>
/// Overrides the sizes a layout group uses for this node (a negative value means "not set"), or
/// takes the node out of layout altogether.
/// </summary>
public sealed class LayoutElement : NodeBehaviour
{
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;

    /// <summary>Share of the extra space this node takes (relative to its siblings').</summary>
    public float FlexibleWidth { get; set; } = -1f;

    public float FlexibleHeight { get; set; } = -1f;
}

/// <summary>Padding inside a layout group, in canvas units.</summary>
public sealed class RectOffset
{
    public RectOffset()
    {
    }

    public RectOffset(int left, int right, int top, int bottom)
    {
        Left = left;
        Right = right;
        Top = top;
        Bottom = bottom;
    }

    public int Left { get; set; }

    public int Right { get; set; }

    public int Top { get; set; }

    public int Bottom { get; set; }

    public int Horizontal => Left + Right;

    public int Vertical => Top + Bottom;
}
