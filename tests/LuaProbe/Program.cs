using Platform.Lua;

// Each scenario once crashed the process (or could); it must now end with "survived" and exit 0.
var scenario = args.Length > 0 ? args[0] : string.Empty;
using var lua = new LuaHost(memoryLimit: 64L << 20);
lua.PrintSink = _ => { };

// Crash reproductions, not runaways: no wall-clock limit on a loaded machine.
lua.TimeBudget = TimeSpan.Zero;
lua.FrameTimeBudget = TimeSpan.Zero;
lua.RegisterFunction("big", a => [new string('x', (int)(long)a[0]!)]);
lua.RegisterFunction("bytes", a => [new byte[(int)(long)a[0]!]]);
lua.RegisterFunction("call", a => ((LuaFunction)a[0]!).Call());

var code = scenario switch
{
    // Memory almost full, then host calls from coroutines that push large values.
    "memory-in-coroutine" => """
        local keep = {}
        pcall(function() for i = 1, 1e9 do keep[i] = ('y'):rep(4096) .. i end end)
        for i = 1, 200 do
          local co = coroutine.create(function() return big(1 << 22), bytes(1 << 22) end)
          coroutine.resume(co)
          coroutine.wrap(function() pcall(big, 1 << 23) end)()
        end
        keep = nil
        collectgarbage()
        return 'survived'
        """,
    // A memory error inside Lua code that a host function called from a coroutine runs.
    "memory-nested" => """
        local keep = {}
        pcall(function() for i = 1, 1e9 do keep[i] = ('y'):rep(4096) .. i end end)
        for i = 1, 200 do
          local co = coroutine.create(function()
            return call(function() local t = {} for j = 1, 1e6 do t[j] = ('z'):rep(1024) .. j end end)
          end)
          coroutine.resume(co)
        end
        keep = nil
        collectgarbage()
        return 'survived'
        """,
    // Errors of every kind caught by pcall, through the host, many times over.
    "error-storm" => """
        for i = 1, 20000 do
          pcall(call, function() error({i}) end)
          pcall(call, function() error(nil) end)
          pcall(big, 'not a number')
          coroutine.resume(coroutine.create(function() call(function() error('x') end) end))
        end
        return 'survived'
        """,
    // A budget spent inside nested host calls and coroutines.
    "budget-nested" => """
        local ok = pcall(call, function() return coroutine.wrap(function() call(function() while true do end end) end)() end)
        return 'survived'
        """,
    _ => null,
};

if (code is null)
{
    Console.Error.WriteLine("unknown scenario: " + scenario);
    return 2;
}

if (scenario == "budget-nested")
{
    lua.InstructionBudget = 5_000_000;
}

try
{
    var result = lua.DoString(code, scenario);
    Console.WriteLine(result.Length > 0 ? result[0] : "no result");
}
catch (LuaScriptException e) when (scenario == "budget-nested" && e.Message.Contains("budget exceeded", StringComparison.Ordinal))
{
    Console.WriteLine("survived");
}

// The state is still sound afterwards.
Console.WriteLine(lua.DoString("return ('ok'):rep(2)", "after")[0]);
return 0;
