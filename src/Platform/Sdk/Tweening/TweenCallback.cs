namespace Platform.Sdk.Tweening;

/// <summary>A callback of a tween (start, update, step complete, complete, kill...).</summary>
public delegate void TweenCallback();
