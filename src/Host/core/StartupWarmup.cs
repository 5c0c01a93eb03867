using System.Security.Cryptography;
using Platform.Engine;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>
/// First-use costs of the boot paid on workers. While the window opens: loading the listed script
/// classes' types (what the start-up check resolves), the Lua runtime's native library, the
/// bundle manifest readers, the configuration parser (its patterns) and the table reader. Once it
/// is open: the cipher scripts are decrypted with and the font library, large native libraries
/// that would otherwise load beside the window's own. Nothing is kept but what the main thread
/// would load the same way.
/// </summary>
public static class StartupWarmup
{
    public static Task Start(ScriptExports exports, string? streamingAssetsPath = null) => Run(() =>
    {
        _ = LuaExports.Unresolved(exports);
        LuaHost.LoadRuntime();
        if (streamingAssetsPath is not null)
        {
            EngineWarmup.ReadManifests(streamingAssetsPath);
        }

        _ = EngineConfigs.MergeText(EngineConfigs.DefaultEngineConfigs, string.Empty);
        _ = TableFile.LoadFromBytes("Id\tName\nint\tstring\n1\tone\n"u8.ToArray(), "warm-up");
    });

    public static Task WindowOpened() => Run(() =>
    {
        using (var aes = Aes.Create())
        {
            aes.Key = new byte[16];
            _ = aes.DecryptEcb(new byte[16], PaddingMode.None);
        }

        EngineWarmup.LoadFont();
    });

    private static Task Run(Action steps) => Task.Run(() =>
    {
        try
        {
            steps();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the real steps report their own errors.
        }
    });
}
