using System.Text;
using GameHost.Testing;
using Platform.Engine;
using Tandrix;
using Vortel;

namespace Host.Tests.GamePlay;

/// <summary>A downloaded script that fails when it runs is no reason to tell the player to reinstall: the packaged ones take over.</summary>
public class DownloadedScriptFallbackTests
{
    [Fact]
    public void A_downloaded_window_script_failing_at_run_time_is_set_aside_and_the_game_asks_to_start_again()
    {
        var data = Directory.CreateTempSubdirectory("broken-download-").FullName;
        try
        {
            // It compiles; it fails only when it runs, at every start.
            const string script = "Lua/UI/Upgrade/Upgrade.lua.bytes";
            var file = Path.Combine(data, script);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, CryptUtility.EncryptLuaScripts(Encoding.UTF8.GetBytes("error('broken download')")));

            using var t = new TestEngine(
                app =>
                {
                    app.StreamingAssetsPath = BuiltGame.InApp;
                    app.PersistentDataPath = data;
                },
                HeadlessGame.ShippedAppConfigs());
            new Node("Game").AddBehaviour<Game>();
            Assert.True(t.StepUntil(() => t.Engine.App.RestartRequested), "the game asks to start again");
            Assert.False(File.Exists(file));
            Assert.True(File.Exists(Path.Combine(data, ResourceQuarantine.FolderName, script)));
            Assert.True(t.Logged("set aside and the game starts again on the packaged ones"));
            Assert.Null(t.Engine.FindRoot(StartupErrorScreen.NodeName));
        }
        finally
        {
            Directory.Delete(data, true);
        }
    }
}
