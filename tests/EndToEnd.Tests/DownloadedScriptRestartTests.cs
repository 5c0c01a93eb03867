/*
 * Plants an encrypted Lua script that only raises an error where the Upgrade window's downloaded
 * script belongs, then starts the game on that data folder. The output must show both the restart
 * and the window opening, and the planted file must be gone.
 */
using System.Text;
using Tandrix;

namespace EndToEnd.Tests;

/// <summary>A downloaded script that breaks the first window: the game sets it aside and starts again on its packaged scripts.</summary>
[Collection(DisplayCollection.Name)]
public class DownloadedScriptRestartTests(XDisplay display)
{
    [Fact]
    public void The_game_starts_again_on_the_packaged_scripts_and_opens_its_first_window()
    {
        var data = Directory.CreateTempSubdirectory("e2e-broken-download-").FullName;
        try
        {
            var file = Path.Combine(data, "Lua", "UI", "Upgrade", "Upgrade.lua.bytes");
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, CryptUtility.EncryptLuaScripts(Encoding.UTF8.GetBytes("error('broken download')")));
            using var game = GameProcess.WithDataDir(display.Display, data, "--headless", "--dev");
            game.WaitForLine("The game starts again on its packaged scripts", TimeSpan.FromSeconds(60));
            game.WaitForLine("Upgrade: opened with android", TimeSpan.FromSeconds(60));
            Assert.DoesNotContain("[StartupErrorScreen]", game.Output, StringComparison.Ordinal);
            Assert.False(File.Exists(file));
        }
        finally
        {
            // Leaving the try block has already disposed the game, so it is stopped before its
            // folder goes; WithDataDir leaves this deletion to the caller.
            Directory.Delete(data, true);
        }
    }
}
