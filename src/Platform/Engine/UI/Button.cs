namespace Platform.Engine.UI;

/// <summary>A clickable widget: raises <see cref="OnClick"/> when pressed and released on it while interactable.</summary>
public class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; set; } = new();

    // Listeners added in code belong to the original, not to copies.
    protected override void OnCopied()
    {
        base.OnCopied();
        OnClick = OnClick.CopyForClone();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsInteractable())
        {
            return;
        }

        OnClick.Invoke();
    }
}
