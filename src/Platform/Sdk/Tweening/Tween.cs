using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>
/// What every tween and sequence shares: its settings (ease, loops, delay, relative, speed-based,
/// update type, auto-kill), its callbacks and its controls. Settings return the tween so they chain:
/// <c>tween:SetEase(Ease.OutQuad):SetLoops(2, LoopType.Yoyo):OnComplete(done)</c>. Positions are
/// seconds without the delay; a loop runs from 0 to <see cref="Duration"/>(false).
/// </summary>
public abstract class Tween : ABSSequentiable
{
    // Frame deltas summed in floats (60 × 1/60) fall short of whole seconds by about this much.
    private protected const float Epsilon = 1e-5f;

    private protected float _duration;
    private protected bool _startupDone;
    private bool _playedOnce;
    private float _elapsedDelay;
    private bool _delayComplete;
    private float _fullPosition;
    private int _completedLoops;
    private bool _isComplete;

    private protected Tween(TweenType type)
        : base(type)
    {
        EaseType = Tweens.DefaultEaseType;
        LoopType = Tweens.DefaultLoopType;
        AutoKill = Tweens.DefaultAutoKill;
    }

    // ---- settings ----

    /// <summary>Anything that identifies the tween for <see cref="Tweens.Kill"/> and the other calls by id.</summary>
    public object? Id { get; set; }

    /// <summary>What the tween animates; a node, placement or behaviour that is destroyed stops it.</summary>
    public object? Target { get; set; }

    public float TimeScale { get; set; } = 1f;

    public Ease EaseType { get; private set; }

    public int Loops { get; private set; } = 1;

    public LoopType LoopType { get; private set; }

    public float Delay { get; private set; }

    public bool IsRelative { get; private set; }

    public bool IsSpeedBased { get; private set; }

    public bool IsBackwards { get; private set; }

    public bool AutoKill { get; private set; }

    public UpdateType UpdateType { get; private set; } = UpdateType.Normal;

    /// <summary>Advances with unscaled time (ignores the engine's time scale).</summary>
    public bool IsIndependentUpdate { get; private set; }

    internal Sequence? SequenceParent { get; set; }

    internal Func<double, double, double>? CustomEase { get; private set; }

    internal float Overshoot { get; private set; } = float.NaN;

    internal float Period { get; private set; }

    internal bool Active { get; private set; } = true;

    internal bool Playing { get; set; }

    internal TweenCallback? PlayCallback { get; private set; }

    internal TweenCallback? PauseCallback { get; private set; }

    internal TweenCallback? RewindCallback { get; private set; }

    internal TweenCallback? UpdateCallback { get; private set; }

    internal TweenCallback? StepCompleteCallback { get; private set; }

    internal TweenCallback? CompleteCallback { get; private set; }

    internal TweenCallback? KillCallback { get; private set; }

    /// <summary>The position in seconds over all loops, without the delay.</summary>
    internal float FullPosition => _fullPosition;

    internal bool StartupDone => _startupDone;

    public Tween SetEase(Ease ease)
    {
        EaseType = ease == Ease.Unset ? Tweens.DefaultEaseType : ease;
        CustomEase = null;
        return this;
    }

    /// <summary>An ease with its overshoot (Back) or amplitude (Elastic).</summary>
    public Tween SetEase(Ease ease, float overshoot)
    {
        SetEase(ease);
        Overshoot = overshoot;
        return this;
    }

    /// <summary>An Elastic ease with its amplitude and period.</summary>
    public Tween SetEase(Ease ease, float amplitude, float period)
    {
        SetEase(ease);
        Overshoot = amplitude;
        Period = period;
        return this;
    }

    /// <summary>A custom curve: (elapsed seconds in the loop, loop duration) to the eased fraction.</summary>
    public Tween SetEase(Func<double, double, double> customEase)
    {
        ArgumentNullException.ThrowIfNull(customEase);
        EaseType = Ease.Custom;
        CustomEase = customEase;
        return this;
    }

    /// <summary>Number of loops (-1: for ever).</summary>
    public Tween SetLoops(int loops) => SetLoops(loops, LoopType);

    public Tween SetLoops(int loops, LoopType loopType)
    {
        if (!CanChangeTimeline(nameof(SetLoops)))
        {
            return this;
        }

        Loops = loops < 0 ? -1 : Math.Max(1, loops);
        LoopType = loopType;
        SequenceParent?.Recalculate();
        return this;
    }

