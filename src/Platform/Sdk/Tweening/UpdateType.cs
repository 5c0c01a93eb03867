namespace Platform.Sdk.Tweening;

/// <summary>When a tween advances: with the frame updates, after them (late), in the fixed step (the frame updates here), or only through Tweens.ManualUpdate.</summary>
public enum UpdateType
{
    Normal,
    Late,
    Fixed,
    Manual,
}
