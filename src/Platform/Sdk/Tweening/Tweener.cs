namespace Platform.Sdk.Tweening;

/// <summary>
/// A tween of one value through a getter and a setter. The start value is read when the tween
/// starts (after its delay), unless <see cref="From()"/> made the given value the start.
/// </summary>
public abstract class Tweener : Tween
{
    private protected Tweener(float duration)
        : base(TweenType.Tweener)
    {
        GivenDuration = duration;
        SetDuration(duration);
    }

    /// <summary>The duration as given: seconds, or a speed for a speed-based tween.</summary>
    private protected float GivenDuration { get; }

    /// <summary>Whether the given value is the start and the current one the end.</summary>
    public bool IsFrom { get; private set; }

    /// <summary>Goes from the given value to the current one; the given value shows at once.</summary>
    public Tweener From() => From(IsRelative);

    /// <summary>As <see cref="From()"/>; relative: the start is the current value plus the given one.</summary>
    public Tweener From(bool isRelative)
    {
        if (StartupDone || SequenceParent is not null)
        {
            TweenManager.Warn("From() on a tween that started or sits in a sequence is ignored.");
            return this;
        }

        IsFrom = true;
        SetRelative(isRelative);
        EnsureStarted();
        Apply(0f, 0, false);
        return this;
    }

    private protected override void Startup()
    {
        Capture(IsFrom, IsRelative);
        if (IsSpeedBased)
        {
            var distance = Distance();
            SetDuration(GivenDuration > 0f ? distance / GivenDuration : 0f);
            SequenceParent?.Recalculate();
        }
    }

    /// <summary>Reads the current value and works out start, end and change.</summary>
    private protected abstract void Capture(bool isFrom, bool isRelative);

    /// <summary>The distance between start and end, for a speed-based duration.</summary>
    private protected abstract float Distance();

    /// <summary>The multiple of the change to add for an incremental loop.</summary>
    private protected float LoopOffset(int loopIndex) => LoopType == LoopType.Incremental ? loopIndex : 0f;
}
