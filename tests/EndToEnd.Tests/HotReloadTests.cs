namespace EndToEnd.Tests;

/// <summary>"--dev --watch": the game running headless takes in a window script edited on disk, and keeps the last good one when an edit does not build.</summary>
public sealed class HotReloadTests : IDisposable
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(60);

    private readonly string _dir = Directory.CreateTempSubdirectory("hot-reload-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, true);
        }
        catch (IOException)
        {
        }
    }

    private static string RepositoryContent()
    {
        var dir = new DirectoryInfo(GameProcess.AppFolder);
        while (!File.Exists(Path.Combine(dir.FullName, "GameHost.slnx")))
        {
            dir = dir.Parent!;
        }

        return Path.Combine(dir.FullName, "content");
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void Edit(string file, string from, string to)
    {
        var text = File.ReadAllText(file);
        Assert.Contains(from, text);
        File.WriteAllText(file, text.Replace(from, to, StringComparison.Ordinal));
    }

    [Fact]
    public void An_edited_window_script_reloads_the_open_window_and_a_syntax_error_keeps_the_last_good_one()
    {
        // A copy of the build and of content/: the watch writes into the in-app root it runs from.
        var app = GameProcess.CopyApp(Path.Combine(_dir, "app"));
        var content = Path.Combine(_dir, "content");
        CopyFolder(RepositoryContent(), content);
        var script = Path.Combine(content, "Lua", "UI", "Upgrade", "Upgrade.lua");
        var built = Path.Combine(app, "StreamingAssets", "Lua", "UI", "Upgrade", "Upgrade.lua.bytes");

        using var game = GameProcess.Headless(app, "--dev", "--watch", content);
        game.WaitForLine("Hot reload: watching ", Wait);
        game.WaitForLine("Upgrade: opened with android", Wait);

        Edit(script, "Log.Info(\"Upgrade: opened with \"", "Log.Info(\"Upgrade: edited, opened with \"");
        game.WaitForLine(@"Hot reload: Lua/UI/Upgrade/Upgrade\.lua built in \d+ ms \(1 files updated\); windows reloaded: Upgrade$", Wait);
        game.WaitForLine("Upgrade: edited, opened with android", Wait);
        var good = File.ReadAllBytes(built);
        var opened = game.Lines.Count(l => l.Contains("opened with android", StringComparison.Ordinal));

        // An unfinished string: the build stops, names the script and line, and the game goes on with the last good script.
        Edit(script, "\"Upgrade: edited, opened with \"", "\"Upgrade: broken, opened with ");
        game.WaitForLine(@"Hot reload: the content build failed; the game keeps the last good version", Wait);
        game.WaitForLine(@"UI/Upgrade/Upgrade:\d+: unfinished string", Wait);
        Assert.False(game.HasExited, game.Output);
        Assert.Equal(good, File.ReadAllBytes(built));
        // The open window was not reloaded with the broken script.
        Assert.Equal(opened, game.Lines.Count(l => l.Contains("opened with android", StringComparison.Ordinal)));

        // Mended, it is taken in again.
        Edit(script, "\"Upgrade: broken, opened with ", "\"Upgrade: mended, opened with \"");
        game.WaitForLine("Upgrade: mended, opened with android", Wait);
        Assert.Equal(1, game.Lines.Count(l => l.Contains("Hot reload: the content build failed", StringComparison.Ordinal)));
    }
}
