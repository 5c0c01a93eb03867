using System.Numerics;

namespace Platform.Sdk.Tweening;

/// <summary>Reads the vector a vector tween animates.</summary>
public delegate Vector3 Vector3Getter();