    /// <summary>Seconds before the tween starts (once; a restart may repeat it).</summary>
    public Tween SetDelay(float delay)
    {
        if (CanChangeTimeline(nameof(SetDelay)))
        {
            Delay = Math.Max(0f, delay);
        }

        return this;
    }

    /// <summary>The end value counts from the start value (end = start + given).</summary>
    public Tween SetRelative() => SetRelative(true);

    public Tween SetRelative(bool isRelative)
    {
        if (!_startupDone)
        {
            IsRelative = isRelative;
        }

        return this;
    }

    /// <summary>The duration given is a speed in units per second; the real duration follows from the distance.</summary>
    public Tween SetSpeedBased() => SetSpeedBased(true);

    public Tween SetSpeedBased(bool isSpeedBased)
    {
        if (!_startupDone)
        {
            IsSpeedBased = isSpeedBased;
        }

        return this;
    }

    /// <summary>Whether the tween ignores the engine's time scale.</summary>
    public Tween SetUpdate(bool isIndependentUpdate) => SetUpdate(UpdateType, isIndependentUpdate);

    public Tween SetUpdate(UpdateType updateType) => SetUpdate(updateType, IsIndependentUpdate);

    public Tween SetUpdate(UpdateType updateType, bool isIndependentUpdate)
    {
        IsIndependentUpdate = isIndependentUpdate;
        if (UpdateType != updateType)
        {
            UpdateType = updateType;
            if (SequenceParent is null && Active)
            {
                TweenManager.Current.Move(this);
            }
        }

        return this;
    }

    /// <summary>Whether the tween is killed when it completes (the default: <see cref="Tweens.DefaultAutoKill"/>).</summary>
    public Tween SetAutoKill(bool autoKillOnCompletion)
    {
        AutoKill = autoKillOnCompletion;
        return this;
    }

    public Tween SetAutoKill() => SetAutoKill(true);

    public Tween SetId(object id)
    {
        Id = id;
        return this;
    }

    public Tween SetTarget(object target)
    {
        Target = target;
        return this;
    }

    /// <summary>Takes the settings of a parameter set.</summary>
    public Tween SetAs(TweenParams tweenParams)
    {
        tweenParams.ApplyTo(this);
        return this;
    }

    /// <summary>Runs once, when the tween first starts (after its delay).</summary>
    public Tween OnStart(TweenCallback action)
    {
        StartCallback = action;
        return this;
    }

    /// <summary>Runs every time the tween starts playing, also after a pause.</summary>
    public Tween OnPlay(TweenCallback action)
    {
        PlayCallback = action;
        return this;
    }

    public Tween OnPause(TweenCallback action)
    {
        PauseCallback = action;
        return this;
    }

    public Tween OnRewind(TweenCallback action)
    {
        RewindCallback = action;
        return this;
    }

    /// <summary>Runs every frame the tween moved.</summary>
    public Tween OnUpdate(TweenCallback action)
    {
        UpdateCallback = action;
        return this;
    }

    /// <summary>Runs at the end of every loop.</summary>
    public Tween OnStepComplete(TweenCallback action)
    {
        StepCompleteCallback = action;
        return this;
    }

    public Tween OnComplete(TweenCallback action)
    {
        CompleteCallback = action;
        return this;
    }

    public Tween OnKill(TweenCallback action)
    {
        KillCallback = action;
        return this;
    }

    // ---- state ----

    public bool IsActive() => Active;

    public bool IsPlaying() => Active && Playing;

    public bool IsComplete() => _isComplete;

    /// <summary>Seconds of one loop, or of all loops (infinity for endless loops); a speed-based tween knows it once started.</summary>
    public float Duration(bool includeLoops = true) =>
        !includeLoops ? _duration : Loops < 0 ? float.PositiveInfinity : _duration * Loops;

    /// <summary>Seconds played, in the current loop or over all loops (delay not counted).</summary>
    public float Elapsed(bool includeLoops = true) => includeLoops ? _fullPosition : _fullPosition - (_completedLoops * _duration);

    public float ElapsedPercentage(bool includeLoops = true)
    {
        var d = Duration(includeLoops);
        return d > 0f && !float.IsInfinity(d) ? Math.Clamp(Elapsed(includeLoops) / d, 0f, 1f) : _isComplete ? 1f : 0f;
    }

    public float ElapsedDelay() => _elapsedDelay;

    public int CompletedLoops() => _completedLoops;

