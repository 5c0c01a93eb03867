using Platform.Engine;

using Platform.Engine.Hosts;

namespace App;

/// <summary>Builds the host the options ask for, boots the game on it and runs the frame loop.</summary>
public static class GameRunner
{
    public static int Run(AppOptions options)
    {
        for (var first = true; ; first = false)
        {
            var code = RunOnce(options, first, out var restart);
            if (!restart)
            {
                return code;
            }

            // The game set its downloaded scripts aside; a fresh host starts on the packaged ones.
            Console.WriteLine("The game starts again on its packaged scripts.");
        }
    }

    private static int RunOnce(AppOptions options, bool first, out bool restart)
    {
        restart = false;
        var app = CreateApplicationInfo(options);

        // The script layer's first-use costs run beside the window's opening.
        if (options.Scene is null && first)
        {
            Quillon.StartupWarmup.Start(() => LuaCustomExport.Exports, app.StreamingAssetsPath);
        }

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
        using var signals = new QuitSignals(host.Engine.App);
        host.Engine.Resources.Folder = Path.Combine(AppContext.BaseDirectory, "Resources");
        if (options.ConfigFile is { } configFile && !ApplyConfigFile(host.Engine, configFile))
        {
            return 1;
        }

        if (options.Scene is { } scenePath)
        {
            // A scene viewer: the content's scene through the same loaders the game uses. Its
            // behaviours may be the game's own, so that assembly must be loaded to be found.
            _ = typeof(Game).Assembly;
            var loader = Vortel.SceneLoader.Load(scenePath, null, Vortel.LoaderMode.Sync);
            if (!loader.IsSuccess)
            {
                Console.Error.WriteLine($"The scene {scenePath} could not be loaded (see the log above).");
                return 1;
            }
        }
        else
        {
            Boot(host.Engine);
            StartupTrace.Mark("game entry created");
        }

        var frames = 0;
        var shots = 0;
        // The headless clock is manual; pace it to real time so background work (worker threads,
        // requests) gets the same frames it would get in the window.
        var pacer = host is HeadlessHost paced ? RealTimePacer.StartNew(paced.FixedDelta) : null;
        while (!host.ShouldQuit && (options.Frames is null || frames < options.Frames))
        {
            if (frames == 1 && options.Scene is null)
            {
                Quillon.StartupWarmup.FirstFrameShown();
            }

            host.RunFrame();
            frames++;
            pacer?.FrameDone();

            // F9 keeps a picture of the frame just drawn in the per-user folder. Not F12: Raylib
            // itself saves "screenshotNNN.png" into the working folder on F12, and cannot be stopped.
            if (host.Engine.Input.GetKeyDown(KeyCode.F9))
            {
                // A key press must not end the game: a picture that cannot be written is only reported.
                TrySaveScreenshot(host, Path.Combine(host.Engine.App.PersistentDataPath, "screenshots", $"screenshot-{++shots}.png"));
            }
        }

        restart = host.Engine.App.RestartRequested;
        if (restart)
        {
            return 0;
        }

        if (options.Screenshot is { } path)
        {
            return TrySaveScreenshot(host, Path.GetFullPath(path)) ? 0 : 1;
        }

        return 0;
    }

    /// <summary>Puts the keys of an INI file over the game's "AppConfigs"; false (reported) when it cannot be read.</summary>
    private static bool ApplyConfigFile(Engine engine, string path)
    {
        try
        {
            var merged = Vortel.EngineConfigs.MergeText(engine.Resources.LoadText("AppConfigs"), File.ReadAllText(path));
            engine.Resources.SetText("AppConfigs", merged);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or IniParser.Exceptions.ParsingException)
        {
            Console.Error.WriteLine($"Cannot use the configuration file {Path.GetFullPath(path)}: {e.Message}");
            return false;
        }
    }

    private static bool TrySaveScreenshot(IGameHost host, string path)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            host.SaveScreenshot(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot write the screenshot {path}: {e.Message}");
            return false;
        }

        Console.WriteLine($"Screenshot written to {path}");
        return true;
    }

    /// <summary>Makes a folder the game uses; one that cannot be made is reported and the game goes on without it.</summary>
    private static void TryCreateFolder(string path, string what)
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"Cannot create the {what} {path}: {e.Message}; the game runs without it.");
        }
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
        TryCreateFolder(app.PersistentDataPath, "per-user data folder");
        TryCreateFolder(app.TemporaryCachePath, "cache folder");
        return app;
    }

    /// <summary>The game's name, the window's title.</summary>
    public const string Title = "Scene Collector";

    private static IGameHost CreateHost(AppOptions options, ApplicationInfo app)
    {
        var (w, h) = options.Size ?? (540, 960);
        if (options.Headless)
        {
            return options.Size is null ? new HeadlessHost(app) : new HeadlessHost(app, width: w, height: h);
        }

        var window = new WindowHost(app, w, h, Title);
        window.SetIcon(GameIcon.Size, GameIcon.Size, GameIcon.Pixels());
        if (!options.NoBrowser)
        {
            UrlOpening.SetOpener(window.Engine, SystemBrowser.Open);
        }

        return window;
    }

    /// <summary>The first scene: one node carrying the game entry, which starts everything else.</summary>
    private static void Boot(Engine engine)
    {
        _ = engine;
        new Node("Game").AddBehaviour<Game>();
    }
}
