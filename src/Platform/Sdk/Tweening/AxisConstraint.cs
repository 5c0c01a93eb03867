namespace Platform.Sdk.Tweening;

/// <summary>Limits a vector tween to one axis (the others keep their value).</summary>
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
