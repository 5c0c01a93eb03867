using Platform.Lua;

namespace Host.Tests.Scripting;

public sealed class CompiledChunkTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_script_runs_afresh_on_every_call_from_one_compilation_until_its_file_changes()
    {
        _f.Package("UI/W/W", "runs = (runs or 0) + 1 return { n = runs }", encrypt: true);
        var first = (LuaTable)_f.Module.CallScript("UI/W/W")!;
        var second = (LuaTable)_f.Module.CallScript("UI/W/W")!;

        // Each call runs the chunk again and gets its own table, as before.
        Assert.NotSame(first, second);
        Assert.Equal(2L, _f.Run("return runs"));

        // The package does not change while the game runs: its bytes are not read again.
        _f.Package("UI/W/W", "error('read again')");
        Assert.Equal(3L, ((LuaTable)_f.Module.CallScript("UI/W/W")!).Get("n"));

        // An update file is a new version, and so is its removal.
        var update = _f.Update("UI/W/W", "return { n = 'update' }");
        Vortel.VResourceModule.PersistentFilesChanged();
        Assert.Equal("update", ((LuaTable)_f.Module.CallScript("UI/W/W")!).Get("n"));
        File.WriteAllText(update, "return { n = 'update two!' }");
        Assert.Equal("update two!", ((LuaTable)_f.Module.CallScript("UI/W/W")!).Get("n"));
        File.Delete(update);
        Vortel.VResourceModule.PersistentFilesChanged();
        Assert.Throws<LuaScriptException>(() => _f.Module.CallScript("UI/W/W"));
    }
}
