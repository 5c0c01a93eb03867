namespace Platform.Sdk.Tweening;

/// <summary>How a path tween turns its node: Ignore leaves the rotation alone; the others face the direction of travel (in 3D, seen from above, or from the side).</summary>
public enum PathMode
{
    Ignore,
    Full3D,
    TopDown2D,
    Sidescroller2D,
}
