/*
 * Tests how LuaModule finds, loads, runs and caches scripts, and how its Init makes require2
 * available and then runs the Init script. Scripts are written as packaged files or as update
 * files that take precedence over them, and results are read from return values or from globals in
 * the shared Lua state. Many tests count how often a script body ran, which tells a cached result
 * from a fresh run. Init is a task, so it needs a runner and some engine steps to finish. The
 * second class covers development mode, where sources come from a product folder instead.
 */
using System.Text;
using Platform.Engine;
using Platform.Lua;
using Quillon;
using Vortel;

namespace Host.Tests.Scripting;

public sealed class LuaModuleTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Reads 0 until a counting script has run. Lua integers arrive boxed as long, and unboxing
    /// them needs exactly that type.
    /// </summary>
    private long Runs => (long)(_f.Module.ENV.GetGlobal("runs") ?? 0L);

    /// <summary>
    /// Put in front of a script's source, this raises the global each time the body runs; an import
    /// answered from the cache leaves it alone.
    /// </summary>
    private const string Counting = "runs = (runs or 0) + 1\n";

    [Fact]
    public void Import_with_the_cache_runs_a_script_once()
    {
        _f.Package("A", Counting + "return { n = runs }");
        var first = _f.Module.Import("A");
        var second = _f.Module.Import("A");
        Assert.Equal(1L, Runs);
        Assert.Same(first, second);
        Assert.True(_f.Module.TryImport("A", out var third));
        Assert.Same(first, third);
    }

    [Fact]
    public void Import_without_the_cache_runs_every_time_and_keeps_nothing()
    {
        _f.Package("A", Counting + "return {}");
        // With the cache off nothing is stored either, which is why ClearCache finds no entry to
        // remove below.
        LuaModule.CacheMode = false;
        _f.Module.Import("A");
        _f.Module.Import("A");
        Assert.Equal(2L, Runs);
        Assert.False(_f.Module.ClearCache("A"));
    }

    [Fact]
    public void Nothing_is_cached_as_nothing_and_not_run_again()
    {
        _f.Package("Nothing", Counting);
        Assert.Null(_f.Module.Import("Nothing"));
        Assert.Null(_f.Module.Import("Nothing"));
        Assert.Equal(1L, Runs);
        // True means that an entry existed although its value was null. A cache that took null for
        // "not loaded" would have run the script twice.
        Assert.True(_f.Module.ClearCache("Nothing"));
    }

    [Fact]
    public void Results_are_one_value_or_the_list_of_values()
    {
        _f.Package("Two", "return 1, 'b'");
        _f.Package("Table", "return { x = 1 }");
        // Several return values come as an array in their order; a single one, as in the next
        // case, comes bare and not wrapped in an array.
        Assert.Equal(new object?[] { 1L, "b" }, _f.Module.CallScript("Two"));
        var t = Assert.IsType<LuaTable>(_f.Module.CallScript("Table"));
        Assert.Equal(1L, t["x"]);
    }

    [Fact]
    public void Require2_returns_the_module_and_true_and_shares_the_cache()
    {
        _f.Package("Lib", Counting + "return { name = 'lib' }");
        // The second require2 has to give the very same table, so the comparison is by identity,
        // and the body of Lib must have run once for both.
        _f.Package("Init", "local lib, ok = require2('Lib'); local again = require2('Lib'); result = { lib.name, ok, lib == again }");
        RunInit();
        Assert.True(_f.Module.IsInited);
        var r = Assert.IsType<LuaTable>(_f.Module.ENV.GetGlobal("result"));
        Assert.Equal("lib", r[1]);
        Assert.Equal(true, r[2]);
        Assert.Equal(true, r[3]);
        Assert.Equal(1L, Runs);
        Assert.Same(_f.Module.Import("Lib"), _f.Module.Import("Lib"));

        // The message starts with the position in the calling script, not with one inside the host
        // function.
        var e = Assert.Throws<LuaScriptException>(() => _f.Run("require2(42)"));
        Assert.StartsWith("Test:1: require2 expects a script name", e.Message);
    }

    [Fact]
    public void Init_runs_after_one_frame()
    {
        _f.Package("Init", "booted = true");
        var runner = new Node("runner").AddBehaviour<TaskRunner>();
        // StartTask runs Init up to its first wait. By then require2 is registered, but the Init
        // script has not run, so booted is still nil.
        var task = runner.StartTask(_f.Module.Init());
        Assert.Null(_f.Module.ENV.GetGlobal("booted"));
        Assert.NotNull(_f.Module.ENV.GetGlobal("require2"));
        _f.Engine.Step(2);
        Assert.True(task.IsDone);
        Assert.Equal(true, _f.Module.ENV.GetGlobal("booted"));
        Assert.True(_f.Module.IsInited);
        // The progress still reads 0 after a complete run, so IsInited is the sign that Init has
        // finished.
        Assert.Equal(0d, _f.Module.InitProgress);
    }

    [Fact]
    public void A_failing_Init_leaves_the_module_not_inited()
    {
        _f.Package("Init", "local a = 1\nlocal b\nreturn b.c");
        var failing = new Node("runner2").AddBehaviour<TaskRunner>().StartTask(_f.Module.Init());
        _f.Engine.Step(2);
        Assert.True(failing.IsFaulted);
        Assert.StartsWith("Init:3:", failing.Error!.Message);
        Assert.False(_f.Module.IsInited);
    }

    [Fact]
    public void An_update_file_wins_until_it_is_deleted()
    {
        _f.Package("A", "return 'packaged'");
        var update = _f.Update("A", "return 'updated'");
        Assert.Equal("updated", _f.Module.Import("A"));
        File.Delete(update);
        // The cached result outlives its file. The packaged script comes back into play only after
        // the entry has been cleared and the name is looked up again.
        Assert.Equal("updated", _f.Module.Import("A"));
        Assert.True(_f.Module.ClearCache("A"));
        Assert.Equal("packaged", _f.Module.Import("A"));
    }

    [Fact]
    public void A_script_only_present_as_an_update_is_never_run()
    {
        // The name has an update file but no packaged one. HasScript and CallScript go by the
        // package and refuse it, while LoadScript, which only reads bytes, still returns the
        // update's content.
        _f.Update("B", "return 'sneaky'");
        Assert.False(_f.Module.HasScript("B"));
        var e = Assert.Throws<AssertException>(() => _f.Module.CallScript("B"));
        Assert.Equal("Assert Failed! Not exist Lua: B", e.Message);
        Assert.Contains(_f.Engine.Errors, m => m.Contains("Assert Failed! Not exist Lua: B"));
        Assert.Equal("return 'sneaky'", Encoding.UTF8.GetString(_f.Module.LoadScript("B")));
        // With neither file present LoadScript throws, and the message names the packaged path.
        var missing = Assert.Throws<FileNotFoundException>(() => _f.Module.LoadScript("C"));
        Assert.Equal("Not exist StreamingAssets path: Lua/C.lua.bytes", missing.Message);
    }

    [Fact]
    public void Cache_clearing()
    {
        // Clearing a name that was not cached is allowed and answers false; clearing an empty
        // cache does nothing.
        Assert.False(_f.Module.ClearCache("never"));
        _f.Module.ClearAllCache();
        _f.Package("A", Counting + "return 1");
        _f.Module.Import("A");
        _f.Module.ClearAllCache();
        _f.Module.Import("A");
        Assert.Equal(2L, Runs);
    }

    /// <summary>
    /// The file name becomes the chunk name unchanged, folders included, except that "CODE" turns
    /// into "code". "Code" keeps its capital, so the match is exact. ExecuteScript2 takes no name
    /// and reports "code" as well.
    /// </summary>
    [Theory]
    [InlineData("CODE", "code:1:")]
    [InlineData("Code", "Code:1:")]
    [InlineData("code", "code:1:")]
    [InlineData("UI/Login/Login", "UI/Login/Login:1:")]
    public void Chunk_names(string file, string prefix)
    {
        var e = Assert.Throws<LuaScriptException>(() => _f.Module.ExecuteScript(Encoding.UTF8.GetBytes("error('x')"), file));
        Assert.StartsWith(prefix, e.Message);
        var e2 = Assert.Throws<LuaScriptException>(() => _f.Module.ExecuteScript2(Encoding.UTF8.GetBytes("error('x')")));
        Assert.StartsWith("code:1:", e2.Message);
        Assert.True(_f.Module.ExecuteScript(Encoding.UTF8.GetBytes("return 5"), out var ret, "CODE"));
        Assert.Equal(5L, ret);
    }

    [Fact]
    public void Encrypted_and_plain_copies_behave_the_same()
    {
        // The greeting is not ASCII, so the comparison also shows that the text keeps its encoding
        // on both ways.
        const string source = "local t = { greet = '你好' }\nfunction t.twice(x) return x * 2 end\nreturn t";
        _f.Package("Plain", source);
        _f.Package("Secret", source, encrypt: true);
        var plain = Assert.IsType<LuaTable>(_f.Module.CallScript("Plain"));
        var secret = Assert.IsType<LuaTable>(_f.Module.CallScript("Secret"));
        Assert.Equal(plain["greet"], secret["greet"]);
        Assert.Equal(plain.GetFunction("twice")!.Call(21), secret.GetFunction("twice")!.Call(21));
        // LoadScript hands out the file's bytes as stored, with the nine-character marker still in
        // front. Decryption therefore happens later, on the way to execution.
        Assert.StartsWith("_tandrix_", Encoding.ASCII.GetString(_f.Module.LoadScript("Secret"), 0, 9));
    }

    [Fact]
    public void Paths_follow_the_configuration()
    {
        Assert.Equal("Lua/UI/Login/Login.lua.bytes", _f.Module.GetScriptRealPath("UI/Login/Login"));
        Assert.False(LuaModule.IsDevelopMode);
    }

    [Fact]
    public void Scripts_reach_the_module_and_log_through_the_host()
    {
        _f.Package("A", "return 'a'");
        // Methods of the instance are called with a colon, which passes the module itself, while
        // the static CacheMode is read with a dot. Lua's print joins its arguments with a tab.
        var r = _f.Run("""
            local M = CS.Quillon.LuaModule.Instance
            CS.Vortel.Log.Info('from lua {0}', 'ok')
            print('printed', 1)
            return M:HasScript('A'), M:Import('A'), M:GetScriptRealPath('A'), CS.Quillon.LuaModule.CacheMode
            """);
        Assert.Equal(new object?[] { true, "a", "Lua/A.lua.bytes", true }, r);
        Assert.True(_f.Engine.Logged("from lua ok"));
        Assert.True(_f.Engine.Logged("printed\t1"));
    }

    [Theory]
    [InlineData("../Outside")]
    [InlineData("../../Outside")]
    [InlineData("UI/../../Outside")]
    [InlineData("/Outside")]
    [InlineData("..\\Outside")]
    public void Names_that_leave_the_script_folder_are_never_found_or_run(string name)
    {
        // Where such names would lead: beside the script folder, and above the package.
        File.WriteAllText(Path.Combine(_f.Streaming, "Outside.lua.bytes"), "escaped = true");
        File.WriteAllText(Path.Combine(_f.Streaming, "..", "Outside.lua.bytes"), "escaped = true");
        // Files exist where such names would lead, so the refusal comes from the name and not from
        // a missing file. HasScript quietly answers false, CallScript fails its assertion and
        // LoadScript throws an ArgumentException.
        Assert.False(_f.Module.HasScript(name));
        var e = Assert.Throws<AssertException>(() => _f.Module.CallScript(name));
        Assert.Contains("Not exist Lua: " + name, e.Message);
        Assert.Throws<ArgumentException>(() => _f.Module.LoadScript(name));
        Assert.Contains(_f.Engine.Errors, x => x.Contains("Script name leads outside the script folder: " + name));
        // Long brackets take the name literally, so the backslash in the last row reaches the
        // module unchanged.
        Assert.Throws<LuaScriptException>(() => _f.Run($"return CS.Quillon.LuaModule.Instance:Import([[{name}]])"));
        // Either file would set this global, so nil shows that none of the calls ran one.
        Assert.Null(_f.Run("return escaped"));
    }

    [Fact]
    public void Without_a_LuaPath_scripts_are_looked_up_below_the_storage_roots()
    {
        _f.Engine.Engine.Resources.SetText("AppConfigs", string.Empty);
        // Reads the configuration again after its text was replaced; without this the earlier
        // LuaPath would stay in force.
        AppEngine.PreloadConfigs(true);
        File.WriteAllText(Path.Combine(_f.Streaming, "NoPath.lua.bytes"), "return 7");
        // The missing folder leaves just the slash and the file name. The lack is logged as an
        // error, yet the script is still found and run.
        Assert.Equal("/NoPath.lua.bytes", _f.Module.GetScriptRealPath("NoPath"));
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Cannot get config, section: Quillon.Lua, key: LuaPath"));
        Assert.Equal(7L, _f.Module.CallScript("NoPath"));
    }

    /// <summary>
    /// Expects a packaged "Init" script to exist already. Init waits one frame before running it,
    /// so two steps are made. The error text goes into the assertion message to show why a start-up
    /// failed.
    /// </summary>
    private void RunInit()
    {
        var runner = new Node("runner").AddBehaviour<TaskRunner>();
        var task = runner.StartTask(_f.Module.Init());
        _f.Engine.Step(2);
        Assert.True(task.IsDone);
        Assert.False(task.IsFaulted, task.Error?.ToString());
    }
}

