namespace Platform.Engine.UI;

/// <summary>Clips drawing and pointer hits of everything below the node to its rectangle.</summary>
public sealed class RectMask2D : NodeBehaviour
{
}
