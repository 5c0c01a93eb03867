using System.Numerics;

namespace Platform.Engine.UI;

public enum RenderMode
{
    /// <summary>Drawn over the whole screen, after everything else.</summary>
    ScreenSpaceOverlay = 0,
    ScreenSpaceCamera = 1,
    WorldSpace = 2,
}

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.ScaleFactor"/> pixels.</summary>
    ConstantPixelSize = 0,

    /// <summary>The reference resolution is scaled to the screen (see <see cref="Canvas.MatchWidthOrHeight"/>).</summary>
    ScaleWithScreenSize = 1,
}

/// <summary>
/// A UI root drawn over the screen. Its rectangle is the screen in canvas units (y up, origin at
/// the bottom-left corner); its children are drawn in tree order. Canvases at the top of the tree
/// are drawn by <see cref="SortingOrder"/> (lower first), ties in the order they were found.
/// Only screen overlays are drawn; the other render modes are drawn as overlays too.
/// </summary>
public sealed class Canvas : NodeBehaviour
{
    public RenderMode RenderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    public int SortingOrder { get; set; }

    /// <summary>For a canvas inside another: draw as a layer of its own with its own sorting order.</summary>
    public bool OverrideSorting { get; set; }

    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ConstantPixelSize;

    /// <summary>Pixels per canvas unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    public Vector2 ReferenceResolution { get; set; } = new(1080f, 1920f);

    /// <summary>0 matches the reference width, 1 the height, in between a logarithmic blend.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>How the reference resolution fits a screen of another shape.</summary>
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>Whether no canvas is above this one (its rectangle is then the screen).</summary>
    public bool IsRootCanvas => Node.Parent?.GetBehaviourInParent<Canvas>() is null;

    /// <summary>Whether this canvas is drawn as a layer of its own (a root, or overriding the sorting).</summary>
    public bool IsLayer => OverrideSorting || IsRootCanvas;

    /// <summary>The canvas at the top of the chain of canvases this one is in.</summary>
    public Canvas RootCanvas
    {
        get
        {
            var c = this;
            while (c.Node.Parent?.GetBehaviourInParent<Canvas>() is { } up)
            {
                c = up;
            }

            return c;
        }
    }

    /// <summary>Pixels per canvas unit on a screen of the given size.</summary>
    public float GetScale(int screenWidth, int screenHeight)
    {
        if (!IsRootCanvas)
        {
            return RootCanvas.GetScale(screenWidth, screenHeight);
        }

        if (ScaleMode == CanvasScaleMode.ConstantPixelSize || ReferenceResolution.X <= 0 || ReferenceResolution.Y <= 0)
        {
            return ScaleFactor > 0 ? ScaleFactor : 1f;
        }

        var byWidth = screenWidth / ReferenceResolution.X;
        var byHeight = screenHeight / ReferenceResolution.Y;
        if (ScreenMatchMode == ScreenMatchMode.Expand)
        {
            return MathF.Min(byWidth, byHeight);
        }

        if (ScreenMatchMode == ScreenMatchMode.Shrink)
        {
            return MathF.Max(byWidth, byHeight);
        }

        var logW = MathF.Log2(screenWidth / ReferenceResolution.X);
        var logH = MathF.Log2(screenHeight / ReferenceResolution.Y);
        var match = Math.Clamp(MatchWidthOrHeight, 0f, 1f);
        return MathF.Pow(2f, logW + ((logH - logW) * match));
    }

    /// <summary>The current scale on the engine's screen.</summary>
    public float CurrentScale => GetScale(Engine.Screen.Width, Engine.Screen.Height);

    /// <summary>Size of the canvas in its own units on the engine's screen.</summary>
    public Vector2 Size
    {
        get
        {
            var s = CurrentScale;
            return new Vector2(Engine.Screen.Width / s, Engine.Screen.Height / s);
        }
    }

    protected override void OnEnable()
    {
        // Input reaches the widgets only through an event system; make sure there is one.
        EventSystem.EnsureExists(Engine);
    }
}
