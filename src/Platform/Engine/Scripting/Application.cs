namespace Platform.Engine;

/// <summary>The current engine's application facts, for scripts and code that ask statically.</summary>
public static class Application
{
    public static RuntimePlatform Platform => Engine.Current.App.Platform;

    public static bool IsEditor => Engine.Current.App.IsEditor;

    public static bool IsMobilePlatform => Engine.Current.App.IsMobilePlatform;

    public static bool IsPlaying => Engine.Current.App.IsPlaying;

    public static bool IsDevelopmentBuild => Engine.Current.App.IsDevelopmentBuild;

    /// <summary>Whether the window has the keyboard focus (a phone: the app is in front).</summary>
    public static bool IsFocused => Engine.Current.HasFocus;

    /// <summary>Whether the application is paused (a minimised window, an app sent to the background).</summary>
    public static bool IsPaused => Engine.Current.IsPaused;

    public static string DataPath => Engine.Current.App.DataPath;

    public static string StreamingAssetsPath => Engine.Current.App.StreamingAssetsPath;

    /// <summary>The per-user folder: downloaded updates, saved pictures, preferences.</summary>
    public static string PersistentDataPath => Engine.Current.App.PersistentDataPath;

    public static string TemporaryCachePath => Engine.Current.App.TemporaryCachePath;

    public static string EngineVersion => Engine.Current.App.EngineVersion;

    public static NetworkReachability InternetReachability => Engine.Current.App.InternetReachability;

    /// <summary>The language of the device's interface.</summary>
    public static SystemLanguage SystemLanguage => SystemLanguages.Parse(Engine.Current.App.SystemLanguage);

    public static int TargetFrameRate
    {
        get => Engine.Current.Time.TargetFrameRate;
        set => Engine.Current.Time.TargetFrameRate = value;
    }

    /// <summary>Opens a web page (http or https) in the system browser, or shows it in the stand-in where there is none.</summary>
    public static bool OpenURL(string url) => UrlOpening.Open(Engine.Current, url);

    /// <summary>Asks the host to end the application after this frame.</summary>
    public static void Quit() => Engine.Current.App.Quit();
}
