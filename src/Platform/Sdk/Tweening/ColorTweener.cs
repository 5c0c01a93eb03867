/*
 * Animates a colour through a getter and a setter. Capture reads the current colour and fixes both
 * ends of the tween, Distance measures the gap between them, and Apply blends the ends by the
 * eased fraction and writes the result. Capture has to run first, because the other two read the
 * ends it stores.
 */
using Platform.Engine;

namespace Platform.Sdk.Tweening;

/// <summary>A tween of a colour, or of its alpha alone (fades).</summary>
public sealed class ColorTweener : Tweener
{
    private readonly ColorGetter _getter;
    private readonly ColorSetter _setter;
    private readonly Color _given;
    private Color _start;
    private Color _end;

    internal ColorTweener(ColorGetter getter, ColorSetter setter, Color endValue, float duration, bool alphaOnly)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _given = endValue;
        AlphaOnly = alphaOnly;
    }

    /// <summary>Only the alpha moves; the colour channels stay as the target has them.</summary>
    public bool AlphaOnly { get; private set; }

    public Color StartValue => _start;

    public Color EndValue => _end;

    public ColorTweener SetOptions(bool alphaOnly)
    {
        AlphaOnly = alphaOnly;
        return this;
    }

    private protected override void Capture(bool isFrom, bool isRelative)
    {
        var current = _getter();
        var given = isRelative ? new Color(current.R + _given.R, current.G + _given.G, current.B + _given.B, current.A + _given.A) : _given;
        // A from-tween swaps the ends: it starts at the given colour and finishes at the one just
        // read.
        _start = isFrom ? given : current;
        _end = isFrom ? current : given;
    }

    /// <summary>
    /// The largest change among the four channels: from (0, 0, 0, 1) to (0.2, 0.5, 0, 1) it is 0.5.
    /// </summary>
    private protected override float Distance() =>
        MathF.Max(MathF.Max(MathF.Abs(_end.R - _start.R), MathF.Abs(_end.G - _start.G)), MathF.Max(MathF.Abs(_end.B - _start.B), MathF.Abs(_end.A - _start.A)));

    private protected override void Apply(float local, int loopIndex, bool callbacks)
    {
        var f = LoopOffset(loopIndex) + EaseAt(local);
        var a = _start.A + ((_end.A - _start.A) * f);
        if (AlphaOnly)
        {
            // Read again on each call, so a change made elsewhere to red, green or blue during a
            // fade survives.
            var c = _getter();
            _setter(new Color(c.R, c.G, c.B, a));
            return;
        }

        _setter(new Color(
            _start.R + ((_end.R - _start.R) * f),
            _start.G + ((_end.G - _start.G) * f),
            _start.B + ((_end.B - _start.B) * f),
            a));
    }
}
