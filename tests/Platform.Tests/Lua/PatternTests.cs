/*
 * Evaluates lists of string-library expressions in two Lua states and compares the printed
 * results. Untouched builds a plain KeraLua state for the expected text, Ours feeds the same
 * expressions to the LuaHost, and both run Harness, which reads them from the global CASE and
 * turns results or an error into one string. The theory does this under two cost limits, which
 * have to be set before the call to Ours. A second test takes patterns that backtrack heavily and
 * checks that the time budget stops them.
 */
using Platform.Lua;

namespace Platform.Tests.Lua;

/// <summary>
/// The host's counting pattern matcher against the standard one: each case is a list of
/// expressions evaluated in an untouched state and in the game's state with every pattern sent
/// to the counting matcher; results and error messages must read the same.
/// </summary>
public sealed class PatternTests : IDisposable
{
    /// <summary>
    /// CASE is pasted in as the arguments of table.pack, so just the last expression in a list
    /// shows all its results; earlier calls are cut to their first. The packed n keeps nils in the
    /// middle and at the end. Errors are quoted too, under the fixed chunk name Std, so positions
    /// in messages agree between the states.
    /// </summary>
    private const string Harness = """
        local type, tostring, select, format, mtype, concat, pcall, load, pack = type, tostring, select, string.format, math.type, table.concat, pcall, load, table.pack
        local function show(v)
          local t = type(v)
          if t == "number" then return mtype(v) == "integer" and tostring(v) or format("%.17g", v) end
          if t == "string" then return format("%q", v) end
          if t == "nil" or t == "boolean" then return tostring(v) end
          return t
        end
        local f = load("return table.pack(" .. CASE .. ")", "@Std")
        local ok, r = pcall(f)
        if not ok then return "error: " .. show(r) end
        local out = {}
        for i = 1, r.n do out[i] = show(r[i]) end
        return concat(out, ", ")
        """;

    private readonly LuaHost _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Some cases sit on a boundary: in ('hello'):find('', 6) the empty match just past the end
    /// gives 6, while a start of 10 gives nil.
    /// </summary>
    [Theory]
    // find
    [InlineData("('hello world'):find('o w'), ('hello'):find('l+'), ('hello'):find('l', -2), ('hello'):find('', 10), ('hello'):find('', 6), ('hello'):find('', -10)")]
    [InlineData("('aXb a.b'):find('a.b', 1, true), ('aXb a.b'):find('a.b'), ('abc'):find('x', 1, true), ('abc'):find('', 2, true), ('abc'):find('c', 9, true)")]
    [InlineData("('x12y345'):find('%d+', 4), ('hello'):find('^hel'), ('hello'):find('^el'), ('hello'):find('(h)(e)'), ('hello'):find('()ll()'), ('a+b'):find('+', 1, true)")]
    // match
    [InlineData("('key = value'):match('(%w+)%s*=%s*(%w+)'), ('  trim  '):match('^%s*(.-)%s*$'), ('2024-01-05'):match('(%d+)-(%d+)-(%d+)')")]
    [InlineData("('[[x]]'):match('%[%[(.-)%]%]'), ('f(a(b)c) d'):match('%b()'), ('THE (quick) fox'):match('%f[%a]%a+', 4), ('hello'):match('.-'), ('hello'):match('(h)(.)%2?')")]
    [InlineData("('aaa'):match('a-b'), ('abc'):match('[%a]+'), ('a-b'):match('[a%-]+'), ('x]y'):match('[]]'), ('^x'):match('[%^x]+'), ('abc'):match('[^b]+'), ('abc'):match('[a-b]+')")]
    [InlineData("('caf\\195\\169'):match('[\\128-\\255]+'), ('a.b'):match('%.'), ('abc'):match('$'), ('abc'):match('c$'), ('a$c'):match('$c'), ('abba'):match('(b)%1'), ('x'):match('()')")]
    [InlineData("('A1 b2_c'):match('%W+'), ('tab\\tx'):match('%s'), ('\\0a'):match('%z*'), ('ctrl\\1'):match('%c'), ('Punct!?'):match('%p+'), ('HeLLo'):match('%u+'), ('hex ff0A'):match('%x+', 5)")]
    [InlineData("('hello'):match('l*', 3), ('hello'):match('l-o'), ('hello'):match('h?e'), ('hello'):match('x?h'), ('THE END'):match('%f[%w]%w+$'), ('aaa'):match('^(a*)(a)$')")]
    // gmatch
    [InlineData("(function() local t = {} for w in ('one two  three'):gmatch('%a+') do t[#t + 1] = w end return table.concat(t, '|') end)()")]
    [InlineData("(function() local t = {} for k, v in ('k=v, x=y'):gmatch('(%w+)=(%w+)') do t[#t + 1] = k .. v end return table.concat(t, '|') end)()")]
    [InlineData("(function() local t = {} for p in ('abc'):gmatch('()') do t[#t + 1] = p end return table.concat(t, '|') end)()")]
    [InlineData("(function() local t = {} for w in ('ab cd'):gmatch('%a*') do t[#t + 1] = '[' .. w .. ']' end return table.concat(t) end)()")]
    [InlineData("(function() local t = {} for w in ('hello'):gmatch('l', 4) do t[#t + 1] = w end for w in ('^a^a'):gmatch('^a') do t[#t + 1] = w end return table.concat(t, '|') end)()")]
    // gsub
    [InlineData("('hello world'):gsub('o', '0'), ('hello'):gsub('', '-'), ('abc'):gsub('%w', '%0%0'), ('abc'):gsub('(%w)', '%1-'), ('x'):gsub('x', '%%')")]
    [InlineData("('hello world'):gsub('(%w+)', {hello = 'HI'}), ('abc'):gsub('%w', function(c) return c:upper() end), ('abc'):gsub('%w', function() return nil end)")]
    [InlineData("('abc'):gsub('^a', 'X'), ('aaa'):gsub('a', 'b', 2), ('abc'):gsub('', ''), ('a b'):gsub('%s*', '_'), ('abc'):gsub('b', 5), ('abc'):gsub('b', 2.5), ('abab'):gsub('()b', '%1')")]
    [InlineData("('abc'):gsub('%w', {a = 1, b = true}), ('a,b,,c'):gsub(',', ';', 0), ('hello'):gsub('l+', function(m) return #m end), ('abc'):gsub('.', {}, 1)")]
    // errors
    [InlineData("('a'):find('%')")]
    [InlineData("('a'):find('[a')")]
    [InlineData("('a'):match('(()')")]
    [InlineData("('a'):match('%1')")]
    [InlineData("('a'):match('a)')")]
    [InlineData("('a'):match('%f')")]
    [InlineData("('a'):match('%b')")]
    [InlineData("('a'):gsub('a', '%2')")]
    [InlineData("('a'):gsub('a', '%x')")]
    [InlineData("('a'):gsub('a', function() return {} end)")]
    // (As functions: for a method call with a bad argument the wrappers count the string itself.)
    [InlineData("string.gsub('a', 'a')")]
    [InlineData("string.find('a', 'a', {})")]
    [InlineData("('a'):match(('(a)'):rep(33))")]
    [InlineData("('a'):rep(300):match(('a?'):rep(300))")]
    // long subjects, which go to the counting matcher with the default limit too
    [InlineData("(('word  '):rep(20000)):gsub('%s+', ' '):len(), select(2, (('k=v;'):rep(5000)):gsub('(%w)=(%w)', '%2=%1')), (('ab'):rep(50000) .. 'c'):find('b*c')")]
    public void The_counting_matcher_reads_as_the_standard_one(string expressions)
    {
        var expected = Untouched(expressions);
        _lua.PatternCostLimit = 0;
        Assert.Equal(expected, Ours(expressions));
        // With a limit of 2e6 short cases need not go to the counting matcher, so the usual route
        // is compared as well.
        _lua.PatternCostLimit = 2e6;
        Assert.Equal(expected, Ours(expressions));
    }

