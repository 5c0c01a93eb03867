/*
 * Collects tween settings through chained calls and copies those that were set onto a tween in
 * ApplyTo. A null field means "not set" and leaves the tween's own value alone, so false or 0
 * still counts as a setting. The setters store at once and return the same mutable object.
 * Changing it later therefore affects only tweens it is applied to afterwards.
 */
namespace Platform.Sdk.Tweening;

/// <summary>A set of settings to give many tweens at once with <see cref="Tween.SetAs"/>.</summary>
public sealed class TweenParams
{
    private object? _id;
    private object? _target;
    private Ease? _ease;
    /// <summary>
    /// NaN marks that no overshoot was given. ApplyTo does not test for it, but hands it to
    /// Tween.SetEase as it stands.
    /// </summary>
    private float _overshoot = float.NaN;
    private float _period;
    private int? _loops;
    /// <summary>
    /// Has no "not set" state of its own: it is read only when _loops has a value, and SetLoops
    /// writes the two together.
    /// </summary>
    private LoopType _loopType;
    private float? _delay;
    private bool? _relative;
    private bool? _speedBased;
    private bool? _autoKill;
    private bool? _independent;
    private UpdateType? _updateType;
    private TweenCallback? _onStart;
    private TweenCallback? _onUpdate;
    private TweenCallback? _onStepComplete;
    private TweenCallback? _onComplete;
    private TweenCallback? _onKill;

    /// <summary>
    /// Passing null equals never setting an id, since ApplyTo skips null; the same holds for the
    /// target and the callbacks.
    /// </summary>
    public TweenParams SetId(object id) => Do(() => _id = id);

    public TweenParams SetTarget(object target) => Do(() => _target = target);

    public TweenParams SetEase(Ease ease) => Do(() => _ease = ease);

    public TweenParams SetEase(Ease ease, float overshootOrAmplitude, float period = 0f) => Do(() =>
    {
        _ease = ease;
        _overshoot = overshootOrAmplitude;
        _period = period;
    });

    public TweenParams SetLoops(int loops, LoopType loopType = LoopType.Restart) => Do(() =>
    {
        _loops = loops;
        _loopType = loopType;
    });

    public TweenParams SetDelay(float delay) => Do(() => _delay = delay);

    public TweenParams SetRelative(bool isRelative = true) => Do(() => _relative = isRelative);

    public TweenParams SetSpeedBased(bool isSpeedBased = true) => Do(() => _speedBased = isSpeedBased);

    public TweenParams SetAutoKill(bool autoKill = true) => Do(() => _autoKill = autoKill);

    /// <summary>
    /// Leaves _updateType alone, so an update type chosen earlier stays in force.
    /// </summary>
    public TweenParams SetUpdate(bool isIndependentUpdate) => Do(() => _independent = isIndependentUpdate);

    /// <summary>
    /// Leaving out the flag stores false, which replaces a true from an earlier SetUpdate(true).
    /// </summary>
    public TweenParams SetUpdate(UpdateType updateType, bool isIndependentUpdate = false) => Do(() =>
    {
        _updateType = updateType;
        _independent = isIndependentUpdate;
    });

    public TweenParams OnStart(TweenCallback action) => Do(() => _onStart = action);

    public TweenParams OnUpdate(TweenCallback action) => Do(() => _onUpdate = action);

    public TweenParams OnStepComplete(TweenCallback action) => Do(() => _onStepComplete = action);

    public TweenParams OnComplete(TweenCallback action) => Do(() => _onComplete = action);

    public TweenParams OnKill(TweenCallback action) => Do(() => _onKill = action);

    /// <summary>Forgets every setting.</summary>
    public TweenParams Clear()
    {
        // _loopType can keep its old value, because nothing reads it until SetLoops overwrites it.
        _id = _target = null;
        _ease = null;
        _overshoot = float.NaN;
        _period = 0f;
        _loops = null;
        _delay = null;
        _relative = _speedBased = _autoKill = _independent = null;
        _updateType = null;
        _onStart = _onUpdate = _onStepComplete = _onComplete = _onKill = null;
        return this;
    }

    /// <summary>
    /// Applies in this fixed order, whatever order the setters were called in. The fields are only
    /// read, so one set can serve many tweens, which then share the same id, target and callback
    /// delegates.
    /// </summary>
    internal void ApplyTo(Tween t)
    {
        if (_id is not null)
        {
            t.SetId(_id);
        }

        if (_target is not null)
        {
            t.SetTarget(_target);
        }

        if (_ease is { } ease)
        {
            t.SetEase(ease, _overshoot, _period);
        }

        if (_loops is { } loops)
        {
            t.SetLoops(loops, _loopType);
        }

        if (_delay is { } delay)
        {
            t.SetDelay(delay);
        }

        if (_relative is { } relative)
        {
            t.SetRelative(relative);
        }

        if (_speedBased is { } speedBased)
        {
            t.SetSpeedBased(speedBased);
        }

        if (_autoKill is { } autoKill)
        {
            t.SetAutoKill(autoKill);
        }

        if (_updateType is not null || _independent is not null)
        {
            // Tween.SetUpdate gets both values at once, so the missing one is filled from the
            // tween: with only SetUpdate(true) stored, a Late tween gets (Late, true) and stays
            // Late.
            t.SetUpdate(_updateType ?? t.UpdateType, _independent ?? t.IsIndependentUpdate);
        }

        if (_onStart is not null)
        {
            t.OnStart(_onStart);
        }

        if (_onUpdate is not null)
        {
            t.OnUpdate(_onUpdate);
        }

        if (_onStepComplete is not null)
        {
            t.OnStepComplete(_onStepComplete);
        }

        if (_onComplete is not null)
        {
            t.OnComplete(_onComplete);
        }

        if (_onKill is not null)
        {
            t.OnKill(_onKill);
        }
    }

    /// <summary>
    /// Runs the lambda before returning, so nothing is deferred; it exists to let the setters be
    /// single expressions that still chain.
    /// </summary>
    private TweenParams Do(Action set)
    {
        set();
        return this;
    }
}
