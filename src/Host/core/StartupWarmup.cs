using System.Security.Cryptography;
using Platform.Lua;
using Vortel;

namespace Quillon;

/// <summary>
/// First-use costs of the boot paid on a worker while the window opens: loading the listed script
/// classes' types (what the start-up check resolves), the Lua runtime's native library, the cipher
/// scripts are decrypted with and the configuration parser (its patterns). Nothing is kept; the main
/// thread later finds them loaded.
/// </summary>
public static class StartupWarmup
{
    public static Task Start(ScriptExports exports) => Task.Run(() =>
    {
        try
        {
            _ = LuaExports.Unresolved(exports);
            LuaHost.LoadRuntime();
            using (var aes = Aes.Create())
            {
                aes.Key = new byte[16];
                _ = aes.DecryptEcb(new byte[16], PaddingMode.None);
            }

            _ = EngineConfigs.MergeText(EngineConfigs.DefaultEngineConfigs, string.Empty);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Only a head start: the real steps report their own errors.
        }
    });
}
