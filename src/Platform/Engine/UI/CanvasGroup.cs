namespace Platform.Engine.UI;

/// <summary>
/// Fades and disables a whole subtree: alpha multiplies every graphic below, interactable off
/// disables the widgets below, and blocks-raycasts off lets the pointer pass through them.
/// </summary>
public sealed class CanvasGroup : NodeBehaviour
{
    private float _alpha = 1f;

    public float Alpha
    {
        get => _alpha;
        set => _alpha = Math.Clamp(value, 0f, 1f);
    }

    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Ignore the groups above this one.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The combined effect of the groups on a node and above it.</summary>
    internal static (float Alpha, bool Interactable, bool BlocksRaycasts) Evaluate(Node? node)
    {
        var alpha = 1f;
        var interactable = true;
        var blocks = true;
        for (var n = node; n is not null; n = n.Parent)
        {
            var stop = false;
            foreach (var b in n.BehaviourList)
            {
                if (b is CanvasGroup g && g.IsActiveAndEnabled)
                {
                    alpha *= g.Alpha;
                    interactable &= g.Interactable;
                    blocks &= g.BlocksRaycasts;
                    stop |= g.IgnoreParentGroups;
                }
            }

            if (stop)
            {
                break;
            }
        }

        return (alpha, interactable, blocks);
    }
}
