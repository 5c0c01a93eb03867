namespace Platform.Sdk.Tweening;

/// <summary>Tweens of nothing in particular: a float over time handed to a callback, and a delayed call.</summary>
public static class VirtualTweens
{
    /// <summary>Hands the value from <paramref name="from"/> to <paramref name="to"/> to <paramref name="onVirtualUpdate"/> every frame.</summary>
    public static Tweener Float(float from, float to, float duration, FloatSetter onVirtualUpdate)
    {
        var value = from;
        return Tweens.To(() => value, v =>
        {
            value = v;
            onVirtualUpdate(v);
        }, to, duration);
    }

    /// <summary>Calls <paramref name="callback"/> after <paramref name="delay"/> seconds (of unscaled time unless asked otherwise).</summary>
    public static Tween DelayedCall(float delay, TweenCallback callback, bool ignoreTimeScale = true)
    {
        var s = Tweens.Sequence();
        s.AppendInterval(Math.Max(0f, delay)).OnComplete(callback).SetUpdate(UpdateType.Normal, ignoreTimeScale);
        return s;
    }

    /// <summary>The value between <paramref name="from"/> and <paramref name="to"/> at a fraction of the way, eased.</summary>
    public static float EasedValue(float from, float to, float lifetimePercentage, Ease easeType) =>
        from + ((to - from) * EaseFactory.Evaluate(easeType, lifetimePercentage, 1f));
}
