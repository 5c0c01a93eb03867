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
        SessionReplayer? replayer = null;
        if (options.Replay is { } replayFile)
        {
            SessionRecording recording;
            try
            {
                recording = SessionRecording.Read(replayFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Console.Error.WriteLine($"Cannot replay {Path.GetFullPath(replayFile)}: {e.Message}");
                return 1;
            }

            // The session's own options; how to show it (window or headless, frames, screenshot, folder) is this run's.
            replayer = new SessionReplayer(recording);
            options = options with { Dev = recording.Dev, Size = recording.Size, Scene = recording.Scene, Frames = options.Frames ?? recording.FrameCount };
        }

        var app = CreateApplicationInfo(options);
        var freshData = IsEmptyFolder(app.PersistentDataPath);
        if (replayer is { Recording.FreshData: true } && !freshData)
        {
            Console.Error.WriteLine($"Note: the session was recorded on an empty per-user folder; {app.PersistentDataPath} is not, so the replay may differ.");
        }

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
        string[]? configLines = null;
        if (replayer is not null)
        {
            configLines = replayer.Recording.Config.Count > 0 ? [.. replayer.Recording.Config] : null;
        }
        else if (options.ConfigFile is { } configFile)
        {
            try
            {
                configLines = File.ReadAllLines(configFile);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot use the configuration file {Path.GetFullPath(configFile)}: {e.Message}");
                return 1;
            }
        }

        if (configLines is not null && !ApplyConfig(host.Engine, string.Join("\n", configLines), options.ConfigFile ?? options.Replay!))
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

        using var watch = options.Watch ? ContentWatch.TryStart(host.Engine, options.WatchFolder, out var problem) ?? Fail(problem!) : null;
        if (options.Watch && watch is null)
        {
            return 1;
        }

        if (watch is not null)
        {
            Vortel.Log.Info("Hot reload: watching {0}", watch.ContentFolder);
        }

        // A recorded session fixes the seed and the clock the game sees; its replay sets the same.
        var session = replayer?.Recording;
        SessionRecorder? recorder = null;
        if (options.Record is { } recordFile)
        {
            session = new SessionRecording
            {
                Seed = Random.Shared.Next(),
                Start = DateTimeOffset.UtcNow.ToUnixTimeSeconds(),
                Dev = options.Dev,
                Size = options.Size ?? (540, 960),
                Scene = options.Scene,
                FreshData = freshData,
            };
            session.Config.AddRange(configLines ?? []);
            try
            {
                recorder = new SessionRecorder(recordFile, session, host.Engine);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"Cannot record into {Path.GetFullPath(recordFile)}: {e.Message}");
                return 1;
            }
        }

        using var recorderInUse = recorder;
        if (replayer is not null && host is HeadlessHost)
        {
            host.Engine.LockstepLoads = true;
        }

        if (session is not null)
        {
            Vortel.SessionRandom.Seed(session.Seed);
            if (options.Scene is null)
            {
                Quillon.ScriptSession.Seed(session.Seed);
            }
        }

        var frames = 0;
        var shots = 0;
        var elapsed = 0.0;
        // The headless clock is manual; pace it to real time so background work (worker threads,
        // requests) gets the same frames it would get in the window.
        var pacer = host is HeadlessHost paced ? RealTimePacer.StartNew(paced.FixedDelta) : null;
        while (!host.ShouldQuit && (options.Frames is null || frames < options.Frames))
        {
            if (session is not null && options.Scene is null)
            {
                Quillon.ScriptSession.SetClock(session.Start + (long)elapsed);
            }

            replayer?.BeforeFrame(frames, host);
            if (frames == 1 && options.Scene is null)
            {
                Quillon.StartupWarmup.FirstFrameShown();
            }

            host.RunFrame();
            recorder?.AfterFrame(frames, host.Engine);
            elapsed += host.Engine.Time.UnscaledDeltaTime;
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

    private static bool IsEmptyFolder(string path)
    {
        try
        {
            return !Directory.Exists(path) || !Directory.EnumerateFileSystemEntries(path).Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private static ContentWatch? Fail(string problem)
    {
        Console.Error.WriteLine(problem);
        return null;
    }

    /// <summary>Puts the keys of an INI text over the game's "AppConfigs"; false (reported) when it cannot be read.</summary>
    private static bool ApplyConfig(Engine engine, string text, string path)
    {
        try
        {
            var merged = Vortel.EngineConfigs.MergeText(engine.Resources.LoadText("AppConfigs"), text);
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
            Platform = OperatingSystem.IsWindows() ? RuntimePlatform.WindowsPlayer
                : OperatingSystem.IsMacOS() ? RuntimePlatform.OSXPlayer
                : RuntimePlatform.LinuxPlayer,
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
