namespace Platform.Sdk.Tweening;

/// <summary>What a sequence can hold: a tween or a callback at a place in its timeline.</summary>
public abstract class ABSSequentiable
{
    private protected ABSSequentiable(TweenType tweenType) => TweenType = tweenType;

    public TweenType TweenType { get; }

    /// <summary>Where it starts in the sequence that holds it (0 outside a sequence).</summary>
    public float SequencedPosition { get; internal set; }

    internal TweenCallback? StartCallback { get; set; }
}

/// <summary>A callback placed in a sequence's timeline.</summary>
internal sealed class SequenceCallback : ABSSequentiable
{
    public SequenceCallback(float position, TweenCallback callback)
        : base(TweenType.Callback)
    {
        SequencedPosition = position;
        StartCallback = callback;
    }
}