    /// <summary>Something a frame task can yield to wait until the tween completed or was killed.</summary>
    public IAsyncOperation WaitForCompletion() => new CompletionWait(this);

    private sealed class CompletionWait(Tween tween) : IAsyncOperation
    {
        public bool IsDone => !tween.Active || tween._isComplete;

        public float Progress => IsDone ? 1f : tween.ElapsedPercentage();
    }

    // ---- controls ----

    public Tween Play()
    {
        if (!Active || Playing || SequenceParent is not null)
        {
            return this;
        }

        if (_isComplete && (!IsBackwards || _fullPosition <= 0f))
        {
            return this;
        }

        Playing = true;
        Invoke(PlayCallback);
        return this;
    }

    public Tween Pause()
    {
        if (Active && Playing)
        {
            Playing = false;
            Invoke(PauseCallback);
        }

        return this;
    }

    public Tween TogglePause() => Playing ? Pause() : Play();

    public Tween PlayForward()
    {
        IsBackwards = false;
        return Play();
    }

    public Tween PlayBackwards()
    {
        IsBackwards = true;
        _isComplete = false;
        return Play();
    }

    /// <summary>Turns the direction of play around.</summary>
    public Tween Flip()
    {
        IsBackwards = !IsBackwards;
        _isComplete = false;
        return this;
    }

    /// <summary>Back to the start and playing; the delay runs again unless <paramref name="includeDelay"/> is false.</summary>
    public Tween Restart(bool includeDelay = true)
    {
        if (!Active)
        {
            return this;
        }

        IsBackwards = false;
        MoveTo(0f, false);
        _isComplete = false;
        if (includeDelay)
        {
            _elapsedDelay = 0f;
            _delayComplete = Delay <= 0f;
        }

        Playing = false;
        return Play();
    }

    /// <summary>Back to the start and paused.</summary>
    public Tween Rewind(bool includeDelay = true)
    {
        if (!Active)
        {
            return this;
        }

        var moved = _fullPosition > 0f || _isComplete;
        if (_startupDone)
        {
            MoveTo(0f, false);
        }

        _isComplete = false;
        IsBackwards = false;
        Playing = false;
        if (includeDelay)
        {
            _elapsedDelay = 0f;
            _delayComplete = Delay <= 0f;
        }

        if (moved)
        {
            Invoke(RewindCallback);
        }

        return this;
    }

    /// <summary>Jumps to the end (nothing for endless loops), with the completion callbacks.</summary>
    public Tween Complete()
    {
        if (!Active || Loops < 0 || _isComplete)
        {
            return this;
        }

        _delayComplete = true;
        EnsureStarted();
        MoveTo(_duration * Loops, true);
        return this;
    }

    /// <summary>Jumps to a position in seconds (loops included, delay not) without callbacks; keeps playing or pauses.</summary>
    public Tween Goto(float to, bool andPlay = false)
    {
        if (!Active)
        {
            return this;
        }

        _delayComplete = true;
        EnsureStarted();
        MoveTo(to, false);
        if (andPlay)
        {
            Play();
        }
        else
        {
            Pause();
        }

        return this;
    }

    /// <summary>Stops the tween for good (completing it first when asked); <see cref="OnKill"/> runs.</summary>
    public void Kill(bool complete = false)
    {
        if (!Active)
        {
            return;
        }

        if (complete)
        {
            Complete();
            if (!Active)
            {
                return;
            }
        }

        Active = false;
        Playing = false;
        OnKilled();
        Invoke(KillCallback);
    }

    // ---- running ----

    /// <summary>Captures start values and works out the duration of a speed-based tween.</summary>
    private protected abstract void Startup();

    /// <summary>Shows the state at <paramref name="local"/> seconds into loop number <paramref name="loopIndex"/>.</summary>
    private protected abstract void Apply(float local, int loopIndex, bool callbacks);

    /// <summary>The tween's own clean-up when killed (a sequence kills what it holds).</summary>
    private protected virtual void OnKilled()
    {
    }

    private protected void SetDuration(float duration) => _duration = Math.Max(0f, duration);

    private protected void MarkStarted() => _startupDone = true;

    internal void EnsureStarted()
    {
        if (!_startupDone)
        {
            _startupDone = true;
            Startup();
        }
    }

