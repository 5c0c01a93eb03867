/*
 * Passes settings, callbacks and sequence building on to the tween's or sequence's own methods,
 * without state. The setting and callback calls return plain Tween, so calls that belong to a
 * derived type, such as SetOptions on a Vector3Tweener, must come earlier in the chain or go
 * through a typed variable. From needs a Tweener and the building calls need a Sequence for the
 * same reason.
 */
namespace Platform.Sdk.Tweening;

/// <summary>
/// The settings of a tween as static calls, for code that holds a tween without its type
/// (<c>TweenSettingsExtensions.SetEase(t, Ease.OutBack)</c>); each does what the tween's own method does.
/// </summary>
public static class TweenSettingsExtensions
{
    public static Tween SetEase(this Tween t, Ease ease) => t.SetEase(ease);

    /// <summary>
    /// The period is not passed, so the tween's own method decides it.
    /// </summary>
    public static Tween SetEase(this Tween t, Ease ease, float overshoot) => t.SetEase(ease, overshoot);

    public static Tween SetEase(this Tween t, Ease ease, float amplitude, float period) => t.SetEase(ease, amplitude, period);

    public static Tween SetEase(this Tween t, Func<double, double, double> customEase) => t.SetEase(customEase);

    public static Tween SetLoops(this Tween t, int loops) => t.SetLoops(loops);

    public static Tween SetLoops(this Tween t, int loops, LoopType loopType) => t.SetLoops(loops, loopType);

    public static Tween SetDelay(this Tween t, float delay) => t.SetDelay(delay);

    /// <summary>
    /// Must be set before the tweener starts, when Capture uses it: from 2 with a given 3, a
    /// relative tween ends at 5 and an absolute one at 3.
    /// </summary>
    public static Tween SetRelative(this Tween t, bool isRelative = true) => t.SetRelative(isRelative);

    /// <summary>
    /// Tweener.Startup then treats the given duration as a speed: a distance of 10 at 5 lasts 2
    /// seconds.
    /// </summary>
    public static Tween SetSpeedBased(this Tween t, bool isSpeedBased = true) => t.SetSpeedBased(isSpeedBased);

    /// <summary>
    /// Independent tweens advance by the unscaled frame time, though Tweens.TimeScale and the
    /// tween's own TimeScale still multiply it.
    /// </summary>
    public static Tween SetUpdate(this Tween t, bool isIndependentUpdate) => t.SetUpdate(isIndependentUpdate);

    public static Tween SetUpdate(this Tween t, UpdateType updateType, bool isIndependentUpdate = false) => t.SetUpdate(updateType, isIndependentUpdate);

    public static Tween SetAutoKill(this Tween t, bool autoKillOnCompletion = true) => t.SetAutoKill(autoKillOnCompletion);

    public static Tween SetId(this Tween t, object id) => t.SetId(id);

    /// <summary>
    /// Besides being a key for calls such as Tweens.Kill, the target ties the tween's life to it:
    /// TweenManager kills the tween once a target node is destroyed.
    /// </summary>
    public static Tween SetTarget(this Tween t, object target) => t.SetTarget(target);

    public static Tween SetAs(this Tween t, TweenParams tweenParams) => t.SetAs(tweenParams);

    public static Tween OnStart(this Tween t, TweenCallback action) => t.OnStart(action);

    public static Tween OnPlay(this Tween t, TweenCallback action) => t.OnPlay(action);

    public static Tween OnPause(this Tween t, TweenCallback action) => t.OnPause(action);

    public static Tween OnRewind(this Tween t, TweenCallback action) => t.OnRewind(action);

    public static Tween OnUpdate(this Tween t, TweenCallback action) => t.OnUpdate(action);

    public static Tween OnStepComplete(this Tween t, TweenCallback action) => t.OnStepComplete(action);

    public static Tween OnComplete(this Tween t, TweenCallback action) => t.OnComplete(action);

    public static Tween OnKill(this Tween t, TweenCallback action) => t.OnKill(action);

    /// <summary>Makes the given value the start and the current one the end.</summary>
    public static Tweener From(this Tweener t, bool isRelative = false) => t.From(isRelative);

    /// <summary>
    /// Call From on a tweener before adding it, as Tweener.From only warns and returns when the
    /// tweener has a SequenceParent.
    /// </summary>
    public static Sequence Append(this Sequence s, Tween t) => s.Append(t);

    public static Sequence Join(this Sequence s, Tween t) => s.Join(t);

    public static Sequence Insert(this Sequence s, float atPosition, Tween t) => s.Insert(atPosition, t);

    public static Sequence AppendInterval(this Sequence s, float interval) => s.AppendInterval(interval);

    public static Sequence AppendCallback(this Sequence s, TweenCallback callback) => s.AppendCallback(callback);

    public static Sequence InsertCallback(this Sequence s, float atPosition, TweenCallback callback) => s.InsertCallback(atPosition, callback);
}
