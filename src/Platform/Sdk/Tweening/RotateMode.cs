namespace Platform.Sdk.Tweening;

/// <summary>How a rotation tween gets to its end: the shortest way (Fast), through every degree given (FastBeyond360), or adding the angles in world or local axes.</summary>
public enum RotateMode
{
    Fast,
    FastBeyond360,
    WorldAxisAdd,
    LocalAxisAdd,
}
