/*
 * Runs the same Lua chunk in two interpreters and asserts that the outcomes read the same. The
 * Harness script loads the global CASE under the name Std, calls it with pcall and renders the
 * success flag and every result as one text, so CASE has to be set before Harness runs. Ours does
 * this in the LuaHost, Untouched in a plain KeraLua state after the Removed script, and Reference
 * in a separate lua5.4 process. Another theory checks that writes to objects under CS raise an
 * error and leave Counter.Ping a function.
 */
using System.Diagnostics;
using Platform.Lua;
using Platform.Tests.Lua.Fixtures;
using LuaStatus = KeraLua.LuaStatus;

namespace Platform.Tests.Lua;

/// <summary>
/// The game's state against an untouched one: each case runs the same chunk in both and the
/// results (values, or the error message) must read the same. The untouched state only loses
/// what the game removes on purpose (files, processes, debug, bytecode, modules), so every other
/// difference is one a game author would meet.
/// </summary>
[Collection("Counter statics")]
public sealed class StandardStateTests : IDisposable
{
    // Turns the case's results into one text the same way in both states; captured before the case runs.
    private const string Harness = """
        local type, tostring, select, format, mtype, concat, pcall, load = type, tostring, select, string.format, math.type, table.concat, pcall, load
        local function show(v)
          local t = type(v)
          if t == "number" then return mtype(v) == "integer" and tostring(v) or format("%.17g", v) end
          if t == "string" then return format("%q", v) end
          if t == "nil" or t == "boolean" then return tostring(v) end
          return t
        end
        local function all(...)
          local out = {}
          for i = 1, select("#", ...) do out[i] = show((select(i, ...))) end
          return concat(out, ", ")
        end
        local case = load(CASE, "@Std")
        return all(pcall(case))
        """;

    // What the game removes on purpose, removed from the untouched state too.
    private const string Removed = """
        io = nil
        os = { time = os.time, clock = os.clock, date = os.date, difftime = os.difftime }
        loadfile, dofile, package, require = nil, nil, nil, nil
        debug = { traceback = debug.traceback }
        string.dump = nil
        """;

    /// <summary>
    /// One host for each data row, since xUnit builds a new instance every time. The cases replace
    /// library functions and set a metatable on _G, which would otherwise leak into later rows.
    /// </summary>
    private readonly LuaHost _lua = new();

