/*
 * Plants symbolic links inside a per-user data folder, lets the host's writers run against them,
 * and checks that the folder outside is as it was. Targets come from Outside, which puts one known
 * file in each, and AssertUntouched compares them afterwards. The first test drives the whole
 * headless game with a Lua probe; the others call the update installer, the downloader or the
 * quarantine directly on a TestEngine's folder. In each test the link has to exist before the
 * operation under test, and the target is inspected only after the refusal has been seen.
 */
using System.Security.Cryptography;
using System.Text;
using GameHost.Testing;
using Platform.Engine;
using Platform.Sdk.Http;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Security;

/// <summary>
/// No write, move or delete goes through a link out of the per-user folder: a link at each place
/// the host writes (player data through the real game's services, the update's staging and
/// clean-up, downloads, the quarantine) leaves what it points to as it was.
/// </summary>
public sealed class LinkTests : IDisposable
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// The root of what the links point to. xUnit makes a new instance of the class for each test,
    /// so no two tests share a target, and Dispose removes the root after the test's own using
    /// variables have ended.
    /// </summary>
    private readonly string _outside = Directory.CreateTempSubdirectory("i23-outside-").FullName;

    public void Dispose() => Directory.Delete(_outside, true);

    // A folder outside with one file in it; the test checks both are untouched.
    private string Outside(string name)
    {
        var dir = Directory.CreateDirectory(Path.Combine(_outside, name)).FullName;
        File.WriteAllText(Path.Combine(dir, "keep.txt"), "keep");
        return dir;
    }

    /// <summary>
    /// The comparison is on file names at all depths, so a file written anywhere below the target,
    /// or keep.txt moved or deleted, fails it.
    /// </summary>
    private static void AssertUntouched(string dir) =>
        Assert.Equal(["keep.txt"], Directory.GetFiles(dir, "*", SearchOption.AllDirectories).Select(Path.GetFileName));

    /// <summary>
    /// One call for each writer whose place is linked. LogToFile goes through pcall, so a refusal
    /// raised there becomes false instead of ending the script, and the last line carries that
    /// result to the test.
    /// </summary>
    private const string Probe = """
        local A = CS.AndroidAction.Instance()
        A:Init("links")
        A:SavePicToGallery("not really a picture", "Game", "shot.png")
        A:SendEmail("player@example.com", "t", "b", nil)
        local okLog = pcall(CS.Vortel.Log.LogToFile, "attack text", true)
        CS.GameSdk.trackEvent("links_probe")
        local P = CS.Platform.Engine.PlayerPrefs
        P.SetInt("links_probe", 1)
        P.Save()
        local push = CS.Push.Instance()
        push:Init("links")
        push:schedule("probe", "10:00")
        CS.Vortel.Log.Info("Links probe: log file " .. tostring(okLog))
        """;

    [Fact]
    public void The_game_s_services_never_write_through_a_link_out_of_the_per_user_folder()
    {
        // Folder names directly under the data folder. Each gets a target of its own, so a failed
        // check points to one writer.
        var places = new[] { "Pictures", "Mail", "logs", "analytics", "push" };
        var targets = places.ToDictionary(p => p, Outside);
        var prefsTarget = Path.Combine(_outside, "prefs.json");
        File.WriteAllText(prefsTarget, "keep");
        // The last argument receives the data folder and plants the links. They must be there
        // before the probe writes, or the services would find or make ordinary folders and the
        // test would prove nothing.
        using var game = new HeadlessGame(
            InApp,
            HeadlessGame.ShippedAppConfigs(),
            new Dictionary<string, byte[]> { ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy(Probe) },
            data =>
            {
                foreach (var (place, target) in targets)
                {
                    Directory.CreateSymbolicLink(Path.Combine(data, place), target);
                }

                // The old temporary name of the preferences, and the file itself.
                File.CreateSymbolicLink(Path.Combine(data, PlayerPrefs.FileName + ".tmp"), prefsTarget);
                File.CreateSymbolicLink(Path.Combine(data, PlayerPrefs.FileName), prefsTarget);
            });
        // The check after this one does not step the game, so the probe's last line must already
        // be in the log once this screen is open.
        Assert.True(game.StepUntil(() => UIModule.HasInstance && UIModule.Instance.IsOpen("Upgrade"), 60), string.Join(" | ", game.Errors));
        Assert.True(game.Logged("Links probe: log file false"), string.Join(" | ", game.Errors));

        // Each writer reports its refusal (the services write on their own threads).
        foreach (var (place, target) in targets.Where(t => t.Key != "logs"))
        {
            Assert.True(game.StepUntil(() => game.Log.ToArray().Any(m => m.Text.Contains("Refused to write " + Path.Combine(game.PersistentDataPath, place), StringComparison.Ordinal)), 20), place + " was not refused: " + string.Join(" | ", game.Errors));
        }

        Assert.True(game.StepUntil(() => game.Logged("Player preferences could not be saved"), 20));
        // The targets are read only after all refusals have been seen; read earlier, a write still
        // on its way on another thread would be missed.
        foreach (var target in targets.Values)
        {
            AssertUntouched(target);
        }

        Assert.Equal("keep", File.ReadAllText(prefsTarget));
    }

    /// <summary>
    /// Lower-case hex of the SHA-256 of the UTF-8 text. The same string serves as the hash in a
    /// manifest entry and as the name of the staged file.
    /// </summary>
    private static string Sha(string text) => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void A_link_at_the_update_staging_folder_is_refused_and_its_target_kept()
    {
        using var engine = new TestEngine();
        var data = Path.Combine(engine.Root, "data");
        var target = Outside("staging");
        Directory.CreateDirectory(Path.Combine(data, ".update"));
        Directory.CreateSymbolicLink(Path.Combine(data, ".update", "staging"), target);
        // Nothing is signed for this installer, so the private half of the key pair is dropped;
        // the install below uses a pair whose two halves are kept.
        var installer = new UpdateInstaller(data, UpdateSignature.CreateKeyPair().PublicKey);

        // The clean-up of old downloads.
        Assert.Throws<UpdateException>(() => installer.PruneStaging(null));
        AssertUntouched(target);

        // An install reads the staged files from there: refused before anything moves.
        var (priv, pub) = UpdateSignature.CreateKeyPair();
        var manifest = new UpdateManifest("2", [new UpdateFileEntry("Lua/a.lua.bytes", 4, Sha("keep"))]);
        // The target now holds a file with the right name, length (4) and hash for the manifest
        // entry, and the manifest is properly signed. The link is then the only thing left to
        // refuse.
        File.Copy(Path.Combine(target, "keep.txt"), Path.Combine(target, Sha("keep")));
        var e = Assert.Throws<UpdateException>(() => new UpdateInstaller(data, pub).Install(manifest, UpdateSignature.Sign(manifest.ToJson(), priv)));
        Assert.Contains("link", e.Message);
        // The staged file is still in the target and nothing reached the Lua folder, so the
        // refusal came before the move.
        Assert.True(File.Exists(Path.Combine(target, Sha("keep"))));
        Assert.False(File.Exists(Path.Combine(data, "Lua", "a.lua.bytes")));
    }

    [Fact]
    public void The_clean_up_after_an_install_does_not_delete_through_a_link()
    {
        using var engine = new TestEngine();
        var data = Path.Combine(engine.Root, "data");
        var (priv, pub) = UpdateSignature.CreateKeyPair();
        var installer = new UpdateInstaller(data, pub);
        Directory.CreateDirectory(installer.StagingDir);
        File.WriteAllText(installer.StagedPath(Sha("one")), "one");
        var v1 = new UpdateManifest("1", [new UpdateFileEntry("Lua/old/a.lua.bytes", 3, Sha("one"))]);
        // A real first install, so that the installer has a record of Lua/old/a.lua.bytes to clean
        // up later.
        installer.Install(v1, UpdateSignature.Sign(v1.ToJson(), priv));

        // Between the versions the folder of the old file becomes a link out.
        var target = Outside("old");
        // Same name as the installed file: a delete that followed the link would hit exactly this
        // one.
        File.WriteAllText(Path.Combine(target, "a.lua.bytes"), "outside");
        Directory.Delete(Path.Combine(data, "Lua", "old"), true);
        Directory.CreateSymbolicLink(Path.Combine(data, "Lua", "old"), target);
        File.WriteAllText(installer.StagedPath(Sha("two")), "two");
        // Version 2 no longer lists Lua/old/a.lua.bytes, which makes it a file to remove, and its
        // path now leads outside.
        var v2 = new UpdateManifest("2", [new UpdateFileEntry("Lua/new.lua.bytes", 3, Sha("two"))]);
        Assert.Throws<UpdateException>(() => installer.Install(v2, UpdateSignature.Sign(v2.ToJson(), priv)));
        Assert.Equal("outside", File.ReadAllText(Path.Combine(target, "a.lua.bytes")));
    }

    [Fact]
    public async Task A_download_into_a_linked_folder_is_refused()
    {
        using var engine = new TestEngine();
        var data = engine.Engine.App.PersistentDataPath;
        Directory.CreateDirectory(data);
        var target = Outside("downloads");
        Directory.CreateSymbolicLink(Path.Combine(data, "downloads"), target);
        // The constructor itself refuses the path, before any request is made.
        Assert.Throws<ArgumentException>(() => new HttpDownloader("http://127.0.0.1:1/x", "downloads/x.bin"));
        // This path and the next involve no link: the update's own folder is closed to downloads,
        // also when spelled with other case and a trailing dot, which some file systems treat as
        // the same name.
        Assert.Throws<ArgumentException>(() => new HttpDownloader("http://127.0.0.1:1/x", ".update/staging/x"));
        Assert.Throws<ArgumentException>(() => new HttpDownloader("http://127.0.0.1:1/x", ".Update./staging/x"));

        // A link that appears after the downloader was made is found when it runs.
        var later = new HttpDownloader("http://127.0.0.1:1/x", "later/x.bin");
        Directory.CreateSymbolicLink(Path.Combine(data, "later"), target);
        // At run time the refusal is a false result with the reason in Error, not the exception
        // the constructor throws.
        Assert.False(await later.RunAsync(CancellationToken.None));
        Assert.Contains("link", later.Error);
        AssertUntouched(target);
    }

    [Fact]
    public void The_quarantine_does_not_move_a_damaged_copy_through_a_link()
    {
        using var engine = new TestEngine();
        var data = engine.Engine.App.PersistentDataPath;
        Directory.CreateDirectory(Path.Combine(data, "Lua"));
        File.WriteAllText(Path.Combine(data, "Lua", "bad.lua.bytes"), "damaged");
        var target = Outside("quarantine");
        Directory.CreateSymbolicLink(Path.Combine(data, ResourceQuarantine.FolderName), target);
        // A refused move is reported as false plus a logged error naming both the file and the
        // link; it does not throw.
        Assert.False(ResourceQuarantine.Quarantine("Lua/bad.lua.bytes", "test"));
        AssertUntouched(target);
        Assert.Contains(engine.Errors, m => m.Contains("Lua/bad.lua.bytes") && m.Contains("link"));
    }
}
