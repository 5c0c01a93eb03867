namespace Platform.Engine.UI;

/// <summary>How a canvas that scales with the screen fits its reference resolution to a screen of another shape.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend between matching the width and the height (<see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    MatchWidthOrHeight = 0,

    /// <summary>The whole reference area stays on screen: the canvas grows along the longer side.</summary>
    Expand = 1,

    /// <summary>The reference area covers the screen: the canvas is cut along the longer side.</summary>
    Shrink = 2,
}
