/*
 * Gives a test its own engine, configured to load Lua files from a "Lua" folder, and shortcuts to
 * place and run scripts. Package writes below the streaming folder and Update below the persistent
 * one, both through Write, so a test can set up either copy of a script. Disposing the fixture
 * disposes the engine.
 */
using System.Text;
using Platform.Engine;
using Quillon;
using Tandrix;

namespace Host.Tests.Scripting;

/// <summary>A fresh engine and Lua module with scripts laid out as the content build does (Lua/&lt;name&gt;.lua.bytes).</summary>
public sealed class ScriptFixture : IDisposable
{
    public ScriptFixture(string? extraConfig = null, Action<ApplicationInfo>? configure = null)
    {
        // The extra text follows the LuaPath line directly, so settings without a section header
        // of their own belong to [Quillon.Lua].
        Engine = new TestEngine(configure, "[Quillon.Lua]\nLuaPath = Lua\n" + (extraConfig ?? string.Empty));
    }

    public TestEngine Engine { get; }

    public string Streaming => Engine.Engine.App.StreamingAssetsPath;

    public string Persistent => Engine.Engine.App.PersistentDataPath;

    public LuaModule Module => LuaModule.Instance;

    public string Package(string name, string source, bool encrypt = false) => Write(Streaming, name, source, encrypt);

    public string Update(string name, string source, bool encrypt = false) => Write(Persistent, name, source, encrypt);

    /// <summary>
    /// The code runs under the chunk name "Test", which error messages and assertions then show.
    /// </summary>
    public object? Run(string code) => Module.ExecuteScript(Encoding.UTF8.GetBytes(code), "Test");

    public void Dispose()
    {
        Engine.Dispose();
    }

    private static string Write(string root, string name, string source, bool encrypt)
    {
        // The name may hold slashes, as in "UI/Main", so the folders it implies are created before
        // writing.
        var path = Path.Combine(root, "Lua", name + ".lua.bytes");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        var bytes = Encoding.UTF8.GetBytes(source);
        File.WriteAllBytes(path, encrypt ? CryptUtility.EncryptLuaScripts(bytes) : bytes);
        return path;
    }
}

/// <summary>A behaviour that only runs tasks.</summary>
public sealed class TaskRunner : NodeBehaviour
{
}
