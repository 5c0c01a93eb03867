/*
 * Plants files in the data folder's .update directory, starts a headless game on them and checks
 * what is left on disk, what was logged and which version counts as installed. That directory
 * holds installed.json, journal.json and a staging folder whose files are named by their SHA-256.
 * The helpers build on each other: Manifest gives the JSON bytes, UpdateSignature.Sign wraps them
 * in an envelope, and Journal puts the envelope, the hash of the JSON and the moves into one text.
 * The last two tests need no game and drive UpdateInstaller and UpdateClient directly.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using GameHost.Testing;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Security;

/// <summary>
/// The installer's state (journal, staging, installed record) is neither reachable by scripts nor
/// trusted when read: the chain log file → SaveUpgradeFile → journal → recovery, played by a
/// downloaded start-up script in the real game, and every kind of planted or damaged journal and record.
/// </summary>
public sealed class InstallerStateTests
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Lower-case hex of the SHA-256: the form in which manifests, journals and staged file names
    /// carry a hash.
    /// </summary>
    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    /// <summary>
    /// Steps the game until the Upgrade window is open, which the tests take as the sign that
    /// start-up has dealt with the planted files. HasInstance is asked first because the module may
    /// not exist in the early frames. On a timeout the game's errors become the failure message.
    /// </summary>
    private static void Open(HeadlessGame game) =>
        Assert.True(game.StepUntil(() => UIModule.HasInstance && UIModule.Instance.IsOpen("Upgrade"), 60), "Upgrade never opened: " + string.Join(" | ", game.Errors));

    // Every spelling of the installer's folder a script might try, and a link to it.
    private const string Attack = """
        local M = CS.Quillon.LuaModule.Instance
        local Log = CS.Vortel.Log
        local root = CS.Platform.Engine.Application.PersistentDataPath
        pcall(Log.LogToFile, '{"format":2,"manifest":"x","sha256":"y","moves":[],"removes":[]}', false)
        local log = string.sub(Log.GetLogPath(), #root + 2)
        for _, dst in ipairs({ ".update/journal.json", ".UPDATE/journal.json", "./.update//journal.json",
            ".update./journal.json", ".update /journal.json", "\u{FF0E}update/journal.json",
            "\u{200B}.update/journal.json", "Lua/../.update/journal.json", "toupdate/journal.json" }) do
          M:SaveUpgradeFile(log, dst)
        end
        M:SaveUpgradeFile(".update/installed.json", "Lua/stolen.lua.bytes")
        M:SaveUpgradeFile("toupdate/installed.json", "Lua/stolen2.lua.bytes")
        local okMd5 = pcall(CS.Vortel.VTool.MD5_File, root .. "/.update/installed.json")
        local okMd5Link = pcall(CS.Vortel.VTool.MD5_File, root .. "/toupdate/installed.json")
        local okLoad = pcall(M.LoadScript, M, "../.update/installed")
        Log.Info("Probe: md5 " .. tostring(okMd5) .. ", md5 via link " .. tostring(okMd5Link) .. ", load " .. tostring(okLoad))
        """;

    /// <summary>
    /// The script writes journal-shaped text into the log file and then asks SaveUpgradeFile to
    /// move that file to each spelling. It needs the log's path relative to the data folder: Lua
    /// counts from 1, so with a root of 5 characters the separator is character 6 and the relative
    /// path starts at 7, hence #root + 2.
    /// </summary>
    [Fact]
    public void A_script_cannot_write_or_read_the_installer_folder_under_any_spelling_or_through_a_link()
    {
        // A well-formed record, so that the reads the script tries have a real file to be refused,
        // and its bytes can be compared afterwards.
        var record = Encoding.UTF8.GetBytes("""{"format":1,"version":"1","files":[]}""");
        using var game = new HeadlessGame(
            InApp,
            HeadlessGame.ShippedAppConfigs(),
            new Dictionary<string, byte[]> { ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy(Attack), [".update/installed.json"] = record },
            data => Directory.CreateSymbolicLink(Path.Combine(data, "toupdate"), Path.Combine(data, ".update")));
        Open(game);
        Assert.True(game.StepUntil(() => game.Logged("Probe: ")));

        // pcall gives false when the call raised an error, so all three reads must have failed
        // with an error and not just returned nothing.
        Assert.True(game.Logged("Probe: md5 false, md5 via link false, load false"));
        var data = game.PersistentDataPath;
        Assert.Empty(Directory.GetFiles(data, "journal.json", SearchOption.AllDirectories));
        // A spelling taken for a folder of its own, such as the one with a trailing space, would
        // show up here as a second directory. The planted link is left out of the comparison.
        Assert.Equal([".update"], Directory.GetDirectories(data, "*update*").Select(Path.GetFileName).Where(n => n!.Contains("update", StringComparison.OrdinalIgnoreCase) && n != "toupdate"));
        Assert.False(File.Exists(Path.Combine(data, "Lua", "stolen.lua.bytes")));
        Assert.False(File.Exists(Path.Combine(data, "Lua", "stolen2.lua.bytes")));
        Assert.Equal(record, File.ReadAllBytes(Path.Combine(data, ".update", "installed.json")));
        Assert.True(game.Logged("names the installer's own folder"));
        Assert.True(game.Logged("goes through a link into the installer's own folder"));
    }

    /// <summary>
    /// Made once by the initializer and shared by the tests: the key that signs must belong to the
    /// public key put into the config. An expression body would make a new pair at each use, and no
    /// signature would match.
    /// </summary>
    private static (string Private, string Public) Key { get; } = UpdateSignature.CreateKeyPair();

    private static byte[] Manifest(string version, params UpdateFileEntry[] files) => new UpdateManifest(version, files).ToJson();

    /// <summary>
    /// In this raw string double braces insert a value and single ones are literal. The moves and
    /// removes go in as they are, without quotes, so callers must pass JSON text: moves as an array
    /// of [hash, path] pairs, removes as an array of paths.
    /// </summary>
    private static string Journal(byte[] envelope, string sha, string moves, string removes = "[]") =>
        $$"""{"format":2,"manifest":"{{Convert.ToBase64String(envelope)}}","sha256":"{{sha}}","moves":{{moves}},"removes":{{removes}}}""";

    /// <summary>A journal a script or a damaged disk could leave, the file it would move into place, and what must be in the log.</summary>
    public static TheoryData<string, string> PlantedJournals()
    {
        // Has the form of a hash, 64 hexadecimal digits, but is not computed from any content. The
        // test below stages a file under the same name.
        var secretSha = new string('5', 64);
        var wanted = Manifest("999", new UpdateFileEntry("Lua/Init.lua.bytes", 6, secretSha));
        var signed = UpdateSignature.Sign(wanted, Key.Private);
        // The same manifest signed with a second, unrelated key: the envelope is well formed and
        // only the signer is wrong.
        var other = UpdateSignature.Sign(wanted, UpdateSignature.CreateKeyPair().PrivateKeyPem);
        var move = $"""[["{secretSha}","Lua/Init.lua.bytes"]]""";
        // Rows two to nine start from one properly signed journal and change a single part each:
        // signer, manifest hash, listed hash, removes, hash form, or the path in the move. That
        // way each reaches its own check. The last four break the JSON itself: null fields, a
        // format given as text, no object at all, and text that is not base64.
        return new()
        {
            // The old form: a path where the hash belongs and an unsigned manifest.
            { $$"""{"target":"{{Convert.ToBase64String(wanted)}}","moves":[["SECRET","Lua/Init.lua.bytes"]],"removes":[]}""", "format is not 2" },
            { Journal(other, Sha(wanted), move), "does not match the configured public key" },
            { Journal(signed, new string('0', 64), move), "names manifest" },
            { Journal(signed, Sha(wanted), $"""[["{new string('6', 64)}","Lua/Init.lua.bytes"]]"""), "does not list with that hash" },
            { Journal(signed, Sha(wanted), move, """["Lua/Init.lua.bytes"]"""), "which the signed manifest keeps" },
            { Journal(signed, Sha(wanted), """[["SECRET","Lua/Init.lua.bytes"]]"""), "not 64 hexadecimal digits" },
            { Journal(signed, Sha(wanted), $"""[["{secretSha}","../../outside"]]"""), "'..'" },
            { Journal(signed, Sha(wanted), $"""[["{secretSha}","playerprefs.json"]]"""), "content folder" },
            { Journal(signed, Sha(wanted), $"""[["{secretSha}"]]"""), "not a hash and a path" },
            { """{"format":2,"manifest":null,"sha256":null,"moves":null,"removes":null}""", "no text 'manifest'" },
            { """{"format":"2"}""", "format is not 2" },
            { """null""", "not a JSON object" },
            { """{"format":2,"manifest":"!!","sha256":"","moves":[],"removes":[]}""", "not base64" },
        };
    }

    [Theory]
    [MemberData(nameof(PlantedJournals))]
    public void A_journal_no_signed_manifest_stands_behind_is_logged_set_aside_and_the_game_starts(string journal, string why)
    {
        // Lies outside the data folder and has a fresh name for each row. Its path replaces the
        // word SECRET in the journal, so a journal that was obeyed would move this file away.
        var secret = Path.Combine(Path.GetTempPath(), "i23-secret-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(secret, "secret");
        try
        {
            // Without the public key in the config the rows about signed journals would not be
            // refused for the reasons they name.
            var config = HeadlessGame.ShippedAppConfigs().Replace("UpdatePublicKey =", "UpdatePublicKey = " + Key.Public);
            using var game = new HeadlessGame(
                InApp,
                config,
                new Dictionary<string, byte[]> { [".update/journal.json"] = Encoding.UTF8.GetBytes(journal.Replace("SECRET", secret)) },
                data =>
                {
                    // What the old journal's hash-as-path would have moved: the staged name of the outside file.
                    Directory.CreateDirectory(Path.Combine(data, ".update", "staging"));
                    // Gives a wrongly accepted move something to move. With an empty staging
                    // folder, the check that Lua/Init.lua.bytes is absent would prove little.
                    File.Copy(secret, Path.Combine(data, ".update", "staging", new string('5', 64)));
                });
            Open(game);

            var state = Path.Combine(game.PersistentDataPath, ".update");
            Assert.True(File.Exists(secret));
            Assert.False(File.Exists(Path.Combine(state, "journal.json")));
            Assert.True(File.Exists(Path.Combine(state, "journal.json.damaged-1")));
            Assert.False(File.Exists(Path.Combine(state, "installed.json")));
            Assert.False(File.Exists(Path.Combine(game.PersistentDataPath, "Lua", "Init.lua.bytes")));
            // The path and the reason must stand in the same error, so a row refused by some other
            // check fails the test.
            Assert.Contains(game.Errors, e => e.Contains(Path.Combine(state, "journal.json"), StringComparison.Ordinal) && e.Contains(why, StringComparison.Ordinal));
            // With no installed.json present, the installed version falls back to the content
            // version in the settings.
            Assert.Equal(UpdateClient.Instance.Settings.ContentVersion, UpdateClient.Instance.InstalledVersion);
        }
        finally
        {
            // File.Delete does not throw when the file is already gone, so a journal that did move
            // it still shows up as the failed assertion above.
            File.Delete(secret);
        }
    }

    /// <summary>
    /// The rows cover a size given as text, null fields, an absolute path, a hash that is not
    /// hexadecimal, an escape for half a surrogate pair, and JSON cut off in the middle. Each must
    /// end in the fallback version and not in an exception that stops the start.
    /// </summary>
    [Theory]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a.lua.bytes","size":"12","sha256":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}]}""")]
    [InlineData("""{"format":1,"version":null,"files":null}""")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"/etc/passwd","size":1,"sha256":"aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa"}]}""")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a.lua.bytes","size":1,"sha256":"SECRET"}]}""")]
    [InlineData("""{"format":1,"version":"2","files":[{"path":"Lua/a.lua.bytes","size":1,"sha256":"\uD800"}]}""")]
    [InlineData("[1, 2")]
    public void A_damaged_installed_record_is_logged_set_aside_and_the_in_app_version_counts(string record)
    {
        using var game = new HeadlessGame(InApp, HeadlessGame.ShippedAppConfigs(), new Dictionary<string, byte[]> { [".update/installed.json"] = Encoding.UTF8.GetBytes(record) });
        Open(game);
        var path = Path.Combine(game.PersistentDataPath, ".update", "installed.json");
        Assert.Equal(UpdateClient.Instance.Settings.ContentVersion, UpdateClient.Instance.InstalledVersion);
        Assert.False(File.Exists(path));
        Assert.True(File.Exists(path + ".damaged-1"));
        Assert.Contains(game.Errors, e => e.Contains(path, StringComparison.Ordinal));
        // Read again: set aside once, so the next read finds nothing and logs nothing.
        var before = game.Errors.Count();
        Assert.Equal(UpdateClient.Instance.Settings.ContentVersion, UpdateClient.Instance.InstalledVersion);
        Assert.Equal(before, game.Errors.Count());
    }

    [Fact]
    public void A_journal_a_signed_manifest_stands_behind_is_completed_at_the_next_start()
    {
        // The added first line is a Lua comment: the bytes and the hash differ from the shipped
        // script while it still runs the same, so the Upgrade window opens as usual.
        var script = Encoding.UTF8.GetBytes("-- v2\n" + File.ReadAllText(GameHost.Testing.Soak.WindowSoak.ShippedInit()));
        var sha = Sha(script);
        var manifest = Manifest("2", new UpdateFileEntry("Lua/Init.lua.bytes", script.Length, sha));
        // The hash is that of the manifest's JSON, not of the signed envelope around it. The move
        // names the staged file by its hash, which is also the name it is planted under below.
        var journal = Journal(UpdateSignature.Sign(manifest, Key.Private), Sha(manifest), $"""[["{sha}","Lua/Init.lua.bytes"]]""");
        var config = HeadlessGame.ShippedAppConfigs().Replace("UpdatePublicKey =", "UpdatePublicKey = " + Key.Public);
        using var game = new HeadlessGame(
            InApp,
            config,
            new Dictionary<string, byte[]> { [".update/journal.json"] = Encoding.UTF8.GetBytes(journal), [".update/staging/" + sha] = script });
        Open(game);
        Assert.Equal("2", UpdateClient.Instance.InstalledVersion);
        Assert.Equal(script, File.ReadAllBytes(Path.Combine(game.PersistentDataPath, "Lua", "Init.lua.bytes")));
        // The record is the plain manifest, byte for byte, without the envelope.
        Assert.Equal(manifest, File.ReadAllBytes(Path.Combine(game.PersistentDataPath, ".update", "installed.json")));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_journal_names_the_manifest_it_completes()
    {
        using var engine = new TestEngine();
        var data = Path.Combine(engine.Root, "data");
        // Throwing at the point called "journal" stops Install as a crash would, at a moment when
        // the journal is already on disk and can be read below.
        var installer = new UpdateInstaller(data, Key.Public) { CrashPoint = p => { if (p == "journal") throw new OperationCanceledException(); } };
        Directory.CreateDirectory(installer.StagingDir);
        // Install expects the new files to be staged already, under their hashes. The content is
        // the single byte x, matching the size of 1 in the manifest.
        File.WriteAllText(installer.StagedPath(Sha("x"u8.ToArray())), "x");
        var manifest = new UpdateManifest("3", [new UpdateFileEntry("Lua/x.lua.bytes", 1, Sha("x"u8.ToArray()))]);
        var json = manifest.ToJson();
        Assert.Throws<OperationCanceledException>(() => installer.Install(manifest, UpdateSignature.Sign(json, Key.Private)));

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(installer.StateDir, "journal.json")));
        Assert.Equal(Sha(json), doc.RootElement.GetProperty("sha256").GetString());
        // Open checks the signature against the public key and returns the signed bytes, so this
        // shows that the journal carries the whole envelope and that it holds the manifest being
        // installed.
        Assert.Equal(json, UpdateSignature.Open(doc.RootElement.GetProperty("manifest").GetBytesFromBase64(), Key.Public, "journal"));

        // An install whose files are not the ones signed is refused before anything is written.
        var forged = new UpdateManifest("3", [new UpdateFileEntry("Lua/y.lua.bytes", 1, Sha("x"u8.ToArray()))]);
        // Version, size and hash equal those in the signed manifest and only the path differs, y
        // instead of x. Comparing versions or hashes alone would let it through.
        var e = Assert.Throws<UpdateException>(() => new UpdateInstaller(data, Key.Public).Install(forged, UpdateSignature.Sign(json, Key.Private)));
        Assert.Equal(UpdateFault.Untrusted, e.Fault);
    }

    /// <summary>
    /// The signature on the offered manifest is valid, so it cannot be the reason for the refusal.
    /// What counts is that version 2 is already installed with hash a…a, while the server now
    /// offers version 2 with b…b.
    /// </summary>
    [Fact]
    public async Task A_signed_manifest_of_the_installed_version_with_other_content_is_refused()
    {
        using var engine = new TestEngine();
        using var server = new LoopbackServer();
        var data = Path.Combine(engine.Root, "data");
        var installed = Manifest("2", new UpdateFileEntry("Lua/x.lua.bytes", 3, new string('a', 64)));
        Directory.CreateDirectory(Path.Combine(data, ".update"));
        File.WriteAllBytes(Path.Combine(data, ".update", "installed.json"), installed);
        var replay = Manifest("2", new UpdateFileEntry("Lua/x.lua.bytes", 3, new string('b', 64)));
        server.Answer("/u/manifest.json", 200, UpdateSignature.Sign(replay, Key.Private));

        var client = new UpdateClient(new UpdateSettings { Url = server.Url("/u/"), PublicKey = Key.Public }, data);
        client.Check();
        // Check only starts the work; the fault and the message are settled once this task has
        // finished.
        await client.Work;
        Assert.Equal(UpdateFault.Untrusted, client.Fault);
        Assert.Contains("again with other content", client.Message);
        Assert.Equal(installed, File.ReadAllBytes(Path.Combine(data, ".update", "installed.json")));
        // The refusal comes from the manifest alone, before any content file is requested.
        Assert.DoesNotContain(server.Seen, r => r.Path.Contains("/files/", StringComparison.Ordinal));
    }
}