    /// <summary>
    /// The read-only cases reach Counter through CS.Platform.Tests.Lua.Fixtures.Counter, so it is
    /// registered before any chunk runs.
    /// </summary>
    public StandardStateTests() => _lua.RegisterClass(typeof(Counter));

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The compared text starts with pcall's flag. The chunk that sets x = 1 and _G.y = 2 reads
    /// "true, 1, 2, true", and one that raises reads false followed by its quoted message, so
    /// errors are compared like values. Floats are written with 17 significant digits, enough to
    /// tell any two finite doubles apart. Tables and functions appear only as their type name,
    /// which is why a chunk tests identity itself, as in got == e.
    /// </summary>
    [Theory]
    // Library tables and globals extended, replaced and put back at load time.
    [InlineData("function string.trim(s) return (s:gsub('^%s+', ''):gsub('%s+$', '')) end return ('  x '):trim()")]
    [InlineData("table.shallow_copy = function(t) local r = {} for k, v in pairs(t) do r[k] = v end return r end local c = table.shallow_copy({1, 2, 3}) return #c, c[3]")]
    [InlineData("math.pow = math.pow or function(a, b) return a ^ b end return math.pow(2, 10)")]
    [InlineData("local p = print local seen print = function(...) seen = ... end print('hi') print = p return seen, print == p")]
    [InlineData("local ts = tostring tostring = function() return 'X' end local a = tostring(1) tostring = ts return a, tostring(1)")]
    [InlineData("string.rep = nil return ('x'):rep(2)")]
    [InlineData("getmetatable('').__index.shout = function(s) return s:upper() .. '!' end return ('hi'):shout(), getmetatable('').__index == string")]
    [InlineData("rawset(_G, 'print', nil) return rawget(_G, 'print'), print")]
    [InlineData("rawset(string, 'rep', nil) return string.rep, rawget(string, 'rep')")]
    [InlineData("math.pi = 3 coroutine.create = nil table.insert = nil return math.pi, coroutine.create, table.insert")]
    [InlineData("setmetatable(string, {__index = function(_, k) return k end}) return string.anything, ('a'):upper()")]
    [InlineData("_G.pcall = nil return pcall")]
    [InlineData("x = 1 _G.y = 2 return rawget(_G, 'x'), y, _G._G == _G")]
    [InlineData("setmetatable(_G, {__newindex = function(t, k) error('no global ' .. k, 2) end}) return pcall(function() z = 1 end)")]
    [InlineData("local mt = {__index = function(_, k) return 'missing ' .. k end} setmetatable(_G, mt) return getmetatable(_G) == mt, nope, type(print)")]
    // next, rawget and pairs see the real entries.
    [InlineData("return rawget(_G, 'print') == print, rawget(string, 'format') == string.format, rawget(_G, 'string') == string, rawlen(string)")]
    [InlineData("local ks = {} for k in pairs(string) do ks[#ks + 1] = k end table.sort(ks) return table.concat(ks, ' ')")]
    [InlineData("local ks = {} for k in pairs(table) do ks[#ks + 1] = k end table.sort(ks) return table.concat(ks, ' ')")]
    [InlineData("local ks = {} for k in pairs(coroutine) do ks[#ks + 1] = k end table.sort(ks) return table.concat(ks, ' ')")]
    [InlineData("local k = next(utf8) return k ~= nil and utf8[k] == rawget(utf8, k)")]
    [InlineData("local n = 0 for k, v in pairs(_G) do if rawget(_G, k) ~= v then n = n + 1 end end return n")]
    [InlineData("local function count(t) local n = 0 for _ in next, t do n = n + 1 end return n end local a = count(math) math.extra = 1 return count(math) - a")]
    // coroutine.wrap as the standard one.
    [InlineData("local co = coroutine.wrap(function() local x <close> = setmetatable({}, {__close = function() error('in close') end}) error('in body') end) return co()")]
    [InlineData("local co co = coroutine.wrap(function() return co() end) return co()")]
    [InlineData("local co = coroutine.wrap(function() coroutine.yield(1) return 2 end) return co(), co(), pcall(co)")]
    [InlineData("local co = coroutine.wrap(function(...) return select('#', ...), ... end) return co(nil, nil)")]
    [InlineData("local e = {} local ok, got = pcall(coroutine.wrap(function() error(e) end)) return ok, got == e")]
    [InlineData("local co = coroutine.wrap(function() error('up', 2) end) return co()")]
    [InlineData("local co = coroutine.create(function() local x <close> = setmetatable({}, {__close = function() error('c') end}) coroutine.yield() end) coroutine.resume(co) return coroutine.close(co)")]
    [InlineData("local co = coroutine.wrap(function() return coroutine.isyieldable(), coroutine.status(coroutine.running()) end) return co()")]
    [InlineData("return coroutine.resume(coroutine.running())")]
    [InlineData("return coroutine.wrap(function() return coroutine.close(coroutine.running()) end)()")]
    // collectgarbage with every standard option.
    [InlineData("return collectgarbage('stop'), collectgarbage('isrunning'), collectgarbage('restart'), collectgarbage('isrunning')")]
    [InlineData("local a = collectgarbage('setpause', 150) return a, collectgarbage('setpause', a)")]
    [InlineData("local a = collectgarbage('setstepmul', 300) return a, collectgarbage('setstepmul', a)")]
    [InlineData("return collectgarbage('incremental', 100, 100, 13), collectgarbage('generational', 20, 100), collectgarbage('incremental')")]
    [InlineData("return collectgarbage('count') > 0, type(collectgarbage('step', 0)), collectgarbage(), collectgarbage('collect')")]
    [InlineData("return collectgarbage('bogus')")]
    [InlineData("return collectgarbage(1)")]
    [InlineData("collectgarbage('stop') local t = {} for i = 1, 1000 do t[i] = {} end t = nil collectgarbage() collectgarbage('restart') return collectgarbage('isrunning')")]
    public void A_chunk_reads_the_same_as_in_an_untouched_state(string code) =>
        Assert.Equal(Untouched(code), Ours(code));

    // The host's own objects stay read-only whatever scripts do to the library.
    [Theory]
    [InlineData("CS.Platform = {}")]
    [InlineData("rawset(CS, 'Platform', {})")]
    [InlineData("CS.Platform.Tests.Lua.Fixtures.Counter.Ping = print")]
    [InlineData("rawset(CS.Platform.Tests.Lua.Fixtures.Counter, 'Ping', print)")]
    [InlineData("setmetatable(CS.Platform.Tests.Lua.Fixtures.Counter, {})")]
    [InlineData("getmetatable(CS.Platform.Tests.Lua.Fixtures.Counter()).__index = nil")]
    public void Host_objects_stay_read_only(string attack)
    {
        // The case's statement runs in the same chunk after string has been extended and print
        // replaced, so the refusal is checked in a state whose library the script has already
        // changed.
        Assert.Throws<LuaScriptException>(() => _lua.DoString("string.trim = function(s) return s end print = function() end\n" + attack, "Attack"));
        // An exception alone would not show that nothing was written, so a second chunk on the
        // same host walks the path again. Had CS.Platform become an empty table, indexing
        // Tests.Lua would raise here.
        Assert.Equal("function", _lua.DoString("return type(CS.Platform.Tests.Lua.Fixtures.Counter.Ping)", "After")[0]);
    }

