/*
 * Checks that player files outlive a clearing of downloaded data and that the preferences file
 * outlives oversized and unreadable content. The clearing test fills a game's data folder from two
 * lists, one to be kept and one to be deleted, and lets a script do the clearing. The preferences
 * tests start hosts one after another on the same temporary folder, so that each host reads what
 * the one before it left. PlayerPrefs is used through static calls, so one host is disposed before
 * the next is made.
 */
using System.Text;
using GameHost.Testing;
using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel.UI;

namespace Host.Tests.Security;

/// <summary>The player's data is never destroyed by content: clearing downloaded data keeps it, and the preferences survive a bad entry and a huge set.</summary>
public sealed class PlayerDataTests : IDisposable
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    private readonly string _dir = Directory.CreateTempSubdirectory("i23-prefs-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// Paths that must still exist after the clearing. A new kind of player file belongs here to be
    /// covered.
    /// </summary>
    private static readonly string[] PlayerFiles =
    [
        "playerprefs.json", "Pictures/Game/shot.png", "Shared/share-1.png", "Mail/mail-1.eml",
        "analytics/events.jsonl", "push/reminders.json", "logs/game_2027_1_1.log",
    ];

    /// <summary>
    /// Paths that must be gone after the clearing, the update's record and staging folder among
    /// them.
    /// </summary>
    private static readonly string[] ContentFiles =
    [
        "Lua/UI/Main/Main.lua.bytes", "Bundles/Linux/ui/x.prefab.bytes", "Setting/GameConfig.bytes",
        ".update/installed.json", ".update/staging/abc",
    ];

    [Fact]
    public void ClearDataPath_from_a_script_clears_downloaded_content_and_keeps_the_player_s_data()
    {
        // The content is filler, except that the preferences get "{}", which parses as an empty
        // set; "x" would be a damaged file.
        var files = PlayerFiles.Concat(ContentFiles).Append("stray.bin").ToDictionary(f => f, f => Encoding.UTF8.GetBytes(f == "playerprefs.json" ? "{}" : "x"));
        files["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy("""
            CS.Quillon.LuaModule.Instance:ClearDataPath("")
            CS.Vortel.Log.Info("Cleared the downloaded data")
            """);
        using var game = new HeadlessGame(InApp, HeadlessGame.ShippedAppConfigs(), files);
        Assert.True(game.StepUntil(() => game.Logged("Cleared the downloaded data"), 60), string.Join(" | ", game.Errors));
        // "" is in every path: the top-level files stay, as they always did.
        foreach (var file in PlayerFiles.Append("stray.bin"))
        {
            Assert.True(File.Exists(Path.Combine(game.PersistentDataPath, file)), file + " was deleted");
        }

        // Init.lua.bytes is in the list too: the script that asked for the clearing is itself
        // downloaded content.
        foreach (var file in ContentFiles.Append("Lua/Init.lua.bytes"))
        {
            Assert.False(File.Exists(Path.Combine(game.PersistentDataPath, file)), file + " was kept");
        }
    }

    [Fact]
    public void A_set_past_the_cap_is_a_script_error_and_the_progress_reads_back_at_the_next_start()
    {
        // "stars" is set before the oversized value, and Save comes after it, so the file shows
        // whether the refused set left the earlier entry alone. pcall keeps the script running
        // past the error.
        var files = new Dictionary<string, byte[]>
        {
            ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy("""
                local P = CS.Platform.Engine.PlayerPrefs
                P.SetInt("stars", 42)
                local ok, err = pcall(P.SetString, "huge", string.rep("x", 2 * 1024 * 1024))
                CS.Vortel.Log.Info("Huge set: " .. tostring(ok) .. " " .. tostring(err))
                P.Save()
                """),
        };
        using (var game = new HeadlessGame(InApp, HeadlessGame.ShippedAppConfigs(), files))
        {
            Assert.True(game.StepUntil(() => game.Logged("Huge set: "), 60), string.Join(" | ", game.Errors));
            Assert.True(game.Logged("Huge set: false"));
            Assert.True(game.Logged("more than " + PlayerPrefs.MaxFileBytes));
            // _dir is the folder NewHost starts from, so the hosts below read the very file the
            // game saved.
            File.Copy(Path.Combine(game.PersistentDataPath, PlayerPrefs.FileName), Path.Combine(_dir, PlayerPrefs.FileName));
        }

        // Just under the cap, in escaped characters that take six bytes each in the file.
        using (var host = NewHost())
        {
            Assert.Equal(42, PlayerPrefs.GetInt("stars"));
            // U+0001 is written as a six-byte escape, so this text takes MaxFileBytes - 1200 bytes
            // at most, which leaves room for "stars", the key and the braces. Another 1000 such
            // characters need 6000 bytes and cannot fit.
            var text = new string('\u0001', (PlayerPrefs.MaxFileBytes / 6) - 200);
            PlayerPrefs.SetString("big", text);
            Assert.Throws<InvalidOperationException>(() => PlayerPrefs.SetString("big2", new string('\u0001', 1000)));
        }

        // Save is not called in the block above, so "big" can only be in the file because ending
        // the host wrote it.
        Assert.True(new FileInfo(Path.Combine(_dir, PlayerPrefs.FileName)).Length <= PlayerPrefs.MaxFileBytes);
        using var next = NewHost();
        Assert.Equal(42, PlayerPrefs.GetInt("stars"));
        // The refused set must leave no key behind, not even one with an empty value.
        Assert.False(PlayerPrefs.HasKey("big2"));
        Assert.Equal((PlayerPrefs.MaxFileBytes / 6) - 200, PlayerPrefs.GetString("big").Length);
    }

    private string Prefs => Path.Combine(_dir, PlayerPrefs.FileName);

    /// <summary>
    /// Passing a log writer captures the console output, which is how a test reads the messages
    /// logged while the host runs.
    /// </summary>
    private HeadlessHost NewHost(StringWriter? log = null)
    {
        var host = new HeadlessHost(new ApplicationInfo { PersistentDataPath = _dir });
        host.Engine.Log.Console = log;
        return host;
    }

    /// <summary>
    /// The bad entry sits between two good ones, so reading has to go on past it. The rows are a
    /// wrong type, a bare number instead of an object, a number too large for a float, half of a
    /// surrogate pair, and an object with no value.
    /// </summary>
    [Theory]
    [InlineData("""{"stars": {"int": 42}, "bad": {"int": "three"}, "name": {"string": "p"}}""")]
    [InlineData("""{"stars": {"int": 42}, "bad": 3, "name": {"string": "p"}}""")]
    [InlineData("""{"stars": {"int": 42}, "bad": {"float": 1e400}, "name": {"string": "p"}}""")]
    [InlineData("""{"stars": {"int": 42}, "bad": {"string": "\uD800"}, "name": {"string": "p"}}""")]
    [InlineData("""{"stars": {"int": 42}, "bad": {}, "name": {"string": "p"}}""")]
    public void One_entry_that_cannot_be_read_drops_that_entry_alone(string content)
    {
        File.WriteAllText(Prefs, content);
        var log = new StringWriter();
        using (NewHost(log))
        {
            Assert.Equal(42, PlayerPrefs.GetInt("stars"));
            Assert.Equal("p", PlayerPrefs.GetString("name"));
            Assert.False(PlayerPrefs.HasKey("bad"));
            Assert.Contains("\"bad\"", log.ToString(), StringComparison.Ordinal);
            Assert.Contains(Prefs, log.ToString(), StringComparison.Ordinal);
        }

        // The whole original text is kept in the copy, the dropped entry included.
        Assert.Equal(content, File.ReadAllText(Prefs + ".damaged-1"));
    }

    [Fact]
    public void Each_damaged_start_keeps_its_own_numbered_copy()
    {
        File.WriteAllText(Prefs, "first damage");
        using (NewHost())
        {
            PlayerPrefs.SetInt("stars", 1);
        }

        // Damages the file again after a normal run. The second copy must take the next free
        // number and leave the first as it was.
        File.WriteAllText(Prefs, "second damage");
        using (NewHost())
        {
            Assert.False(PlayerPrefs.HasKey("stars"));
        }

        Assert.Equal("first damage", File.ReadAllText(Prefs + ".damaged-1"));
        Assert.Equal("second damage", File.ReadAllText(Prefs + ".damaged-2"));
    }
}