    /// <summary>One frame of <paramref name="dt"/> seconds (scales already applied).</summary>
    internal void Advance(float dt)
    {
        if (!_delayComplete)
        {
            _elapsedDelay += dt;
            if (_elapsedDelay < Delay - Epsilon)
            {
                return;
            }

            dt = Math.Max(0f, _elapsedDelay - Delay);
            _elapsedDelay = Delay;
            _delayComplete = true;
        }

        if (!_playedOnce)
        {
            _playedOnce = true;
            EnsureStarted();
            Invoke(StartCallback);
            if (!Active)
            {
                return;
            }
        }

        MoveTo(_fullPosition + (IsBackwards ? -dt : dt), true);
    }

    /// <summary>Moves a tween held by a sequence to its own position, with its start callback the first time.</summary>
    internal void MoveInSequence(float to, bool callbacks)
    {
        _delayComplete = true;
        if (!_playedOnce && to > 0f)
        {
            _playedOnce = true;
            EnsureStarted();
            if (callbacks)
            {
                Invoke(StartCallback);
            }
        }

        EnsureStarted();
        MoveTo(to, callbacks);
    }

    internal void ResetForSequence()
    {
        _delayComplete = true;
        Playing = true;
    }

    private protected void MoveTo(float to, bool callbacks)
    {
        EnsureStarted();
        var d = _duration;
        var previousLoops = _completedLoops;
        var wasComplete = _isComplete;
        int loops;
        float local;
        var complete = false;
        if (d <= 0f)
        {
            // Nothing to play through: it is at its end at once.
            loops = Loops < 0 ? 0 : Loops;
            complete = Loops >= 0 && to >= 0f && !(IsBackwards && to <= 0f && _fullPosition <= 0f);
            to = 0f;
            local = 0f;
        }
        else if (Loops >= 0 && to >= (d * Loops) - Epsilon)
        {
            to = d * Loops;
            loops = Loops;
            local = d;
            complete = true;
        }
        else
        {
            if (to < 0f)
            {
                to = 0f;
            }

            // Frame times summed in floats land a hair short of a loop's end: count that as the end.
            loops = (int)((to + Epsilon) / d);
            local = to - (loops * d);
            if (local < 0f)
            {
                local = 0f;
            }
        }

        _fullPosition = to;
        _completedLoops = loops;
        var loopIndex = complete ? Math.Max(0, (Loops < 0 ? loops : Loops) - 1) : loops;
        if (complete && d > 0f)
        {
            local = d;
        }

        if (LoopType == LoopType.Yoyo && (loopIndex & 1) == 1)
        {
            local = d - local;
        }

        Apply(local, loopIndex, callbacks);
        if (!Active)
        {
            return;
        }

        if (callbacks)
        {
            Invoke(UpdateCallback);
            for (var i = previousLoops; i < loops && Active; i++)
            {
                Invoke(StepCompleteCallback);
            }
        }

        _isComplete = complete;
        if (complete && !wasComplete)
        {
            Playing = false;
            if (callbacks)
            {
                Invoke(CompleteCallback);
            }

            if (AutoKill && SequenceParent is null && Active)
            {
                Kill();
            }
        }
        else if (IsBackwards && to <= 0f && Playing && SequenceParent is null)
        {
            Playing = false;
            if (callbacks)
            {
                Invoke(RewindCallback);
            }
        }
    }

    /// <summary>Runs a callback; one that throws is logged and the tween goes on.</summary>
    private protected void Invoke(TweenCallback? callback)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback();
        }
        catch (Exception e)
        {
            TweenManager.Report(this, "a callback", e);
        }
    }

    private bool CanChangeTimeline(string what)
    {
        if (_playedOnce && SequenceParent is null && TweenType != TweenType.Sequence)
        {
            return true;
        }

        if (SequenceParent is not null && SequenceParent.StartupDone)
        {
            TweenManager.Warn($"{what} on a tween inside a sequence that already started is ignored.");
            return false;
        }

        return true;
    }

    /// <summary>The eased fraction at <paramref name="local"/> seconds into a loop.</summary>
    private protected float EaseAt(float local)
    {
        var d = _duration;
        if (CustomEase is { } custom)
        {
            return d <= 0f ? 1f : (float)custom(local, d);
        }

        return d <= 0f ? 1f : EaseFactory.EvaluateNormalized(EaseType, Math.Clamp(local / d, 0f, 1f), Overshoot, Period);
    }

    public override string ToString() => $"{GetType().Name}({Target ?? Id}, {_fullPosition:0.###}/{Duration():0.###} s)";
}
