/*
 * Runs small Lua chunks through a LuaHost and checks what they return or raise. One theory
 * flattens the results into a single text through Run and Show and compares it with the answer
 * written beside the chunk. The other compares the message of the LuaScriptException with the one
 * StandardError gets from a plain KeraLua state running the same chunk. Both name the chunk Std,
 * because that name is part of the expected messages, as in "Std:1: boom".
 */
using Platform.Lua;
using LuaStatus = KeraLua.LuaStatus;

namespace Platform.Tests.Lua;

/// <summary>
/// The kept libraries behave as Lua 5.4's manual says, inside the sandbox. Each case is a chunk
/// and the text its results read as (joined with ","), so a case states the manual's answer.
/// </summary>
public sealed class StandardLuaTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for every data row and disposes it afterwards, so a
    /// chunk may set globals or switch the collector's mode without the next row seeing it.
    /// </summary>
    private readonly LuaHost _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The comma is not escaped, so a comma inside a returned string looks like a separator. The
    /// table.insert row reads "0,1,2,3,3,3": the first four numbers are one concatenated string,
    /// then comes the removed value 3, then the remaining length 3.
    /// </summary>
    private string Run(string code) => string.Join(",", _lua.DoString(code, "Std").Select(Show));

    /// <summary>
    /// Gives each result a fixed spelling that does not depend on the machine. Booleans need their
    /// own arm because .NET would write "True", and doubles use the invariant culture so the
    /// decimal separator is a point. A whole double prints without a fraction, so 7 // 2 and 7.0 //
    /// 2 both read "3"; a case that cares about the subtype has to ask math.type. Tables and
    /// functions show only their kind, so a chunk must compare their identity or fields itself.
    /// Integers and strings take the last arm.
    /// </summary>
    private static string Show(object? v) => v switch
    {
        null => "nil",
        bool b => b ? "true" : "false",
        double d => d.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        byte[] bytes => "bytes:" + Convert.ToHexString(bytes),
        LuaTable => "table",
        LuaFunction => "function",
        _ => v.ToString() ?? "?",
    };

    /// <summary>
    /// A backslash meant for Lua is doubled, since the chunk sits in a C# literal: '\\1\\2' reaches
    /// Lua as the bytes 1 and 2, which '&lt;i2' reads as 1 + 2 * 256 = 513, followed by the next
    /// position, 3. Numbers joined to '' inside the chunk test Lua's own formatting, while bare
    /// numbers are formatted by Show. In the first coroutine row, resuming with 1 yields 1 + 1 = 2,
    /// then resuming with 10 makes b 10 and returns 20, which leaves the coroutine dead.
    /// </summary>
    [Theory]
    // string
    [InlineData("return string.format('%5.2f|%-3d|%q', 3.14159, 7, 'a\\n')", " 3.14|7  |\"a\\\n\"")]
    [InlineData("local a, b = ('hello'):find('l') return a, b, ('hello'):find('xyz')", "3,3,nil")]
    [InlineData("return string.match('key = value', '(%w+)%s*=%s*(%w+)')", "key,value")]
    [InlineData("return string.gsub('hello world', 'o', '0')", "hell0 w0rld,2")]
    [InlineData("local t = {} for w in string.gmatch('a,b,,c', '([^,]*)') do t[#t+1] = '[' .. w .. ']' end return table.concat(t)", "[a][b][][c]")]
    [InlineData("return ('abc'):sub(-2), ('abc'):sub(2, 100), ('abc'):rep(2, '-')", "bc,bc,abc-abc")]
    [InlineData("return string.byte('A'), string.char(72, 105), #'\\0\\0'", "65,Hi,2")]
    [InlineData("return string.pack('<i4', 1):byte(1, -1)", "1,0,0,0")]
    [InlineData("return string.unpack('<i2', '\\1\\2')", "513,3")]
    [InlineData("return ('%d'):format(3.0)", "3")]
    [InlineData("return pcall(string.format, '%d', 3.5)", "false,bad argument #2 to 'string.format' (number has no integer representation)")]
    // table
    [InlineData("local t = {5, 2, 8} table.sort(t, function(a, b) return a > b end) return table.concat(t, ' ')", "8 5 2")]
    [InlineData("local t = {1, 2} table.insert(t, 1, 0) table.insert(t, 3) return table.concat(t, ','), table.remove(t), #t", "0,1,2,3,3,3")]
    [InlineData("return table.unpack({1, 2, 3}, 2)", "2,3")]
    [InlineData("local p = table.pack(1, nil, 3) return p.n, p[3]", "3,3")]
    [InlineData("return table.concat(table.move({1, 2, 3}, 1, 3, 2, {}), ',', 2, 4)", "1,2,3")]
    // math and numbers
    [InlineData("return math.type(1), math.type(1.0), math.type('1')", "integer,float,nil")]
    [InlineData("return 7 // 2, 7.0 // 2, 7 % -3, -7 % 3, 2^10", "3,3,-2,2,1024")]
    [InlineData("return 1 / 0 > math.maxinteger, math.mininteger // -1, math.maxinteger + 1 == math.mininteger", "true,-9223372036854775808,true")]
    [InlineData("return math.tointeger(3.0), math.tointeger(3.5), 3 == 3.0, math.ult(1, -1)", "3,nil,true,true")]
    [InlineData("return math.floor(-3.5), math.ceil(-3.5), math.abs(math.mininteger), math.fmod(7, 3)", "-4,-3,-9223372036854775808,1")]
    [InlineData("return 10 .. '', 1e15 .. '', 2^63 .. '', -0.0 .. ''", "10,1e+15,9.2233720368548e+18,-0.0")]
    [InlineData("return tonumber('0x10'), tonumber('10', 2), tonumber(' 5 '), tonumber('5x'), tonumber('z', 36)", "16,2,5,nil,35")]
    [InlineData("return '10' + 1, '3.0' * 2, 10 == '10'", "11,6,false")]
    [InlineData("return 3 & 5, 3 | 5, 3 ~ 5, ~0, 1 << 62, 1 >> 1", "1,7,6,-1,4611686018427387904,0")]
    [InlineData("return pcall(function() return 1.5 & 1 end)", "false,Std:1: number has no integer representation")]
    // utf8
    [InlineData("return utf8.char(72, 20320), utf8.len('你好'), utf8.codepoint('你好', 1, -1)", "H你,2,20320,22909")]
    [InlineData("local n, at = utf8.len('\\xff') return n, at, utf8.offset('你好', 2)", "nil,1,4")]
    [InlineData("local t = {} for p, c in utf8.codes('aé') do t[#t+1] = p .. ':' .. c end return table.concat(t, ' ')", "1:97 2:233")]
    // coroutine
    [InlineData("local co = coroutine.create(function(a) local b = coroutine.yield(a + 1) return b * 2 end) local _, x = coroutine.resume(co, 1) local _, y = coroutine.resume(co, 10) return x, y, coroutine.status(co)", "2,20,dead")]
    [InlineData("local co = coroutine.wrap(function() error('boom') end) return pcall(co)", "false,Std:1: boom")]
    [InlineData("return coroutine.isyieldable(), coroutine.running() ~= nil", "false,true")]
    [InlineData("local co = coroutine.create(function() coroutine.yield() end) coroutine.resume(co) return coroutine.close(co), coroutine.status(co)", "true,dead")]
    [InlineData("return coroutine.resume(coroutine.create(function() return coroutine.resume(coroutine.running()) end))", "true,false,cannot resume non-suspended coroutine")]
    // os time functions
    [InlineData("return os.time({year = 2000, month = 1, day = 1, hour = 12}) - os.time({year = 2000, month = 1, day = 1, hour = 0})", "43200")]
    [InlineData("return os.date('!%Y-%m-%d %H:%M:%S', 86400 + 3661)", "1970-01-02 01:01:01")]
    [InlineData("return os.difftime(10, 4), type(os.clock())", "6,number")]
    // load, error, pcall, xpcall
    [InlineData("x = 5 return load('return x')()", "5")]
    [InlineData("local parts = {'return ', '4', '2'} local i = 0 return load(function() i = i + 1 return parts[i] end)()", "42")]
    [InlineData("return load('return y', 'c', 't', {y = 3})()", "3")]
    [InlineData("return load('syntax error here')", "nil,[string \"syntax error here\"]:1: syntax error near 'error'")]
    [InlineData("return load('return 1', 'n', 'b')", "nil,attempt to load a text chunk (mode is 'b')")]
    [InlineData("return load(function() error('reader') end)", "nil,Std:1: reader")]
    [InlineData("return select('#', load('return 1'))", "1")]
    [InlineData("return pcall(error, {code = 7})", "false,table")]
    [InlineData("return select(2, pcall(error, 'msg', 0)), select(2, pcall(error))", "msg,nil")]
    [InlineData("local function f() error('deep', 2) end return pcall(function() f() end)", "false,Std:1: deep")]
    [InlineData("return xpcall(function() error('e') end, function(m) return 'handled: ' .. m end)", "false,handled: Std:1: e")]
    [InlineData("return xpcall(function(a, b) return a + b end, print, 2, 3)", "true,5")]
    [InlineData("return select(2, pcall(error, setmetatable({}, {__tostring = function() return 'custom' end}))) ~= nil", "true")]
    // metatables
    [InlineData("local V = {} V.__index = V V.__add = function(a, b) return setmetatable({x = a.x + b.x}, V) end local a = setmetatable({x = 1}, V) return (a + a).x, getmetatable(a) == V", "2,true")]
    [InlineData("local t = setmetatable({}, {__index = function(_, k) return k .. '!' end, __len = function() return 9 end}) return t.hi, #t, rawlen(t)", "hi!,9,0")]
    [InlineData("local t = setmetatable({}, {__call = function(self, a) return a * 2 end, __tostring = function() return 'T' end}) return t(21), tostring(t)", "42,T")]
    [InlineData("local t = setmetatable({}, {__metatable = 'locked'}) return getmetatable(t), pcall(setmetatable, t, {})", "locked,false,cannot change a protected metatable")]
    [InlineData("local log = {} do local x <close> = setmetatable({}, {__close = function() log[#log+1] = 'closed' end}) end return log[1]", "closed")]
    [InlineData("local w = setmetatable({}, {__mode = 'k'}) w[{}] = 1 collectgarbage() return next(w)", "nil")]
    [InlineData("local n = 0 local t = setmetatable({}, {__newindex = function(t, k, v) n = n + 1 rawset(t, k, v) end}) t.a = 1 t.a = 2 return n, t.a", "1,2")]
    // goto, integer for loops, varargs
    [InlineData("local s = 0 for i = 1, 10 do if i % 2 == 0 then goto continue end s = s + i ::continue:: end return s", "25")]
    [InlineData("local n = 0 for i = math.maxinteger - 1, math.maxinteger do n = n + 1 end return n", "2")]
    [InlineData("local n = 0 for i = 1, 0 do n = n + 1 end for x = 1.0, 2.0, 0.5 do n = n + 1 end return n", "3")]
    [InlineData("local function f(...) return select('#', ...), select(-1, ...) end return f(1, nil, 3)", "3,3")]
    [InlineData("return ('x'):rep(3, ','), #{1, 2, 3, nil}, next({})", "x,x,x,3,nil")]
    // collectgarbage: the safe options keep their standard answers
    [InlineData("local n = 0 repeat n = n + 1 until collectgarbage('step') or n > 1000000 return n <= 1000000", "true")]
    [InlineData("return type(collectgarbage('count')), collectgarbage('isrunning'), collectgarbage()", "number,true,0")]
    [InlineData("return collectgarbage('generational'), collectgarbage('incremental')", "incremental,generational")]
    [InlineData("collectgarbage('generational') local n = collectgarbage('count') collectgarbage('incremental') return n > 0", "true")]
    public void Library_behaves_as_the_manual_says(string code, string expected) => Assert.Equal(expected, Run(code));

    // The messages of standard functions the sandbox replaces read as the originals do, at the
    // caller's line: compared with an untouched state running the same chunk.
    [Theory]
    [InlineData("load({})")]
    [InlineData("load('x', {})")]
    [InlineData("load('x', 'n', {})")]
    [InlineData("load()")]
    [InlineData("collectgarbage('x')")]
    [InlineData("collectgarbage({})")]
    [InlineData("collectgarbage('step', 'x')")]
    [InlineData("setmetatable(1, {})")]
    [InlineData("setmetatable({}, 1)")]
    [InlineData("setmetatable({})")]
    [InlineData("setmetatable(setmetatable({}, {__metatable = 1}), {})")]
    [InlineData("coroutine.create(1)")]
    [InlineData("coroutine.wrap()")]
    [InlineData("print(setmetatable({}, {__tostring = function() return {} end}))")]
    [InlineData("print(setmetatable({}, {__tostring = function() error('inner') end}))")]
    [InlineData("local f = coroutine.wrap(function() error('x') end) f()")]
    public void Replaced_functions_report_errors_as_the_standard_ones(string code)
    {
        // Taken first, and StandardError itself asserts that the chunk fails in the plain state,
        // so a row that raises nothing there is reported as a bad case instead of being compared.
        var expected = StandardError(code);
        // Assert.Throws accepts this exact exception type only, so an error that surfaces from the
        // host as any other type fails the row even if its text is right.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "Std"));
        // The whole message is compared, position included. A replacement that raised its error at
        // the wrong level would name another place than the standard function does, and fail here.
        Assert.Equal(expected, e.Message);
    }

    /// <summary>
    /// Gets the reference message by compiling and calling the chunk in a new state of its own,
    /// then reading the error value left on the stack.
    /// </summary>
    private static string StandardError(string code)
    {
        // The libraries must be open, or the functions under test would be nil and the message
        // would be about calling a nil value. The state is closed on return, after the message has
        // become a .NET string.
        using var plain = new KeraLua.Lua(openLibs: true);
        // The leading "@" makes Lua use the rest as the chunk's name, so messages begin "Std:1:"
        // and not with [string "Std"]. This step only compiles, so OK means that the chunk has no
        // syntax error and that any failure comes from running it.
        Assert.Equal(LuaStatus.OK, plain.LoadString(code, "@Std"));
        // No arguments, no results and no message handler. On failure Lua drops the function and
        // pushes the error value unchanged, even though no results were asked for.
        Assert.NotEqual(LuaStatus.OK, plain.PCall(0, 0, 0));
        // Index -1 is the top of the stack, where the failed call left its error. Passing false
        // reads the value without calling a __tostring metamethod, so no further Lua code runs
        // here.
        return plain.ToString(-1, false);
    }
}
