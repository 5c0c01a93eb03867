/*
 * Animates a number through a getter and a setter. Capture stores the start and the signed change,
 * from which Distance takes the size and Apply works out each value to write. Capture has to run
 * first; until then both are zero.
 */
namespace Platform.Sdk.Tweening;

/// <summary>A tween of a float.</summary>
public sealed class FloatTweener : Tweener
{
    private readonly FloatGetter _getter;
    private readonly FloatSetter _setter;
    private readonly float _given;
    private float _start;
    private float _change;

    internal FloatTweener(FloatGetter getter, FloatSetter setter, float endValue, float duration)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _given = endValue;
    }

    public float StartValue => _start;

    public float EndValue => _start + _change;

    /// <summary>Rounds every value to a whole number.</summary>
    public bool Snapping { get; set; }

    public FloatTweener SetOptions(bool snapping)
    {
        Snapping = snapping;
        return this;
    }

    private protected override void Capture(bool isFrom, bool isRelative)
    {
        var current = _getter();
        float start;
        float end;
        if (isFrom)
        {
            // With a current value of 10 and 4 given, a relative from-tween runs from 14 to 10, a
            // plain one from 4 to 10.
            start = isRelative ? current + _given : _given;
            end = current;
        }
        else
        {
            start = current;
            end = isRelative ? current + _given : _given;
        }

        _start = start;
        _change = end - start;
    }

    private protected override float Distance() => MathF.Abs(_change);

    private protected override void Apply(float local, int loopIndex, bool callbacks)
    {
        // A loop offset of 1 moves the run by one whole change: 2 to 5 becomes 5 to 8.
        var v = _start + (_change * LoopOffset(loopIndex)) + (_change * EaseAt(local));
        // MathF.Round takes halves to the even neighbour, so 2.5 becomes 2.
        _setter(Snapping ? MathF.Round(v) : v);
    }
}