    [Fact]
    public void A_backtracking_pattern_stops_at_the_budget_at_the_scripts_line()
    {
        // The budget applies to each DoString, so the five scripts do not use up one another's
        // time. In the last one pcall catches the first stop, and the endless loop behind it must
        // be ended all the same.
        _lua.TimeBudget = TimeSpan.FromMilliseconds(200);
        foreach (var code in new[]
        {
            "local a = string.find(('a'):rep(40), ('a*'):rep(40) .. 'b')",
            "local a = ('a'):rep(3000):match('(.-)(.-)(.-)b')",
            "for w in ('a'):rep(5000):gmatch('a-a-a-b') do end",
            "local s = ('a'):rep(2000):gsub('.-.-.-b', '')",
            "local ok = pcall(string.find, ('a'):rep(40), ('a*'):rep(40) .. 'b') while true do end",
        })
        {
            var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "Slow"));
            Assert.Equal("Slow:1: time budget exceeded", e.Message);
        }

        Assert.Equal("ok", _lua.DoString("return ('ok'):match('%a+')", "After")[0]);
    }

    private string Ours(string expressions)
    {
        // The text goes in as a global, so its quotes and backslashes need no escaping. It stays
        // set until the next call overwrites it.
        _lua.SetGlobal("CASE", expressions);
        // Both ways out of Harness return one string, so the cast holds for failing cases too.
        return (string)_lua.DoString(Harness, "Harness")[0]!;
    }

    private static string Untouched(string expressions)
    {
        // A new state for every call, so nothing one case leaves behind can touch the expected
        // text of another.
        using var plain = new KeraLua.Lua(openLibs: true) { Encoding = System.Text.Encoding.UTF8 };
        plain.PushString(expressions);
        plain.SetGlobal("CASE");
        // DoString returns true on an error, so false means Harness ran and its string is on top
        // of the stack.
        Assert.False(plain.DoString(Harness));
        return plain.ToString(-1, false);
    }
}
