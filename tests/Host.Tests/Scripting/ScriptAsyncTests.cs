/*
 * Checks task chains, cookies and tool helpers as Lua code sees them. Each test runs small scripts
 * through the fixture, keeps its progress in Lua globals such as log, held and seen, and reads
 * them back with later Run calls. Frames advance just when the test steps the engine, so the text
 * between two steps shows which work ran at once and which waited.
 */
using Platform.Lua;

namespace Host.Tests.Scripting;

/// <summary>VAsync and Cookie as a script uses them, through the real export lists.</summary>
public sealed class ScriptAsyncTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_script_chain_picks_its_step_form_by_the_functions_parameters()
    {
        _f.Engine.Step();
        // The parameter count picks the form: a function without parameters is finished when it
        // returns, while one that takes next holds the chain until next is called. The second step
        // stores next in held, so the chain stops there until the test calls it.
        _f.Run("""
            local VAsync = CS.Vortel.VAsync
            log = {}
            ready = false
            local function frame() return CS.Platform.Engine.Time.frameCount end
            held = nil
            chain = VAsync.Start()
                :Then(function() log[#log + 1] = "plain" end)
                :Then(function(next) held = next end)
                :Then(function(next, kill) log[#log + 1] = "two"; next() end)
                :WaitForFrames(2)
                :When(function() return ready end, 10)
                :Then(function() log[#log + 1] = "ready" end)
            """);
        Assert.Equal("plain", _f.Run("return table.concat(log, ',')"));
        // Calling the stored next runs the following step inside the same call, which is why "two"
        // is in the log before another frame.
        _f.Run("held()");
        Assert.Equal("plain,two", _f.Run("return table.concat(log, ',')"));
        // Three frames outlast the two-frame wait, so what still holds the chain back now is the
        // condition on ready.
        _f.Engine.Step(3);
        Assert.Equal("plain,two", _f.Run("return table.concat(log, ',')"));
        _f.Run("ready = true");
        _f.Engine.Step();
        Assert.Equal("plain,two,ready", _f.Run("return table.concat(log, ',')"));

        // The first step finished before any other was appended: IsFinished was set then and stays set.
        Assert.Equal(true, _f.Run("return chain.IsFinished"));
        Assert.Empty(_f.Engine.Errors);
    }

    [Fact]
    public void A_script_cannot_send_a_lua_function_to_a_worker_thread()
    {
        // A Lua function is turned down when the step is appended, so the script itself gets the
        // error and not some later frame.
        var e = Assert.Throws<LuaScriptException>(() => _f.Run("CS.Vortel.VAsync.Start():Thread(function(next) next() end)"));
        Assert.Contains("cannot run a Lua function", e.Message);
        Assert.Equal(true, _f.Run("local s = CS.Vortel.CTaskState() s.Param = 'p' return s.IsOk and s.Param == 'p'"));
    }

    [Fact]
    public void Cookie_listeners_see_old_and_new_values_and_a_faulty_one_does_not_stop_the_rest()
    {
        // The faulty listener is registered first, so the good one's entry proves that the loop
        // goes on after an error. After the good one is removed, setting 20 leaves seen at its
        // single entry.
        _f.Run("""
            local Cookie = CS.Quillon.Cookie
            seen = {}
            Cookie.Define("coins", 10)
            local function bad() error("listener bug") end
            local function good(key, old, new) seen[#seen + 1] = key .. ":" .. tostring(old) .. "->" .. tostring(new) end
            Cookie.AddSetListener("coins", bad)
            Cookie.AddSetListener("coins", good)
            Cookie.Set("coins", 15)
            Cookie.RemoveSetListner("coins", good)
            Cookie.Set("coins", 20)
            """);
        Assert.Equal("coins:10->15", _f.Run("return table.concat(seen, ';')"));
        Assert.Equal(20L, _f.Run("return CS.Quillon.Cookie.Get('coins')"));
        Assert.Contains(_f.Engine.Errors, e => e.Contains("listener bug"));
        var wrongType = Assert.Throws<LuaScriptException>(() => _f.Run("CS.Quillon.Cookie.Set('coins', 'many')"));
        Assert.Contains("Cookie 'coins' holds a number, not a text", wrongType.Message);
        // A second Define returns false for a key that is already there.
        Assert.Equal(false, _f.Run("return CS.Quillon.Cookie.Define('coins', 1)"));
        Assert.Null(_f.Run("return CS.Quillon.Cookie.Get('nothing')"));
    }

    [Fact]
    public void A_script_reaches_the_tool_helpers_with_their_extra_results()
    {
        // The out values follow the return value as extra Lua results. They come back in ascending
        // order, so '5~3' gives 3.0 and 5.0.
        Assert.Equal("true 3.0 5.0", _f.Run("local ok, a, b = CS.Vortel.VTool.ParseMinMaxNumber('5~3') return tostring(ok) .. ' ' .. a .. ' ' .. b"));
        // 3723 seconds are 1 × 3600 + 2 × 60 + 3, hence 01:02:03.
        Assert.Equal("1.2K|01:02:03|Hello World", _f.Run("local T = CS.Vortel.VTool return T.HumanizeNumber(1234) .. '|' .. T.HumanizeTimeString(3723) .. '|' .. T.ToTitleCase('hello world')"));
        var e = Assert.Throws<LuaScriptException>(() => _f.Run("return CS.Vortel.VTool.MD5_File('/etc/hostname')"));
        Assert.Contains("application's folders", e.Message);
    }
}
