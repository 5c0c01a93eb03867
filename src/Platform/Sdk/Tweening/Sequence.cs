namespace Platform.Sdk.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. <see cref="Append"/> adds at
/// the end, <see cref="Join"/> alongside the last one added, <see cref="Insert"/> at a time; a held
/// tween's delay moves it later, and its own loops play inside its slot (endless loops count once).
/// Held tweens are driven by the sequence only: play, pause and kill the sequence.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<ABSSequentiable> _items = [];
    private float _lastJoinPosition;
    private float _lastLocal = -1f;
    private int _lastLoop;

    internal Sequence()
        : base(TweenType.Sequence)
    {
    }

    /// <summary>Adds a tween at the end of the timeline.</summary>
    public Sequence Append(Tween t) => Insert(_duration, t);

    /// <summary>Adds a tween at the start of the timeline, moving everything else later.</summary>
    public Sequence Prepend(Tween t)
    {
        if (!CanAdd(t))
        {
            return this;
        }

        var shift = SlotOf(t);
        foreach (var item in _items)
        {
            item.SequencedPosition += shift;
        }

        return Place(0f, t);
    }

    /// <summary>Adds a tween starting with the one added last.</summary>
    public Sequence Join(Tween t) => Insert(_lastJoinPosition, t);

    /// <summary>Adds a tween starting at <paramref name="atPosition"/> seconds.</summary>
    public Sequence Insert(float atPosition, Tween t) => CanAdd(t) ? Place(Math.Max(0f, atPosition), t) : this;

    /// <summary>Adds an empty stretch at the end.</summary>
    public Sequence AppendInterval(float interval)
    {
        if (!StartupDone && interval > 0f)
        {
            _lastJoinPosition = _duration;
            SetDuration(_duration + interval);
        }

        return this;
    }

    public Sequence PrependInterval(float interval)
    {
        if (!StartupDone && interval > 0f)
        {
            foreach (var item in _items)
            {
                item.SequencedPosition += interval;
            }

            SetDuration(_duration + interval);
        }

        return this;
    }

    /// <summary>A callback at the end of the timeline.</summary>
    public Sequence AppendCallback(TweenCallback callback) => InsertCallback(_duration, callback);

    public Sequence PrependCallback(TweenCallback callback) => InsertCallback(0f, callback);

    /// <summary>A callback at <paramref name="atPosition"/> seconds.</summary>
    public Sequence InsertCallback(float atPosition, TweenCallback callback)
    {
        if (!StartupDone)
        {
            _items.Add(new SequenceCallback(Math.Max(0f, atPosition), callback));
            if (atPosition > _duration)
            {
                SetDuration(atPosition);
            }
        }

        return this;
    }

    private bool CanAdd(Tween t)
    {
        if (StartupDone)
        {
            TweenManager.Warn("A sequence that started cannot take more tweens.");
            return false;
        }

        if (t == this || t.SequenceParent is not null || !t.IsActive())
        {
            TweenManager.Warn("A tween that is killed, already in a sequence or the sequence itself cannot be added to a sequence.");
            return false;
        }

        return true;
    }

    private Sequence Place(float at, Tween t)
    {
        TweenManager.Current.Remove(t);
        t.SequenceParent = this;
        t.ResetForSequence();
        t.SequencedPosition = at + t.Delay;
        _lastJoinPosition = at;
        _items.Add(t);
        Recalculate();
        return this;
    }

    private static float SlotOf(Tween t)
    {
        var full = t.Duration(true);
        return t.Delay + (float.IsInfinity(full) ? t.Duration(false) : full);
    }

    /// <summary>Works the length out again after a held tween's duration changed.</summary>
    internal void Recalculate()
    {
        var end = _duration;
        foreach (var item in _items)
        {
            if (item is Tween t)
            {
                end = Math.Max(end, t.SequencedPosition + SlotOf(t) - t.Delay);
            }
        }

        SetDuration(end);
    }

    private protected override void Startup()
    {
    }

    private protected override void OnKilled()
    {
        foreach (var item in _items)
        {
            if (item is Tween t)
            {
                t.Kill();
            }
        }
    }

    private protected override void Apply(float local, int loopIndex, bool callbacks)
    {
        if (loopIndex != _lastLoop)
        {
            // A new loop: finish the old one first, so what it holds ends where it should.
            var forwardBefore = LoopType != LoopType.Yoyo || (_lastLoop & 1) == 0;
            Move(forwardBefore ? _duration : 0f, callbacks);
            var forwardNow = LoopType != LoopType.Yoyo || (loopIndex & 1) == 0;
            _lastLocal = forwardNow ? -1f : _duration + 1f;
            _lastLoop = loopIndex;
        }

        Move(local, callbacks);
    }

    private void Move(float local, bool callbacks)
    {
        var previous = _lastLocal;
        var forward = local >= previous;
        var count = _items.Count;
        for (var n = 0; n < count && IsActive(); n++)
        {
            // Forward in the order added, backward in reverse, so the last word on a shared value is the right one.
            var item = _items[forward ? n : count - 1 - n];
            if (item is Tween t)
            {
                if (!t.IsActive())
                {
                    continue;
                }

                var slot = SlotOf(t) - t.Delay;
                var childLocal = Math.Clamp(local - t.SequencedPosition, 0f, slot);
                if (t.StartupDone && childLocal == t.FullPosition && previous >= 0f)
                {
                    continue;
                }

                if (!t.StartupDone && local < t.SequencedPosition)
                {
                    continue;
                }

                t.MoveInSequence(childLocal, callbacks);
            }
            else if (callbacks && forward && item.StartCallback is { } cb)
            {
                var at = item.SequencedPosition;
                if (at > previous + Epsilon && at <= local + Epsilon)
                {
                    Invoke(cb);
                }
            }
        }

        // Sent back to the start without callbacks (rewind, restart): a callback at 0 runs again.
        _lastLocal = !callbacks && local <= 0f ? -1f : local;
    }
}
