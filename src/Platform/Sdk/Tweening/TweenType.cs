namespace Platform.Sdk.Tweening;

/// <summary>What a tween is.</summary>
public enum TweenType
{
    Tweener,
    Sequence,
    Callback,
}
