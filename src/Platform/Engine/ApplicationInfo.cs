namespace Platform.Engine;

/// <summary>
/// Facts about the running application. Every one is a setting of the host, so a test can be
/// "Android" with an in-app package archive while the desktop app runs as a Linux player.
/// </summary>
public sealed class ApplicationInfo
{
    public RuntimePlatform Platform { get; set; } = RuntimePlatform.LinuxPlayer;

    public bool IsEditor { get; set; }

    /// <summary>Inside the editor: the platform the content is built for (null: the editor's own desktop player).</summary>
    public RuntimePlatform? EditorBuildTarget { get; set; }

    public bool IsDevelopmentBuild { get; set; }

    /// <summary>The application's own data folder (read-only on a device).</summary>
    public string DataPath { get; set; } = AppContext.BaseDirectory;

    /// <summary>In-app files shipped with the package; on Android a package archive path.</summary>
    public string StreamingAssetsPath { get; set; } = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>The writable per-user folder.</summary>
    public string PersistentDataPath { get; set; } = Path.Combine(Path.GetTempPath(), "gamehost", "data");

    public string TemporaryCachePath { get; set; } = Path.Combine(Path.GetTempPath(), "gamehost", "cache");

    /// <summary>Thread priority of background loading (web requests).</summary>
    public ThreadPriority BackgroundLoadingPriority { get; set; } = ThreadPriority.BelowNormal;

    public string EngineVersion { get; set; } = "Platform.Engine 1.0";

    public string DeviceModel { get; set; } = Environment.MachineName;

    public string DeviceUniqueIdentifier { get; set; } = "desktop-" + Environment.MachineName.ToLowerInvariant();

    public string GraphicsDeviceVersion { get; set; } = "none";

    public string OperatingSystem { get; set; } = System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public string SystemLanguage { get; set; } = "English";

    public NetworkReachability InternetReachability { get; set; } = NetworkReachability.ReachableViaLocalAreaNetwork;

    /// <summary>Whether the device runs full-screen image effects on cameras (true on both hosts; a setting for tests).</summary>
    public bool SupportsImageEffects { get; set; } = true;

    private volatile bool _quitRequested;

    /// <summary>Set when something asked the application to quit (from any thread: a signal asks on its own).</summary>
    public bool QuitRequested => _quitRequested;

    public bool IsPlaying { get; internal set; } = true;

    public void Quit() => _quitRequested = true;

    private volatile bool _restartRequested;

    /// <summary>Set when the application asked to be started again once it has quit (the app's loop does so).</summary>
    public bool RestartRequested => _restartRequested;

    /// <summary>Quits, asking to be started again afresh.</summary>
    public void Restart()
    {
        _restartRequested = true;
        _quitRequested = true;
    }

    /// <summary>Whether the platform is a mobile device.</summary>
    public bool IsMobilePlatform => Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer;

    /// <summary>Managed memory in use, in bytes, without forcing a collection.</summary>
    public static long ManagedMemory => GC.GetTotalMemory(false);
}
