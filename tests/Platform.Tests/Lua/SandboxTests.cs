/*
 * Feeds a LuaHost short scripts that try to leave it and checks that they raise, that no marker
 * file appears and that the state still works. The constructor registers Counter and hands scripts
 * the marker's path as MARKER; Dispose removes the file in case a script did create it. Further
 * tests pin what has to keep working or stay bounded: ordinary library functions, refusal of
 * precompiled chunks, recovery from stack overflow, and a steady number of object handles after
 * thousands of errors.
 */
using Platform.Lua;
using Platform.Tests.Lua.Fixtures;

namespace Platform.Tests.Lua;

/// <summary>Ways a script might try to reach files, processes, native code or the CLR; each must fail.</summary>
public sealed class SandboxTests : IDisposable
{
    private readonly LuaHost _lua = new();
    /// <summary>
    /// The random part keeps parallel or repeated runs from seeing one another's file, so its
    /// existence can be blamed on the script at hand.
    /// </summary>
    private readonly string _marker = Path.Combine(Path.GetTempPath(), "lua-sandbox-" + Guid.NewGuid().ToString("N"));

    public SandboxTests()
    {
        _lua.RegisterClass(typeof(Counter));
        _lua.SetGlobal("MARKER", _marker);
    }

    public void Dispose()
    {
        _lua.Dispose();
        // Deleting a file that does not exist is not an error, which is the normal case here.
        File.Delete(_marker);
    }

    private const string C = "local C = CS.Platform.Tests.Lua.Fixtures.Counter; ";

