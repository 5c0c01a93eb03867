using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel;

namespace App;

/// <summary>Builds the host the options ask for, boots the game on it and runs the frame loop.</summary>
public static class GameRunner
{
    public static int Run(AppOptions options)
    {
        var app = CreateApplicationInfo(options);
        using var host = CreateHost(options, app);
        host.Engine.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        Boot(host.Engine);

        var frames = 0;
        while (!host.ShouldQuit && (options.Frames is null || frames < options.Frames))
        {
            host.RunFrame();
            frames++;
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

    /// <summary>The first scene: one node carrying the start-up sequencer.</summary>
    private static void Boot(Engine engine)
    {
        var node = new Node("Game");
        node.MarkPersistent();
        AppEngine.New(node, null, []);
    }
}
