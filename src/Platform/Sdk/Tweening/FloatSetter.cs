namespace Platform.Sdk.Tweening;

/// <summary>Writes the value a float tween animates.</summary>
public delegate void FloatSetter(float pNewValue);
