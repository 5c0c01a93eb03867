using System.Numerics;

namespace Platform.Sdk.Tweening;

/// <summary>The tween of a 3D vector (2D vectors travel as vectors with z = 0): positions, scales, anchored positions, sizes, offsets.</summary>
public sealed class Vector3Tweener : Tweener
{
    private readonly Vector3Getter _getter;
    private readonly Vector3Setter _setter;
    private readonly Vector3 _given;
    private Vector3 _start;
    private Vector3 _change;

    internal Vector3Tweener(Vector3Getter getter, Vector3Setter setter, Vector3 endValue, float duration, AxisConstraint axis = AxisConstraint.None)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _given = endValue;
        Axis = axis;
    }

    public Vector3 StartValue => _start;

    public Vector3 EndValue => _start + _change;

    /// <summary>Only this axis moves; the others keep the value they had at the start.</summary>
    public AxisConstraint Axis { get; private set; }

    public bool Snapping { get; private set; }

    public Vector3Tweener SetOptions(bool snapping)
    {
        Snapping = snapping;
        return this;
    }

    public Vector3Tweener SetOptions(AxisConstraint axisConstraint, bool snapping = false)
    {
        Axis = axisConstraint;
        Snapping = snapping;
        return this;
    }

    private protected override void Capture(bool isFrom, bool isRelative)
    {
        var current = _getter();
        var given = _given;
        if (Axis != AxisConstraint.None)
        {
            // Only one axis: relative adds along it alone, absolute keeps the others as they are.
            given = (Axis, isRelative) switch
            {
                (AxisConstraint.X, true) => new Vector3(_given.X, 0f, 0f),
                (AxisConstraint.Y, true) => new Vector3(0f, _given.Y, 0f),
                (_, true) => new Vector3(0f, 0f, _given.Z),
                (AxisConstraint.X, false) => current with { X = _given.X },
                (AxisConstraint.Y, false) => current with { Y = _given.Y },
                _ => current with { Z = _given.Z },
            };
        }

        Vector3 start;
        Vector3 end;
        if (isFrom)
        {
            start = isRelative ? current + given : given;
            end = current;
        }
        else
        {
            start = current;
            end = isRelative ? current + given : given;
        }

        _start = start;
        _change = end - start;
    }

    private protected override float Distance() => _change.Length();

    private protected override void Apply(float local, int loopIndex, bool callbacks)
    {
        var v = _start + (_change * (LoopOffset(loopIndex) + EaseAt(local)));
        if (Snapping)
        {
            v = new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z));
        }

        // One axis writes that axis only, so another tween may move the others meanwhile.
        if (Axis != AxisConstraint.None)
        {
            var now = _getter();
            v = Axis switch
            {
                AxisConstraint.X => now with { X = v.X },
                AxisConstraint.Y => now with { Y = v.Y },
                _ => now with { Z = v.Z },
            };
        }

        _setter(v);
    }
}
