using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>Reads the colour a colour tween animates.</summary>
public delegate Color ColorGetter();
