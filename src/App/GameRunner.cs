using Platform.Engine;

using Platform.Engine.Hosts;

namespace App;

/// <summary>Builds the host the options ask for, boots the game on it and runs the frame loop.</summary>
public static class GameRunner
{
    public static int Run(AppOptions options)
    {
        var app = CreateApplicationInfo(options);
        IGameHost created;
        try
        {
            created = CreateHost(options, app);
        }
        catch (InvalidOperationException e)
        {
            // No display: say so plainly instead of a stack trace.
            Console.Error.WriteLine(e.Message);
            return 1;
        }

        using var host = created;
        host.Engine.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        Boot(host.Engine);

        var frames = 0;
        var shots = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!host.ShouldQuit && (options.Frames is null || frames < options.Frames))
        {
            host.RunFrame();
            frames++;
            if (host is HeadlessHost headless)
            {
                // The headless clock is manual; pace it to real time so background work (worker
                // threads, requests) gets the same frames it would get in the window.
                var due = TimeSpan.FromSeconds(frames * headless.FixedDelta);
                if (due > clock.Elapsed)
                {
                    Thread.Sleep(due - clock.Elapsed);
                }
            }

            // F12 keeps a picture of the frame just drawn in the per-user folder.
            if (host.Engine.Input.GetKeyDown(KeyCode.F12))
            {
                var shot = Path.Combine(host.Engine.App.PersistentDataPath, "screenshots", $"screenshot-{++shots}.png");
                Directory.CreateDirectory(Path.GetDirectoryName(shot)!);
                host.SaveScreenshot(shot);
                Console.WriteLine($"Screenshot written to {shot}");
            }
        }

        if (options.Screenshot is { } path)
        {
            var full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            host.SaveScreenshot(full);
            Console.WriteLine($"Screenshot written to {full}");
        }

        return 0;
    }

    internal static ApplicationInfo CreateApplicationInfo(AppOptions options)
    {
        var baseDir = AppContext.BaseDirectory;
        var data = options.ResolveDataDir();
        var app = new ApplicationInfo
        {
            Platform = RuntimePlatform.LinuxPlayer,
            IsDevelopmentBuild = options.Dev,
            DataPath = baseDir,
            StreamingAssetsPath = Path.Combine(baseDir, "StreamingAssets"),
            PersistentDataPath = data,
            TemporaryCachePath = Path.Combine(Path.GetTempPath(), "gamehost-cache"),
        };
        Directory.CreateDirectory(app.PersistentDataPath);
        Directory.CreateDirectory(app.TemporaryCachePath);
        return app;
    }

    private static IGameHost CreateHost(AppOptions options, ApplicationInfo app) =>
        options.Headless ? new HeadlessHost(app) : new WindowHost(app);

    /// <summary>The first scene: one node carrying the game entry, which starts everything else.</summary>
    private static void Boot(Engine engine)
    {
        _ = engine;
        new Node("Game").AddBehaviour<Game>();
    }
}
