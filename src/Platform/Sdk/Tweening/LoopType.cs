namespace Platform.Sdk.Tweening;

/// <summary>What a tween does at the end of a loop: start over, go back, or go on from where it is.</summary>
public enum LoopType
{
    Restart,
    Yoyo,
    Incremental,
}