    // The 5.3 compatibility functions against the reference interpreter (Debian's lua5.4, built with them).
    // They are Lua functions here, so a bad argument in a tail call ("return math.pow(2)") names
    // no line; the error cases call them as statements.
    [Theory]
    [InlineData("return math.pow(2, 10), math.pow(2, 0.5), math.pow(-8, 1/3), math.pow('3', 2), math.pow(0, -1)")]
    [InlineData("return math.ldexp(0.5, 4), math.ldexp(1, 1024), math.ldexp(1, -1074), math.ldexp(3, -1075), math.ldexp(-0.0, 3), math.ldexp(1, 2^32 + 3)")]
    [InlineData("return math.frexp(8), math.frexp(-3.5), math.frexp(0), math.frexp(5e-324), math.frexp(1.7976931348623157e308)")]
    [InlineData("return math.frexp(1/0), math.frexp(-1/0), math.frexp(-0.0), math.frexp(2^-1030), math.frexp(3)")]
    [InlineData("local m, e = math.frexp(0/0) return m ~= m, e")]
    [InlineData("return math.log10(1000), math.log10(2), math.log10(0), math.log10(-1) ~= math.log10(-1), math.log10('100')")]
    [InlineData("return math.cosh(1), math.sinh(1), math.tanh(1), math.cosh(-0.5), math.sinh(710), math.tanh(-20), math.sinh(-0.0)")]
    [InlineData("local r = math.ldexp(1.5) return r")]
    [InlineData("local r = math.ldexp(1, 1.5) return r")]
    [InlineData("local r = math.pow(2) return r")]
    [InlineData("local r = math.cosh({}) return r")]
    [InlineData("local r = math.frexp('x') return r")]
    [InlineData("local r = math.tanh() return r")]
    public void Compatibility_maths_matches_the_reference_interpreter(string code)
    {
        // A call in the middle of a return list keeps only its first value and the last call keeps
        // them all. In the row ending with math.frexp(3), that call therefore adds both 0.75 and 2
        // (0.75 * 2^2 = 3), while the earlier ones add just their fraction.
        var reference = Reference(code);
        // Null means that the interpreter could not be started. The test fails instead of passing
        // quietly, since without the reference nothing would have been compared.
        if (reference is null)
        {
            Assert.Fail("lua5.4 is not installed (.ci/run installs it)");
        }

        Assert.Equal(reference, Ours(code));
    }

    /// <summary>
    /// Hands the chunk over as the value of a global instead of pasting it into the Harness source,
    /// so its quotes and backslashes need no escaping.
    /// </summary>
    private string Ours(string code)
    {
        _lua.SetGlobal("CASE", code);
        // Harness returns exactly one string. An error raised by the case is caught by the pcall
        // inside it and becomes part of that string, so it does not surface as an exception here.
        return (string)_lua.DoString(Harness, "Harness")[0]!;
    }

    /// <summary>
    /// Builds a new state for every call, so a chunk that alters the standard tables affects only
    /// its own run.
    /// </summary>
    private static string Untouched(string code)
    {
        using var plain = new KeraLua.Lua(openLibs: true);
        // KeraLua's DoString returns true on an error, hence the False. This has to come before
        // the case: the one listing the keys of string, for example, would otherwise find dump in
        // this state.
        Assert.False(plain.DoString(Removed));
        plain.PushString(code);
        // Pops the text pushed above and stores it under the name that Harness reads.
        plain.SetGlobal("CASE");
        Assert.Equal(LuaStatus.OK, plain.LoadString(Harness, "@Harness"));
        // Asks for one result, which leaves the rendered text on top of the stack. The status is
        // OK even when the case raises, because the inner pcall has already caught the error.
        Assert.Equal(LuaStatus.OK, plain.PCall(0, 1, 0));
        return plain.ToString(-1, false);
    }

    /// <summary>
    /// Writes the chunk and a runner script to a temporary directory, runs lua5.4 there and returns
    /// what it prints, or null if the program cannot be started.
    /// </summary>
    private static string? Reference(string code)
    {
        // A new directory for each call, so runs never share the Std and run.lua files.
        var dir = Directory.CreateTempSubdirectory("lua-ref-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(dir, "Std"), code);
            // The added first line does not shift the line numbers in the case's messages, because
            // the case is compiled as a chunk of its own and counts from 1. The relative name Std
            // works because the process starts in this directory.
            File.WriteAllText(Path.Combine(dir, "run.lua"), "CASE = io.open('Std'):read('a')\n" + Harness);
            // The argument list needs no shell quoting. The inner parentheses cut dofile's results
            // to one value, and io.write adds no newline, so the output can be compared with Ours
            // as it stands.
            var start = new ProcessStartInfo("lua5.4", ["-e", "io.write((dofile('run.lua')))"])
            {
                WorkingDirectory = dir,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            using var p = Process.Start(start);
            // Read before waiting: a child blocked on a full output pipe would never exit, and
            // WaitForExit would hang.
            var output = p!.StandardOutput.ReadToEnd();
            p.WaitForExit();
            // The case's own errors are part of the output, so a non-zero exit code means the
            // runner itself failed; its error stream then becomes the assertion's message.
            Assert.True(p.ExitCode == 0, p.StandardError.ReadToEnd());
            return output;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            // Process.Start throws this when the executable is not found. The caller turns the
            // null into a failure that says what to install.
            return null;
        }
        finally
        {
            // Runs on every path, including the null one. The delete is recursive because the
            // directory holds the two files written above.
            Directory.Delete(dir, true);
        }
    }
}
