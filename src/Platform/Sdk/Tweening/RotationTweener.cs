/*
 * Turns a target between two rotations through a getter and a setter. Capture fixes both ends,
 * which Distance and Apply then read, so it has to run first.
 */
using System.Numerics;

namespace Platform.Sdk.Tweening;

/// <summary>A rotation the shortest way (spherical interpolation between the start and the end rotation).</summary>
public sealed class RotationTweener : Tweener
{
    private readonly Func<Quaternion> _getter;
    private readonly Action<Quaternion> _setter;
    private readonly Quaternion _given;
    private Quaternion _start;
    private Quaternion _end;

    internal RotationTweener(Func<Quaternion> getter, Action<Quaternion> setter, Quaternion endValue, float duration)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _given = endValue;
    }

    private protected override void Capture(bool isFrom, bool isRelative)
    {
        var current = _getter();
        // The given rotation is the right-hand factor, so it turns about the current rotation's
        // own axes.
        var given = isRelative ? current * _given : _given;
        _start = isFrom ? given : current;
        _end = isFrom ? current : given;
    }

    // Speed-based rotations count degrees.
    private protected override float Distance()
    {
        // A quaternion and its negative are the same rotation, hence the absolute value. The dot
        // product is the cosine of half the angle: 0.7071 gives 45, doubled to 90 degrees.
        var dot = Math.Clamp(MathF.Abs(Quaternion.Dot(_start, _end)), 0f, 1f);
        return 2f * MathF.Acos(dot) * 180f / MathF.PI;
    }

    private protected override void Apply(float local, int loopIndex, bool callbacks) =>
        _setter(Quaternion.Slerp(_start, _end, EaseAt(local)));
}
