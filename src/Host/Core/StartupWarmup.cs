using System.Security.Cryptography;
using Platform.Engine;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>
/// First-use costs of the boot paid on workers. While the window opens: loading the listed script
/// classes' types (what the start-up check resolves), the Lua runtime's native library, a Lua
/// state with the lists registered (then dropped), the bundle manifest readers, the configuration
/// parser (its patterns), the table reader and the cipher scripts are decrypted with. Once the
/// first frame is out: the font library and the built-in face, which a run of one frame never
/// needs; loaded beside the window's opening they slowed it. Nothing is kept but what the main
/// thread would load the same way.
/// </summary>
public static class StartupWarmup
{
    /// <param name="exports">The lists, built on the worker too.</param>
    public static void Start(Func<ScriptExports> exports, string? streamingAssetsPath = null) => Run(() =>
    {
        var lists = exports();
        _ = LuaExports.Unresolved(lists);
        LuaHost.LoadRuntime();

        // A throwaway state of this worker's own: the state's set-up and the native entry points of
        // its callbacks. Binding every class here as well took longer than the window's opening.
        using (var lua = new LuaHost())
        {
            LuaExports.Register(lua, lists);
        }

        if (streamingAssetsPath is not null)
        {
            EngineWarmup.ReadManifests(streamingAssetsPath);
        }

        _ = EngineConfigs.MergeText(EngineConfigs.DefaultEngineConfigs, string.Empty);
        _ = TableFile.LoadFromBytes("Id\tName\nint\tstring\n1\tone\n"u8.ToArray(), "warm-up");
        using (var aes = Aes.Create())
        {
            aes.Key = new byte[16];
            _ = aes.DecryptEcb(new byte[16], PaddingMode.None);
        }

        StartupTrace.Mark("warm-up done");
    });

    /// <summary>After the first frame, when more follow: the font, which the first window's texts need a few frames on.</summary>
    public static void FirstFrameShown() => Run(EngineWarmup.LoadFont);

    // A thread of its own: the thread pool's first start would be paid on the main thread.
    private static void Run(Action steps) => new Thread(() =>
    {
        try
        {
            steps();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the real steps report their own errors.
        }
    })
    { IsBackground = true, Name = "Start-up warm-up" }.Start();
}
