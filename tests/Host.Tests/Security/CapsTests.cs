/*
 * Runs a headless game whose start-up script floods one file on disk, with the cap set low through
 * the config text, and then reads that file back. The script logs a closing line when it is done;
 * the test steps the game until that line appears and only then checks the size, the newest entry
 * and the oldest one.
 */
using System.Text;
using GameHost.Testing;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Security;

/// <summary>Disk a script spends: the analytics queue and the log file stay under their caps, the oldest going first with one line saying how many.</summary>
public sealed class CapsTests
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    [Fact]
    public void Huge_and_many_events_keep_the_analytics_queue_under_its_cap()
    {
        const long cap = 64 * 1024;
        // The setting goes in right below its section header. If the shipped config lost that
        // header, Replace would change nothing and the cap below would not be the one in force.
        var config = HeadlessGame.ShippedAppConfigs().Replace("[Platform.Sdk]", $"[Platform.Sdk]\nAnalyticsMaxQueueBytes = {cap}");
        using var game = new HeadlessGame(InApp, config, new Dictionary<string, byte[]>
        {
            ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy("""
                local S = CS.GameSdk
                for i = 1, 10 do S.trackEvent(string.rep("x", 1024 * 1024)) end
                for i = 1, 2000 do S.trackEvent("event_" .. i) end
                CS.Vortel.Log.Info("Events sent")
                """),
        });
        Assert.True(game.StepUntil(() => game.Logged("Events sent"), 60), string.Join(" | ", game.Errors));
        var file = Path.Combine(game.PersistentDataPath, "analytics", "events.jsonl");
        Assert.True(game.StepUntil(() => File.Exists(file) && File.ReadAllText(file).Contains("event_2000"), 30));
        Assert.True(new FileInfo(file).Length <= cap, new FileInfo(file).Length + " bytes");
        // The closing quote keeps event_10 or event_1999 from matching.
        Assert.DoesNotContain("event_1\"", File.ReadAllText(file));
        // Each of the ten 1 MiB events is larger than the whole 64 KiB queue, so each is refused
        // with an error of its own.
        Assert.Equal(10, game.Errors.Count(e => e.Contains("more than an event may take")));
        Assert.True(game.Logged("oldest events are dropped"));
    }

    [Fact]
    public void The_log_file_keeps_its_newest_lines_under_its_cap()
    {
        // The 2000 short lines alone come to 18,893 bytes, more than the 16,384 allowed, so lines
        // must go even without the 1 MiB line before them.
        const long cap = 16 * 1024;
        var config = HeadlessGame.ShippedAppConfigs().Replace("[Vortel]", $"[Vortel]\nLogFileMaxBytes = {cap}");
        using var game = new HeadlessGame(InApp, config, new Dictionary<string, byte[]>
        {
            ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy("""
                local Log = CS.Vortel.Log
                Log.LogToFile(string.rep("y", 1024 * 1024) .. "\n")
                for i = 1, 2000 do Log.LogToFile("line " .. i .. "\n") end
                CS.Vortel.Log.Info("Lines written")
                """),
        });
        Assert.True(game.StepUntil(() => game.Logged("Lines written"), 60), string.Join(" | ", game.Errors));
        var text = File.ReadAllText(Log.GetLogPath());
        Assert.True(new FileInfo(Log.GetLogPath()).Length <= cap);
        Assert.Contains("line 2000\n", text);
        Assert.DoesNotContain("line 1\n", text);
        Assert.Matches(@"\[log\] \d+ older lines dropped", text);
    }
}
