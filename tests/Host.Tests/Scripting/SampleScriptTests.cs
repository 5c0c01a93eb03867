/*
 * Boots the sample scripts from content/Lua through LuaModule.Init: it walks up from the test
 * binaries to find that folder, packs each script encrypted, and then steps the engine until the
 * task is done.
 */
using Platform.Engine;
using Quillon;

namespace Host.Tests.Scripting;

/// <summary>The sample game's boot script, packed encrypted as the content build does.</summary>
public sealed class SampleScriptTests : IDisposable
{
    private readonly ScriptFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void The_sample_Init_runs_from_an_encrypted_package()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // The walk ends with null above the file system root, which the assertion below reports.
        while (dir is not null && !Directory.Exists(Path.Combine(dir.FullName, "content", "Lua")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var root = Path.Combine(dir!.FullName, "content", "Lua");
        foreach (var file in Directory.EnumerateFiles(root, "*.lua", SearchOption.AllDirectories))
        {
            // UI/Login/Login.lua becomes UI/Login/Login, the form in which scripts are named.
            var name = Path.ChangeExtension(Path.GetRelativePath(root, file), null).Replace('\\', '/');
            _f.Package(name, File.ReadAllText(file), encrypt: true);
        }

        var task = new Node("runner").AddBehaviour<TaskRunner>().StartTask(_f.Module.Init());
        _f.Engine.Step(2);
        Assert.True(task.IsDone);
        Assert.Null(task.Error);
        Assert.True(_f.Module.IsInited);
        Assert.True(_f.Engine.Logged("Init.lua: scripts are running (Lua 5.4)"));
    }
}
