namespace Platform.Sdk.Tweening;

/// <summary>Characters a text tween shows in place of those not revealed yet (None shows nothing).</summary>
public enum ScrambleMode
{
    None,
    All,
    Uppercase,
    Lowercase,
    Numerals,
    Custom,
}