public sealed class DevelopmentModeTests : IDisposable
{
    private readonly string _product = Directory.CreateTempSubdirectory("lua-product-").FullName;
    private readonly ScriptFixture _f;

    public DevelopmentModeTests()
    {
        // Built here and not in the field initializer, because the configuration text contains the
        // path of the temporary product folder.
        _f = new ScriptFixture($"[Vortel]\nIsDevelopMode = true\nProductRelPath = {_product}\n");
        Log.IsEditor = true;
    }

    public void Dispose()
    {
        // IsEditor is static and would otherwise stay set for tests that run later in the same
        // process.
        Log.IsEditor = false;
        _f.Dispose();
        Directory.Delete(_product, true);
    }

    [Fact]
    public void Sources_are_read_from_the_product_folder_and_updates_are_ignored()
    {
        Directory.CreateDirectory(Path.Combine(_product, "Lua"));
        // Sources in the product folder end in plain .lua, while packaged and update files end in
        // .lua.bytes. A exists in all three places here, with a different result in each, so the
        // returned value tells which one was read.
        File.WriteAllText(Path.Combine(_product, "Lua", "A.lua"), "return 'source'");
        _f.Update("A", "return 'update'");
        _f.Package("A", "return 'packaged'");
        Assert.True(LuaModule.IsDevelopMode);
        // The path uses forward slashes on Windows too, so the temporary folder's name is
        // converted before comparing.
        Assert.Equal(_product.Replace('\\', '/') + "/Lua/A.lua", _f.Module.GetScriptRealPath("A"));
        Assert.True(_f.Module.HasScript("A"));
        Assert.Equal("source", _f.Module.CallScript("A"));
        Assert.False(_f.Module.HasScript("B"));
    }
}
