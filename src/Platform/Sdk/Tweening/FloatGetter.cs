namespace Platform.Sdk.Tweening;

/// <summary>Reads the value a float tween animates.</summary>
public delegate float FloatGetter();
