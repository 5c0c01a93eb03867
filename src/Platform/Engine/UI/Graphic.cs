namespace Platform.Engine.UI;

/// <summary>
/// Base of the drawable UI widgets: a colour, whether the pointer can hit it, and a tint that
/// selectable widgets use for their pressed/disabled looks.
/// </summary>
public abstract class Graphic : NodeBehaviour
{
    public Color Color { get; set; } = Color.White;

    /// <summary>Whether this graphic takes pointer hits (transparent ones too).</summary>
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Multiplied with <see cref="Color"/> when drawn (set by transitions).</summary>
    public Color TransitionTint { get; set; } = Color.White;

    /// <summary>The node's rectangle placement.</summary>
    public RectPlacement RectPlacement => Node.Rect;

    /// <summary>The rectangle in canvas units where this was last laid out.</summary>
    public Rect LastCanvasRect { get; internal set; }

    /// <summary>Sets the transition tint at once (fades are not animated).</summary>
    public void CrossFadeColor(Color target, float duration = 0f, bool ignoreTimeScale = true, bool useAlpha = true)
    {
        TransitionTint = useAlpha ? target : target.WithAlpha(TransitionTint.A);
    }

    /// <summary>Alpha changes the colour's alpha only.</summary>
    public void CrossFadeAlpha(float alpha, float duration = 0f, bool ignoreTimeScale = true) =>
        TransitionTint = TransitionTint.WithAlpha(alpha);

    internal void Draw(UIDrawContext ctx, UIFrame frame, float groupAlpha)
    {
        LastCanvasRect = frame.CanvasRect;
        var c = Color * TransitionTint;
        c.A *= groupAlpha;
        if (c.A <= 0f)
        {
            return;
        }

        OnDraw(ctx, frame.CanvasRect, c);
    }

    /// <summary>Whether a canvas point hits this graphic (its rectangle by default).</summary>
    public virtual bool HitTest(Rect canvasRect, System.Numerics.Vector2 canvasPoint) => canvasRect.Contains(canvasPoint);

    protected abstract void OnDraw(UIDrawContext ctx, Rect rect, Color color);
}
