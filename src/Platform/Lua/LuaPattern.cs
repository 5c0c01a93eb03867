/*
 * Runs a Lua pattern, or a plain byte search, over a source buffer and leaves the captures in the
 * struct for the caller to read. Match resets the captures and the depth, then enters DoMatch,
 * which walks simple items in a loop and recurses through the expand and capture helpers wherever
 * it may have to back out. A failed path returns -1 and the capture helpers undo their change on
 * the way; a malformed pattern or a spent budget throws instead. Capture reads the state of the
 * last Match, so call it before the next one. A copy of the struct has its own captures and
 * counters.
 */
namespace Platform.Lua;

/// <summary>
/// Lua's pattern matcher (the one of lstrlib.c, case for case), counting its steps so that a
/// backtracking pattern can be stopped: every few thousand steps it asks whether the call's
/// budget is spent. The standard matcher runs as C code, which no hook can interrupt. Works on
/// the bytes of the Lua strings in place.
/// </summary>
internal unsafe ref struct LuaPattern
{
    public const int MaxCaptures = 32;
    /// <summary>
    /// Limit on nested DoMatch calls. The recursion uses the thread's own stack, whose overflow
    /// cannot be caught in .NET, so the matcher must give up with an ordinary exception first.
    /// </summary>
    private const int MaxCalls = 200;
    /// <summary>
    /// Both markers are negative so they can share CaptureLen with real lengths, which are zero or
    /// more.
    /// </summary>
    private const int CapUnfinished = -1;
    private const int CapPosition = -2;
    private const int CheckEvery = 4096;

    /// <summary>
    /// Raw pointers: the caller must keep both buffers alive and unmoved while the struct is in
    /// use. Lengths are explicit, so a zero byte is ordinary data.
    /// </summary>
    private readonly byte* _src;
    private readonly int _srcLen;
    private readonly byte* _p;
    private readonly int _pLen;
    /// <summary>
    /// Zero means carry on; any other value makes Tick throw.
    /// </summary>
    private readonly Func<int> _stop;
    private int _matchDepth;
    /// <summary>
    /// Match leaves this alone, so many short matches on one instance still add up to a budget
    /// check.
    /// </summary>
    private int _steps;

    /// <summary>
    /// Captures opened on the current path, closed or not; entries from this index up are stale.
    /// </summary>
    public int Level;
    public fixed int CaptureStart[MaxCaptures];
    public fixed int CaptureLen[MaxCaptures];

    public LuaPattern(byte* src, int srcLen, byte* p, int pLen, Func<int> stop)
    {
        _src = src;
        _srcLen = srcLen;
        _p = p;
        _pLen = pLen;
        _stop = stop;
        Level = 0;
        _matchDepth = MaxCalls;
        _steps = 0;
    }

    /// <summary>Matches at <paramref name="s"/> with the pattern from <paramref name="p"/>; the end of the match or -1.</summary>
    public int Match(int s, int p)
    {
        // Only position s is tried, so a search must call again for each later start. '^' has no
        // case in DoMatch and would be compared as a literal, so a caller that wants an anchor
        // passes p beyond it.
        Level = 0;
        _matchDepth = MaxCalls;
        return DoMatch(s, p);
    }

    /// <summary>Plain search (no magic characters) from <paramref name="init"/>, counting a step per byte compared.</summary>
    public int FindPlain(int init)
    {
        if (_pLen == 0)
        {
            return init;
        }

        var first = _p[0];
        // The bound keeps s + k inside the source. The result is the start of the hit, whereas
        // Match returns the end.
        for (var s = init; s + _pLen <= _srcLen; s++)
        {
            Tick();
            if (_src[s] != first)
            {
                continue;
            }

            var k = 1;
            while (k < _pLen && _src[s + k] == _p[k])
            {
                k++;
                Tick();
            }

            if (k == _pLen)
            {
                return s;
            }
        }

        return -1;
    }

    private void Tick()
    {
        if (++_steps >= CheckEvery)
        {
            _steps = 0;
            var code = _stop();
            if (code != 0)
            {
                throw new LuaBudgetException(code == 3 ? "frame time budget exceeded" : "time budget exceeded");
            }
        }
    }

    /// <summary>
    /// Returns the index just past the single item at p, where a repetition mark may stand: 1 for
    /// "a*", 2 for "%d+", 5 for "[a-c]". It also rejects truncated items, so the matching methods
    /// can read them without checking the length again.
    /// </summary>
    private readonly int ClassEnd(int p)
    {
        var c = _p[p++];
        if (c == '%')
        {
            if (p >= _pLen)
            {
                throw new LuaPatternException("malformed pattern (ends with '%')");
            }

            return p + 1;
        }

        if (c == '[')
        {
            if (p < _pLen && _p[p] == '^')
            {
                p++;
            }

            // The body runs before the first test for ']', so a ']' directly after '[' or '[^' is
            // a member: "[]]" ends at 3. An escaped byte is skipped, so "%]" does not close the
            // set.
            do
            {
                // Look for a ']'.
                if (p >= _pLen)
                {
                    throw new LuaPatternException("malformed pattern (missing ']')");
                }

                var cc = _p[p++];
                if (cc == '%' && p < _pLen)
                {
                    p++;
                }
            }
            while (p >= _pLen || _p[p] != ']');

            return p + 1;
        }

        return p;
    }

    /// <summary>
    /// Setting bit 0x20 folds the class letter to lower case, and an upper-case letter then inverts
    /// the answer: 'D' is tested as 'd' and accepts non-digits. A byte that names no class stands
    /// for itself, so "%." matches only a dot.
    /// </summary>
    private static bool SingleClass(int c, int cl)
    {
        bool res;
        switch (cl | 0x20)
        {
            case 'a': res = IsAlpha(c); break;
            case 'c': res = c < 32 || c == 127; break;
            case 'd': res = c is >= '0' and <= '9'; break;
            case 'g': res = c > 32 && c < 127; break;
            case 'l': res = c is >= 'a' and <= 'z'; break;
            case 'p': res = c > 32 && c < 127 && !IsAlpha(c) && c is not (>= '0' and <= '9'); break;
            case 's': res = c == ' ' || (c >= '\t' && c <= '\r'); break;
            case 'u': res = c is >= 'A' and <= 'Z'; break;
            case 'w': res = IsAlpha(c) || c is >= '0' and <= '9'; break;
            case 'x': res = c is >= '0' and <= '9' or >= 'a' and <= 'f' or >= 'A' and <= 'F'; break;
            case 'z': res = c == 0; break;
            default: return cl == c;
        }

        return (cl & 0x20) == 0 && cl is >= 'A' and <= 'Z' ? !res : res;
    }

    /// <summary>
    /// ASCII only, whatever the culture; bytes from 128 up are not letters.
    /// </summary>
    private static bool IsAlpha(int c) => c is >= 'a' and <= 'z' or >= 'A' and <= 'Z';

    /// <summary>
    /// Here p is the '[' and ec the closing ']'. The first member that fits decides the result,
    /// which '^' flips.
    /// </summary>
    private readonly bool MatchBracketClass(int c, int p, int ec)
    {
        var sig = true;
        if (_p[p + 1] == '^')
        {
            sig = false;
            p++;
        }

        while (++p < ec)
        {
            if (_p[p] == '%')
            {
                p++;
                if (SingleClass(c, _p[p]))
                {
                    return sig;
                }
            }
            else if (_p[p + 1] == '-' && p + 2 < ec)
            {
                // A range needs a byte on both sides of '-' before ec. In "[a-c]" p moves from 'a'
                // to 'c' and both ends count; in "[a-]" the '-' is a plain member.
                p += 2;
                if (_p[p - 2] <= c && c <= _p[p])
                {
                    return sig;
                }
            }
            else if (_p[p] == c)
            {
                return sig;
            }
        }

        return !sig;
    }

    private readonly bool SingleMatch(int s, int p, int ep)
    {
        // No item matches past the end, not even '.'; this also ends the loop in MaxExpand.
        if (s >= _srcLen)
        {
            return false;
        }

        int c = _src[s];
        return _p[p] switch
        {
            (byte)'.' => true,
            (byte)'%' => SingleClass(c, _p[p + 1]),
            (byte)'[' => MatchBracketClass(c, p, ep - 1),
            var pc => pc == c,
        };
    }

    private int MatchBalance(int s, int p)
    {
        if (p + 1 >= _pLen)
        {
            throw new LuaPatternException("malformed pattern (missing arguments to '%b')");
        }

        if (s >= _srcLen || _src[s] != _p[p])
        {
            return -1;
        }

        int b = _p[p], e = _p[p + 1];
        var cont = 1;
        while (++s < _srcLen)
        {
            Tick();
            // The closing byte is tested first, so with equal delimiters the second one closes.
            // For "%b()" on "(a(b)c)" the count goes 1, 2, 1, 0 and the result is 7.
            if (_src[s] == e)
            {
                if (--cont == 0)
                {
                    return s + 1;
                }
            }
            else if (_src[s] == b)
            {
                cont++;
            }
        }

        return -1;
    }

    private int MaxExpand(int s, int p, int ep)
    {
        var i = 0;
        while (SingleMatch(s + i, p, ep))
        {
            i++;
            Tick();
        }

        // Tries with the most repetitions first.
        while (i >= 0)
        {
            // The rest of the pattern starts after the repetition mark. For "a*ab" on "aaab" i
            // starts at 3, where the rest fails, and succeeds at 2.
            var res = DoMatch(s + i, ep + 1);
            if (res != -1)
            {
                return res;
            }

            i--;
        }

        return -1;
    }

    private int MinExpand(int s, int p, int ep)
    {
        while (true)
        {
            // The rest is tried before one more byte is taken, which gives the shortest
            // repetition. DoMatch does the step counting for this loop.
            var res = DoMatch(s, ep + 1);
            if (res != -1)
            {
                return res;
            }

            if (SingleMatch(s, p, ep))
            {
                s++;
            }
            else
            {
                return -1;
            }
        }
    }

    private int StartCapture(int s, int p, int what)
    {
        if (Level >= MaxCaptures)
        {
            throw new LuaPatternException("too many captures");
        }

        // The entry must be in place before the rest runs, because a later ')' or back reference
        // looks it up. On failure only Level drops back, which frees the slot for another path.
        CaptureStart[Level] = s;
        CaptureLen[Level] = what;
        Level++;
        var res = DoMatch(s, p);
        if (res == -1)
        {
            Level--;
        }

        return res;
    }

    private int EndCapture(int s, int p)
    {
        var l = CaptureToClose();
        CaptureLen[l] = s - CaptureStart[l];
        var res = DoMatch(s, p);
        if (res == -1)
        {
            // Reopened so that an earlier choice, such as a shorter repetition, can close it again
            // elsewhere.
            CaptureLen[l] = CapUnfinished;
        }

        return res;
    }

    private readonly int CaptureToClose()
    {
        var level = Level;
        // Searching from the top closes the innermost open capture: in "((a)b)" the first ')'
        // closes index 1 and the second index 0. Position captures carry another marker and are
        // passed over.
        for (level--; level >= 0; level--)
        {
            if (CaptureLen[level] == CapUnfinished)
            {
                return level;
            }
        }

        throw new LuaPatternException("invalid pattern capture");
    }

    private int MatchCapture(int s, int l)
    {
        l = CheckCapture(l);
        var len = CaptureLen[l];
        // A position capture has a negative length, so a back reference to it fails to match
        // instead of throwing.
        if (len >= 0 && _srcLen - s >= len && new ReadOnlySpan<byte>(_src + CaptureStart[l], len).SequenceEqual(new ReadOnlySpan<byte>(_src + s, len)))
        {
            return s + len;
        }

        return -1;
    }

    private readonly int CheckCapture(int l)
    {
        // Turns the digit byte into an index: '1' gives 0, and '0' gives -1, which is rejected.
        l -= '1';
        if (l < 0 || l >= Level || CaptureLen[l] == CapUnfinished)
        {
            throw new LuaPatternException($"invalid capture index %{l + 1}");
        }

        return l;
    }

    private int DoMatch(int s, int p)
    {
        // Tested before the try, so the finally below gives back only calls that were let in.
        if (_matchDepth-- == 0)
        {
            throw new LuaPatternException("pattern too complex");
        }

        try
        {
            while (true)
            {
                Tick();
                if (p >= _pLen)
                {
                    return s;
                }

                switch (_p[p])
                {
                    case (byte)'(':
                        return p + 1 < _pLen && _p[p + 1] == ')'
                            ? StartCapture(s, p + 2, CapPosition)
                            : StartCapture(s, p + 1, CapUnfinished);
                    case (byte)')':
                        return EndCapture(s, p + 1);
                    // Special only as the last pattern byte; elsewhere '$' reaches the default
                    // case as a literal.
                    case (byte)'$' when p + 1 == _pLen:
                        return s == _srcLen ? s : -1;
                    case (byte)'%' when p + 1 < _pLen && _p[p + 1] == 'b':
                        s = MatchBalance(s, p + 2);
                        if (s != -1)
                        {
                            p += 4;
                            continue;
                        }

                        return -1;
                    case (byte)'%' when p + 1 < _pLen && _p[p + 1] == 'f':
                        {
                            p += 2;
                            if (p >= _pLen || _p[p] != '[')
                            {
                                throw new LuaPatternException("missing '[' after '%f' in pattern");
                            }

                            var ep = ClassEnd(p);
                            // Outside the source both neighbours count as byte 0, so "%f[%w]" can
                            // match at the very start. The frontier consumes nothing: p moves on,
                            // s stays.
                            int previous = s == 0 ? 0 : _src[s - 1];
                            int current = s < _srcLen ? _src[s] : 0;
                            if (!MatchBracketClass(previous, p, ep - 1) && MatchBracketClass(current, p, ep - 1))
                            {
                                p = ep;
                                continue;
                            }

                            return -1;
                        }

                    case (byte)'%' when p + 1 < _pLen && _p[p + 1] is >= (byte)'0' and <= (byte)'9':
                        s = MatchCapture(s, _p[p + 1]);
                        if (s != -1)
                        {
                            p += 2;
                            continue;
                        }

                        return -1;
                    default:
                        {
                            var ep = ClassEnd(p);
                            var epc = ep < _pLen ? _p[ep] : 0;
                            if (!SingleMatch(s, p, ep))
                            {
                                // '+' is absent because it needs at least one match.
                                if (epc is (byte)'*' or (byte)'?' or (byte)'-')
                                {
                                    // Accepts empty.
                                    p = ep + 1;
                                    continue;
                                }

                                return -1;
                            }

                            switch (epc)
                            {
                                case (byte)'?':
                                    {
                                        // Taking the byte is tried first, in a nested call so that
                                        // it can be undone; otherwise the loop goes on from the
                                        // same s.
                                        var res = DoMatch(s + 1, ep + 1);
                                        if (res != -1)
                                        {
                                            return res;
                                        }

                                        p = ep + 1;
                                        continue;
                                    }

                                case (byte)'+':
                                    // The first byte has already matched, so the expansion may add
                                    // none.
                                    return MaxExpand(s + 1, p, ep);
                                case (byte)'*':
                                    return MaxExpand(s, p, ep);
                                case (byte)'-':
                                    return MinExpand(s, p, ep);
                                default:
                                    // Looping instead of recursing keeps long runs of plain items
                                    // from using up the depth limit.
                                    s++;
                                    p = ep;
                                    continue;
                            }
                        }
                }
            }
        }
        finally
        {
            _matchDepth++;
        }
    }

    /// <summary>Capture <paramref name="i"/> of a match from <paramref name="s"/> to <paramref name="e"/>: a position (1-based) or a byte range.</summary>
    public readonly (bool IsPosition, int Start, int Length) Capture(int i, int s, int e)
    {
        if (i >= Level)
        {
            // Index 0 of a pattern without captures stands for the whole match, the only use of s
            // and e.
            if (i != 0)
            {
                throw new LuaPatternException($"invalid capture index %{i + 1}");
            }

            return (false, s, e - s);
        }

        var len = CaptureLen[i];
        if (len == CapUnfinished)
        {
            throw new LuaPatternException("unfinished capture");
        }

        return len == CapPosition ? (true, CaptureStart[i] + 1, 0) : (false, CaptureStart[i], len);
    }
}

/// <summary>A malformed pattern: Lua's own message for it.</summary>
internal sealed class LuaPatternException(string message) : Exception(message);
