using Platform.Lua;
using Quillon;
using Vortel;

namespace Host.Tests.Scripting;

/// <summary>What a downloaded script tried in order to read or write outside the game's folders, with the real export lists.</summary>
public sealed class SandboxEscapeTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Theory]
    [InlineData("local R = CS.Platform.Engine.BuiltinResources() R.Folder = '/' return R:LoadText('etc/passwd')")]
    [InlineData("CS.Vortel.Log.IsEditor = true")]
    [InlineData("return CS.Vortel.Log.IsEditor")]
    [InlineData("CS.Platform.Engine.Application.PersistentDataPath = '/tmp'")]
    public void Settings_that_move_file_access_are_out_of_reach(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => _f.Run(code));
        Assert.Contains("Test:1:", e.Message);
    }

    [Fact]
    public void Resource_names_that_climb_out_of_the_roots_name_nothing()
    {
        var secret = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_f.Streaming))!, "secret.txt");
        File.WriteAllText(secret, "top secret");
        try
        {
            var relative = "../" + Path.GetFileName(secret);
            Assert.Null(VResourceModule.GetResourceFullPath(relative, false, false));
            Assert.False(VResourceModule.IsStreamingAssetsExists(relative));
            Assert.False(VResourceModule.IsPersistentDataExist("../../" + Path.GetFileName(secret)));
            Assert.Throws<FileNotFoundException>(() => VResourceModule.LoadSyncFromStreamingAssets(relative));
            Assert.Null(_f.Engine.Engine.Resources.LoadText("../../../../../../../../" + secret.TrimStart('/')));
            Assert.False(_f.Module.HasScript("../../secret"));
        }
        finally
        {
            File.Delete(secret);
        }
    }
}
