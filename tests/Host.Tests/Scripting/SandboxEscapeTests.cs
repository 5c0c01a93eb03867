/*
 * Runs chunks and resource lookups that reach for settings and files beyond what scripts are
 * given, and expects each to be refused. The writable statics are compared with
 * ScriptSandbox.WritableStatics in both directions, and paths that climb with ".." must name
 * nothing.
 */
using System.Reflection;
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

    // Whatever the classes registered, a script writes only the statics on the list, and every
    // listed one is a real writable static.
    [Fact]
    public void Only_the_listed_statics_are_writable_by_scripts()
    {
        var lua = _f.Module.ENV;
        var writable = new HashSet<(string, string)>();
        foreach (var type in lua.RegisteredClasses)
        {
            foreach (var m in lua.DescribeClass(type).Where(m => m.IsStatic && m.CanWrite))
            {
                // FlattenHierarchy is needed to find statics inherited from a base class.
                // Recording the declaring type makes such a member count once, however many
                // registered classes show it, and nested types get a dot for the plus sign.
                var member = type.GetMember(m.Name, BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy)[0];
                writable.Add((member.DeclaringType!.FullName!.Replace('+', '.'), m.Name));
            }
        }

        // The two differences together mean equality, and a failure lists the members that are
        // extra or missing.
        Assert.Empty(writable.Except(ScriptSandbox.WritableStatics));
        Assert.Empty(ScriptSandbox.WritableStatics.Except(writable));

        foreach (var code in new[]
        {
            "CS.Quillon.LuaModule.Exports = nil",
            "CS.Platform.Sdk.Http.HttpManager.MaxResponseBytes = 1 << 40",
            "CS.AppSettings.GameConfigSettings.OnReload = nil",
        })
        {
            var e = Assert.Throws<LuaScriptException>(() => _f.Run(code));
            Assert.Contains("not a writable static member", e.Message);
        }

        // TimeScale is a listed static, so the write must succeed. The chunk keeps the value it
        // read and sets 1 again before returning, as the setting is shared.
        Assert.Equal(0.5, _f.Run("local T = CS.Platform.Engine.Time T.TimeScale = 0.5 local s = T.TimeScale T.TimeScale = 1 return s"));
    }

    [Fact]
    public void Resource_names_that_climb_out_of_the_roots_name_nothing()
    {
        // The file lies beside the streaming folder, so one step up from there reaches it.
        var secret = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(_f.Streaming))!, "secret.txt");
        File.WriteAllText(secret, "top secret");
        try
        {
            var relative = "../" + Path.GetFileName(secret);
            Assert.Null(VResourceModule.GetResourceFullPath(relative, false, false));
            Assert.False(VResourceModule.IsStreamingAssetsExists(relative));
            Assert.False(VResourceModule.IsPersistentDataExist("../../" + Path.GetFileName(secret)));
            Assert.Throws<FileNotFoundException>(() => VResourceModule.LoadSyncFromStreamingAssets(relative));
            // Here the name climbs eight levels and then spells out the full path without its
            // leading slash.
            Assert.Null(_f.Engine.Engine.Resources.LoadText("../../../../../../../../" + secret.TrimStart('/')));
            Assert.False(_f.Module.HasScript("../../secret"));
        }
        finally
        {
            File.Delete(secret);
        }
    }
}
