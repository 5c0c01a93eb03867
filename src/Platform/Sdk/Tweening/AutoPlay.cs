namespace Platform.Sdk.Tweening;

/// <summary>Which new tweens start playing by themselves (see Tweens.DefaultAutoPlay).</summary>
public enum AutoPlay
{
    None,
    AutoPlaySequences,
    AutoPlayTweeners,
    All,
}
