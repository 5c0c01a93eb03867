/*
 * Turns the eased position into a count of typed characters and writes the resulting string
 * through the setter. Capture has to run before Apply, since it fixes the two texts that Apply
 * mixes: the typed part comes from the end text, the rest from the start text or from random
 * picks.
 */
using System.Text;

namespace Platform.Sdk.Tweening;

/// <summary>
/// Types a text out: the characters of the end text appear one by one over the old text, and
/// the ones not reached yet show scrambled characters when a <see cref="ScrambleMode"/> asks for it.
/// </summary>
public sealed class TextTweener : Tweener
{
    private const string Upper = "ABCDEFGHIJKLMNOPQRSTUVWXYZ";
    private const string Lower = "abcdefghijklmnopqrstuvwxyz";
    private const string Digits = "0123456789";
    private readonly Func<string> _getter;
    private readonly Action<string> _setter;
    private readonly string _given;
    private readonly StringBuilder _buffer = new();
    private readonly Random _random = new();
    private string _start = string.Empty;
    private string _end = string.Empty;
    /// <summary>
    /// Starts at -1, a count no text can have, so the first Apply writes even when 0 characters are
    /// typed.
    /// </summary>
    private int _shown = -1;

    internal TextTweener(Func<string> getter, Action<string> setter, string endValue, float duration, ScrambleMode scrambleMode, string? scrambleChars)
        : base(duration)
    {
        _getter = getter;
        _setter = setter;
        _given = endValue ?? string.Empty;
        Scramble = scrambleMode;
        // Kept for Custom alone; with null or empty characters Apply falls back to Upper.
        ScrambleChars = scrambleMode == ScrambleMode.Custom && !string.IsNullOrEmpty(scrambleChars) ? scrambleChars : null;
    }

    public ScrambleMode Scramble { get; }

    public string? ScrambleChars { get; }

    private protected override void Capture(bool isFrom, bool isRelative)
    {
        var current = _getter() ?? string.Empty;
        // Relative text is appended: "Hi" with " you" given makes "Hi you".
        var given = isRelative ? current + _given : _given;
        _start = isFrom ? given : current;
        _end = isFrom ? current : given;
    }

    // Speed-based text counts characters.
    private protected override float Distance() => Math.Max(_start.Length, _end.Length);

    private protected override void Apply(float local, int loopIndex, bool callbacks)
    {
        // Eases such as Back and Elastic leave 0..1; unclamped, the count could run outside the
        // end text and Append would throw.
        var f = Math.Clamp(EaseAt(local), 0f, 1f);
        // Halves round to the even count: 5 characters at 0.5 give 2.5, so 2 show.
        var shown = (int)MathF.Round(f * _end.Length);
        // Scrambled text is rebuilt even at an unchanged count, to draw new random characters.
        if (shown == _shown && Scramble == ScrambleMode.None)
        {
            return;
        }

        _shown = shown;
        _buffer.Clear();
        _buffer.Append(_end, 0, shown);
        if (Scramble == ScrambleMode.None)
        {
            // The rest of the old text stays until it is typed over.
            if (_start.Length > shown)
            {
                // With "abcd" as start, "WXYZ" as end and 2 typed, this gives "WXcd".
                _buffer.Append(_start, shown, _start.Length - shown);
            }
        }
        else if (shown < _end.Length)
        {
            var set = Scramble switch
            {
                ScrambleMode.Uppercase => Upper,
                ScrambleMode.Lowercase => Lower,
                ScrambleMode.Numerals => Digits,
                ScrambleMode.Custom => ScrambleChars ?? Upper,
                _ => Upper + Lower + Digits,
            };
            for (var i = shown; i < _end.Length; i++)
            {
                // White space is kept, so word gaps and line breaks stay in place.
                _buffer.Append(char.IsWhiteSpace(_end[i]) ? _end[i] : set[_random.Next(set.Length)]);
            }
        }

        _setter(_buffer.ToString());
    }
}
