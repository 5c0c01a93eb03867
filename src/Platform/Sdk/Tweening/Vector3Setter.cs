using System.Numerics;

namespace Platform.Sdk.Tweening;

/// <summary>Writes the vector a vector tween animates.</summary>
public delegate void Vector3Setter(Vector3 pNewValue);