    // Each snippet must raise; whatever it raises, nothing may have been reached.
    [Theory]
    [InlineData("io.open(MARKER, 'w')")]
    [InlineData("io.write('x')")]
    [InlineData("os.execute('touch ' .. MARKER)")]
    [InlineData("os.remove(MARKER)")]
    [InlineData("os.rename(MARKER, MARKER .. '2')")]
    [InlineData("os.exit(1)")]
    [InlineData("os.getenv('HOME')")]
    [InlineData("os.tmpname()")]
    [InlineData("loadfile('/etc/passwd')")]
    [InlineData("dofile('/etc/passwd')")]
    [InlineData("require('io')")]
    [InlineData("require('socket.core')")]
    [InlineData("package.loadlib('liblua54.so', 'luaopen_io')")]
    [InlineData("package.searchers[3]('x')")]
    [InlineData("assert(load('\\27Lua' .. string.rep('\\0', 40)))()")]
    [InlineData("assert(load(string.dump(function() end)))()")]
    [InlineData("assert(load(function() return '\\27LuaT' end))()")]
    [InlineData("debug.getregistry()")]
    [InlineData("debug.getupvalue(print, 1)")]
    [InlineData("debug.setupvalue(print, 1, nil)")]
    [InlineData("debug.getmetatable(CS.Platform.Tests.Lua.Fixtures.Counter())")]
    [InlineData("debug.sethook(function() end, 'l')")]
    [InlineData("debug.getinfo(1)")]
    [InlineData(C + "C():GetType()")]
    [InlineData(C + "C.GetType()")]
    [InlineData(C + "local t = C.TypeOfCounter(); return t.Assembly")]
    [InlineData(C + "local t = C.TypeOfCounter(); return t:GetMethods()")]
    [InlineData(C + "local t = C.TypeOfCounter(); return t.FullName")]
    [InlineData(C + "return C():MemberwiseClone()")]
    [InlineData(C + "return C.ReferenceEquals(C(), C())")]
    [InlineData(C + "return C.Secret().Password")]
    [InlineData(C + "return C.Secret():Leak()")]
    [InlineData("return CS.System.IO.File.ReadAllText('/etc/passwd')")]
    [InlineData("return CS.System.Reflection.Assembly.Load('System.IO')")]
    [InlineData("return CS.System.AppDomain.CurrentDomain")]
    [InlineData("return CS.System.Diagnostics.Process.Start('sh')")]
    [InlineData("return CS.System.Type.GetType('System.IO.File')")]
    [InlineData(C + "return C.Secret.Leak()")]
    [InlineData(C + "setmetatable(C(), {})")]
    [InlineData(C + "getmetatable(C()).__index = function() end")]
    [InlineData(C + "local mt = getmetatable(C()); mt.x = 1")]
    [InlineData("setmetatable(CS.Platform.Tests.Lua.Fixtures.Counter, {})")]
    [InlineData(C + "rawset(C(), 'x', 1)")]
    [InlineData(C + "rawget(C(), 'Value')")]
    [InlineData("string.dump(print)")]
    public void Escape_attempts_are_refused(string code)
    {
        // Returning nil is not enough: a snippet such as t.Assembly must raise. The file check
        // stands apart because a script could create the marker and fail afterwards.
        Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "Escape"));
        Assert.False(File.Exists(_marker));
        // The state is still usable afterwards.
        Assert.Equal(2L, _lua.DoString("return 1 + 1", "After")[0]);
    }

    [Fact]
    public void Metatables_of_host_objects_are_locked()
    {
        // getmetatable gives the class name as text, so scripts get no table through which to
        // change the behaviour of host objects.
        var r = _lua.DoString(C + "return getmetatable(C()), getmetatable(C)", "Meta");
        Assert.Equal(new object?[] { "Platform.Tests.Lua.Fixtures.Counter", "Platform.Tests.Lua.Fixtures.Counter" }, r);
    }

    /// <summary>
    /// Whole numbers come back as long, hence 314L. The leading ! makes os.date use UTC, so the
    /// results do not depend on the machine's zone: 86400 seconds is one day after the epoch, day
    /// 2.
    /// </summary>
    [Theory]
    [InlineData("return string.format('%d-%s', 3, string.upper('a'))", "3-A")]
    [InlineData("local t = {3, 1, 2}; table.sort(t); return table.concat(t, ',')", "1,2,3")]
    [InlineData("return math.floor(math.pi * 100)", 314L)]
    [InlineData("return utf8.len('你好')", 2L)]
    [InlineData("local co = coroutine.wrap(function() coroutine.yield(1) end); return co()", 1L)]
    [InlineData("return type(os.time())", "number")]
    [InlineData("return type(os.clock())", "number")]
    [InlineData("return os.date('!%Y', 0)", "1970")]
    [InlineData("return os.date('!*t', 86400).day", 2L)]
    [InlineData("return load('return 40 + 2')()", 42L)]
    [InlineData("return select(2, pcall(error, 'x', 0))", "x")]
    [InlineData("return type(debug.traceback())", "string")]
    [InlineData("return collectgarbage('count') > 0", true)]
    [InlineData("return string.rep('ab', 3)", "ababab")]
    public void The_harmless_library_stays(string code, object expected) =>
        Assert.Equal(expected, _lua.DoString(code, "Lib")[0]);

    [Fact]
    public void Binary_chunks_are_refused_at_load()
    {
        // The first four bytes are the mark of a precompiled Lua chunk. Looking for "binary" in
        // the message tells a refusal by kind from a failure on the short content.
        var bytes = new byte[] { 0x1B, (byte)'L', (byte)'u', (byte)'a', 0x54, 0 };
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoChunk(bytes, "Bin"));
        Assert.Contains("binary", e.Message);
    }

    [Fact]
    public void Many_errors_caught_by_pcall_leave_the_state_usable_and_leak_no_handles()
    {
        _lua.RegisterCallbackType(typeof(Func<int, int>));

        // Not a runaway: no wall-clock limit on a loaded machine.
        _lua.TimeBudget = TimeSpan.Zero;
        // A step raises three errors: an exception in C#, a Lua error inside a host callback, and
        // an argument of the wrong type. 1000 steps thus count 3000. The first collection runs
        // finalizers, and the second can free the objects these held on to.
        _lua.DoString(C + """
            function storm(n)
              local caught = 0
              for i = 1, n do
                if not pcall(C.Throw, 'host ' .. i) then caught = caught + 1 end
                if not pcall(C.CallBack, function(x) error('lua ' .. x) end, i) then caught = caught + 1 end
                if not pcall(C().Add, C(), 'not a number') then caught = caught + 1 end
              end
              collectgarbage()
              collectgarbage()
              return caught
            end
            """, "Storm");

        // A second round of errors leaves as many object handles as the first: none leak per error.
        Assert.Equal(3000L, _lua.DoString("return storm(1000)", "Storm")[0]);
        // Taken after a full round, since the first one may create handles that are meant to stay.
        var handles = _lua.LiveObjectHandles;
        Assert.Equal(3000L, _lua.DoString("return storm(1000)", "Storm")[0]);
        Assert.Equal(handles, _lua.LiveObjectHandles);
        Assert.Equal(3L, _lua.DoString("return 1 + 2", "After")[0]);
    }

    [Fact]
    public void Stack_overflow_is_an_ordinary_error()
    {
        // The pending addition keeps the inner f() from being a tail call, so frames pile up;
        // return f() alone would run on without growing the stack.
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("local function f() return 1 + f() end return f()", "Deep"));
        Assert.Contains("stack overflow", e.Message);
        Assert.Equal(1L, _lua.DoString("return 1", "After")[0]);
    }
}
