using Platform.Engine;
using Platform.Engine.Hosts;

namespace GameHost.Testing;

/// <summary>
/// The real game on the headless host: the content build's output as the in-app folder, the
/// game's own configuration, the real Lua bridge and the game entry, in a temporary per-user
/// folder. Frames run on a manual clock, so a whole play path takes milliseconds.
/// </summary>
public sealed class HeadlessGame : IDisposable
{
    private readonly string _root;

    /// <param name="streamingAssets">The content build's in-app folder (StreamingAssets beside a test assembly that imports build/Content.targets).</param>
    /// <param name="appConfigs">The configuration text ("AppConfigs"), as the app ships it.</param>
    /// <param name="updateFiles">Files placed in the per-user folder before the game starts (downloaded update copies), by path relative to it.</param>
    /// <param name="prepare">Called with the per-user folder after the files are placed and before the game starts (links, damaged state).</param>
    public HeadlessGame(string streamingAssets, string appConfigs, IReadOnlyDictionary<string, byte[]>? updateFiles = null, Action<string>? prepare = null)
    {
        if (!File.Exists(Path.Combine(streamingAssets, "Bundles", "Linux", "Linux")))
        {
            throw new InvalidOperationException($"{streamingAssets} holds no built content: import build/Content.targets in the test project.");
        }

        _root = Directory.CreateTempSubdirectory("headless-game-").FullName;
        var app = new ApplicationInfo
        {
            Platform = RuntimePlatform.LinuxPlayer,
            StreamingAssetsPath = streamingAssets,
            DataPath = Path.Combine(_root, "data"),
            PersistentDataPath = Path.Combine(_root, "persistent"),
            TemporaryCachePath = Path.Combine(_root, "cache"),
        };
        foreach (var (relative, bytes) in updateFiles ?? new Dictionary<string, byte[]>())
        {
            var file = Path.Combine(app.PersistentDataPath, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(file)!);
            File.WriteAllBytes(file, bytes);
        }

        Directory.CreateDirectory(app.PersistentDataPath);
        prepare?.Invoke(app.PersistentDataPath);

        Host = new HeadlessHost(app);
        Host.Engine.Log.Console = null;
        Host.Engine.Log.MessageReceivedThreaded += (text, _, type) =>
        {
            lock (Log)
            {
                Log.Add((text, type));
            }
        };
        Host.Engine.Resources.SetText("AppConfigs", appConfigs);
        new Node("Game").AddBehaviour<Game>();
    }

    public HeadlessHost Host { get; }

    /// <summary>The configuration text the app ships: content/Resources/AppConfigs.txt of the repository above the tests.</summary>
    public static string ShippedAppConfigs()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var file = Path.Combine(dir.FullName, "content", "Resources", "AppConfigs.txt");
            if (File.Exists(file))
            {
                return File.ReadAllText(file);
            }
        }

        throw new FileNotFoundException("content/Resources/AppConfigs.txt not found above the tests");
    }

    public Engine Engine => Host.Engine;

    /// <summary>The game's per-user folder.</summary>
    public string PersistentDataPath => Host.Engine.App.PersistentDataPath;

    /// <summary>
    /// An update copy of the start-up script ("Lua/Init.lua.bytes" in the per-user folder, plain
    /// text as a download may be): the game's own, run as it is in a function of its own, then <paramref name="lua"/>.
    /// </summary>
    public static byte[] InitFollowedBy(string lua) =>
        System.Text.Encoding.UTF8.GetBytes("(function(...)\n" + File.ReadAllText(Soak.WindowSoak.ShippedInit()) + "\nend)(...)\n" + lua);

    /// <summary>Every message of the engine log, with its severity.</summary>
    public List<(string Text, LogType Type)> Log { get; } = [];

    public IEnumerable<string> Errors
    {
        get
        {
            lock (Log)
            {
                return [.. Log.Where(m => m.Type is LogType.Error or LogType.Exception).Select(m => m.Text)];
            }
        }
    }

    public bool Logged(string fragment)
    {
        lock (Log)
        {
            return Log.Any(m => m.Text.Contains(fragment, StringComparison.Ordinal));
        }
    }

    /// <summary>
    /// Runs frames until the condition holds, leaving real time between frames to the threads the
    /// game waits for (bundle creation, SDK callbacks); false once <paramref name="seconds"/> of
    /// real time have passed. A frame count alone runs out in milliseconds on a loaded machine.
    /// </summary>
    public bool StepUntil(Func<bool> condition, double seconds = 30)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds)
            {
                return false;
            }

            Host.Step(1, Host.FixedDelta);
            Thread.Sleep(1);
        }

        return true;
    }

    /// <summary>The active node at a path from a top-level node ("UIRoot/Main/CloseButton"), or null.</summary>
    public Node? Find(string path) => Engine.Find(path) is { IsDestroyed: false } n && n.ActiveInHierarchy ? n : null;

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(_root, true);
        }
        catch (IOException)
        {
        }
    }
}
