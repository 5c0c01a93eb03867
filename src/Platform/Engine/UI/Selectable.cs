namespace Platform.Engine.UI;

public enum SelectionTransition
{
    None = 0,
    ColorTint = 1,
}

/// <summary>
/// Base of the interactive widgets: interactable flag (combined with the canvas groups above),
/// and a colour tint on its target graphic for the normal, highlighted, pressed and disabled looks.
/// </summary>
public abstract class Selectable : NodeBehaviour, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            _interactable = value;
            ApplyTransition();
        }
    }

    /// <summary>The graphic tinted by the transition; the node's own graphic when not set.</summary>
    public Graphic? TargetGraphic { get; set; }

    public SelectionTransition Transition { get; set; } = SelectionTransition.ColorTint;

    public Color NormalColor { get; set; } = Color.White;

    public Color HighlightedColor { get; set; } = new(0.9607843f, 0.9607843f, 0.9607843f, 1f);

    public Color PressedColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 1f);

    public Color DisabledColor { get; set; } = new(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f);

    public float ColorMultiplier { get; set; } = 1f;

    public bool IsPointerInside { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>Interactable, and no canvas group above forbids it.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled && CanvasGroup.Evaluate(Node).Interactable;

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        IsPointerDown = true;
        ApplyTransition();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        IsPointerDown = false;
        ApplyTransition();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        ApplyTransition();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        ApplyTransition();
    }

    protected override void OnCopied()
    {
        IsPointerDown = false;
        IsPointerInside = false;
    }

    /// <summary>What the transition tints when no target graphic was set: the node's own graphic.</summary>
    protected virtual Graphic? DefaultTargetGraphic => Node.GetBehaviour<Graphic>();

    protected override void OnCreate()
    {
        TargetGraphic ??= DefaultTargetGraphic;
    }

    protected override void OnStart()
    {
        TargetGraphic ??= DefaultTargetGraphic;
        ApplyTransition();
    }

    protected override void OnLateUpdate() => ApplyTransition();

    protected override void OnDisable()
    {
        IsPointerDown = false;
        IsPointerInside = false;
        if (TargetGraphic is { IsDestroyed: false } g)
        {
            g.TransitionTint = Color.White;
        }
    }

    /// <summary>Sets the target graphic's tint for the current state.</summary>
    protected void ApplyTransition()
    {
        if (Transition != SelectionTransition.ColorTint || TargetGraphic is not { IsDestroyed: false } g || !IsAttached)
        {
            return;
        }

        var c = !IsInteractable() ? DisabledColor
            : IsPointerDown ? PressedColor
            : IsPointerInside ? HighlightedColor
            : NormalColor;
        g.TransitionTint = c * ColorMultiplier;
    }
}
