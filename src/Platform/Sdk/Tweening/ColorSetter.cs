using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>Writes the colour a colour tween animates.</summary>
public delegate void ColorSetter(Color pNewValue);
