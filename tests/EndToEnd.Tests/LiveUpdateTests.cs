/*
 * Drives a content update through the real game: a copied content tree is edited, built as version
 * 2, signed, published and served over HTTP, then installed by the running game. The test prepares
 * everything under one temporary folder, with Tool running each build step to its end and
 * StartServer leaving a server process alive for the game to download from. Proof comes from the
 * game's log lines, awaited in order, and from yellow pixels in a screenshot. A second start on
 * the same data folder then shows that the installed version persisted. Dispose stops the server
 * before removing the folder it serves.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;

namespace EndToEnd.Tests;

/// <summary>
/// A second version of the sample content, built and signed with the content tool and served by
/// "update serve": the real game downloads it on its "Upgrade" window and shows the new text.
/// </summary>
[Collection(DisplayCollection.Name)]
public sealed class LiveUpdateTests(XDisplay display) : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(90);
    /// <summary>
    /// Matches the colour the edited script sets, Color(1, 0.84, 0): 0.84 * 255 is 214.2, hence 214
    /// for green.
    /// </summary>
    private static readonly (byte R, byte G, byte B) NewTitleYellow = (255, 214, 0);

    private readonly string _work = Directory.CreateTempSubdirectory("e2e-update-").FullName;
    /// <summary>
    /// Null until StartServer runs, so Dispose must cope with a test that failed during the build
    /// steps.
    /// </summary>
    private Process? _server;

    /// <summary>
    /// Relies on the game's build folder lying exactly five levels below the repository root;
    /// moving the build output breaks every path made from this.
    /// </summary>
    private static string RepoRoot => Path.GetFullPath(Path.Combine(GameProcess.AppFolder, "..", "..", "..", "..", ".."));

    /// <summary>
    /// Takes the build configuration from the name of the folder above the game's, so the tool must
    /// have been built in the same configuration as the game.
    /// </summary>
    private static string GameTool => Path.Combine(RepoRoot, "tools", "GameTool", "bin", new DirectoryInfo(GameProcess.AppFolder).Parent!.Name, "net10.0", "gametool.dll");

    public void Dispose()
    {
        // The pattern is false for null as well as for an exited process, so Kill is reached only
        // while the server runs.
        if (_server is { HasExited: false })
        {
            // Kills the whole process tree, since the dotnet process may have children, and waits
            // so that the folder is no longer being served when it is deleted.
            _server.Kill(true);
            _server.WaitForExit(5000);
        }

        _server?.Dispose();
        try
        {
            Directory.Delete(_work, true);
        }
        catch (IOException)
        {
        }
    }

    [Fact]
    public void The_game_downloads_a_new_content_version_and_shows_its_changed_text_and_script()
    {
        // Version 2 of the sample: a new English title text in the text table, and a main
        // window script that paints the title yellow and says so.
        var content = Path.Combine(_work, "content");
        CopyTree(Path.Combine(RepoRoot, "content"), content);
        var strings = Path.Combine(content, "Setting", "LocalizationTexts.tsv");
        // The tabs tie the match to the whole key and the whole English cell. Replace returns the
        // text unchanged when nothing matches, which is why the result is asserted next.
        File.WriteAllText(strings, File.ReadAllText(strings).Replace("UI_TITLE_SELECT_THEME\tSelect Theme\t", "UI_TITLE_SELECT_THEME\tPick a Theme\t", StringComparison.Ordinal));
        Assert.Contains("Pick a Theme", File.ReadAllText(strings));
        var main = Path.Combine(content, "Lua", "UI", "Main", "Main.lua");
        var script = File.ReadAllText(main);
        const string Anchor = "  Log.Info(\"Main: opened with \" .. #themes .. \" themes\")";
        Assert.Contains(Anchor, script);
        // The new lines go in front of the anchor, which stays, so the script logs "new content"
        // before "opened with"; the waits further down expect that order.
        File.WriteAllText(main, script.Replace(Anchor, "  self.Title.Color = CS.Platform.Engine.Color(1, 0.84, 0, 1)\n  Log.Info(\"Main: new content, title \" .. self.Title.Content)\n" + Anchor, StringComparison.Ordinal));

        var config = Path.Combine(content, "Resources", "AppConfigs.txt");
        var v2 = Path.Combine(_work, "v2");
        // The three builds fill the same v2 folder, each with its own part, and all must be done
        // before "update build" compares it with the content the game ships with.
        Tool("lua", "pack", Path.Combine(content, "Lua"), Path.Combine(v2, "Lua"), "--ext", ".bytes", "--config", config, "--encrypt");
        Tool("table", "build", Path.Combine(content, "Setting"), Path.Combine(v2, "Setting"), "--config", config);
        Tool("bundle", "build", content, "--out", v2, "--platform", "Linux", "--ext", ".bytes", "--bundles-folder", "Bundles", "--no-progress", "--generated");
        var keys = Path.Combine(_work, "keys");
        // Makes a key pair: the private half signs the update below, the public half goes into the
        // game's settings so it can check the signature.
        Tool("update", "keygen", "--out", keys);
        var published = Path.Combine(_work, "published");
        var built = Tool("update", "build", Path.Combine(GameProcess.AppFolder, "StreamingAssets"), v2, "--out", published, "--version", "2", "--key", Path.Combine(keys, "update-private.pem"));
        // Only what changed travels: the script, the text table and the English language file.
        Assert.Matches(@"version 2: 3 changed or new files", built);

        Log("update built");
        var url = StartServer(published);
        var ini = Path.Combine(_work, "update.ini");
        // Trim drops the line end of the key file, so that the value stays on its own line in the
        // ini.
        File.WriteAllText(ini, $"[Vortel]\nUpdateUrl = {url}\nUpdatePublicKey = {File.ReadAllText(Path.Combine(keys, "update-public.txt")).Trim()}\n");

        // Kept outside the game process so that both starts share it; the second start depends on
        // what the first one installed here.
        var data = Directory.CreateDirectory(Path.Combine(_work, "data")).FullName;
        var game = GameProcess.WithDataDir(display.Display, data, "--config", ini);
        game.WaitForLine(@"Update: version 2: 3 files, \d+ bytes to download", Wait);
        game.WaitForLine("Upgrade: update installed, version 2", Wait);

        // The new content opens on the home screen; its play button leads to the changed window.
        game.WaitForLine("Home: opened", Wait);
        var x = new XTool(display.Display);
        var window = x.FindWindow(GameProcess.Title);
        // The mouse works in screen coordinates, so each point is the window's corner plus an
        // offset inside the window.
        x.ClickUntil(game, window.X + 270, window.Y + 430, "Home: play pressed");
        game.WaitForLine("Main: new content, title Pick a Theme", Wait);
        game.WaitForLine("Main: opened with 3 themes", Wait);
        game.WaitForLine("Transition: Main shown", Wait);

        Log("game updated");
        // Parks the pointer in the window's corner, outside the rectangle sampled below (x 140 to
        // 399, y 100 to 149).
        x.Run("mousemove", "--sync", (window.X + 20).ToString(), (window.Y + 20).ToString());
        x.Key("F9");
        var path = game.WaitForLine(@"Screenshot written to (.*screenshot-1\.png)", Wait).Groups[1].Value;
        var shot = new Png(path);
        // The title box of "Main" holds yellow text now (it was white).
        var yellow = 0;
        for (var py = 100; py < 150; py++)
        {
            for (var px = 140; px < 400; px++)
            {
                var (r, g, b) = shot[px, py];
                // Adds up the three channel differences. A pixel of (250, 200, 20) gives 5 + 14 +
                // 20 = 39 and counts; white gives 0 + 41 + 255 = 296 and does not.
                yellow += Math.Abs(r - NewTitleYellow.R) + Math.Abs(g - NewTitleYellow.G) + Math.Abs(b - NewTitleYellow.B) < 60 ? 1 : 0;
            }
        }

        // The rectangle holds 260 * 50 = 13000 pixels, so a little over one percent must be
        // yellow: thin letters pass, a few stray pixels do not.
        Assert.True(yellow > 150, $"the new title is not on screen ({yellow} yellow pixels)");

        // The installed version is kept: a second start finds nothing new.
        game.Dispose();
        using var again = GameProcess.WithDataDir(display.Display, data, "--config", ini);
        again.WaitForLine("Update: content version 2 is current", Wait);
        again.WaitForLine("Upgrade: update check ended: UPDATE_UPTODATE", Wait);
    }

    private static readonly Stopwatch Clock = Stopwatch.StartNew();

    private static void Log(string what) => Console.WriteLine($"{Clock.Elapsed.TotalSeconds:0.0}s {what}");

    /// <summary>
    /// Starts the server on a port the system picks (port 0) and learns the address from the line
    /// it prints, so parallel runs do not collide on a port.
    /// </summary>
    private string StartServer(string folder)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { GameTool, "update", "serve", folder, "--port", "0", "--quiet" })
        {
            info.ArgumentList.Add(a);
        }

        _server = Process.Start(info)!;
        // Error output is read and thrown away; left unread, a full pipe would block the server.
        _server.ErrorDataReceived += (_, _) => { };
        _server.BeginErrorReadLine();
        var deadline = DateTime.UtcNow + Wait;
        while (DateTime.UtcNow < deadline)
        {
            // ReadLine gives null once the server closes its output, so an early exit fails here
            // instead of waiting for the deadline.
            var line = _server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("update serve ended before it served");
            var m = Regex.Match(line, @"at (http://\S+)");
            if (m.Success)
            {
                return m.Groups[1].Value;
            }
        }

        throw new TimeoutException("update serve printed no address");
    }

    /// <summary>
    /// Runs the content tool to its end and returns its standard output; a non-zero exit code fails
    /// the test with both outputs in the message.
    /// </summary>
    private static string Tool(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add(GameTool);
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        Log("gametool " + args[0] + " " + args[1]);
        using var p = Process.Start(info)!;
        // Read in the background while standard output is read here, so that neither pipe can fill
        // up and stall the tool.
        var stderr = p.StandardError.ReadToEndAsync();
        var stdout = p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(120_000), "gametool " + string.Join(' ', args) + " did not end");
        Assert.True(p.ExitCode == 0, $"gametool {string.Join(' ', args)} failed ({p.ExitCode}):\n{stdout}\n{stderr.Result}");
        return stdout;
    }

    private static void CopyTree(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy without overwrite throws if the target exists, so the destination must start
            // out empty.
            File.Copy(file, target);
        }
    }
}
