/*
 * Boots the game from a behaviour on a node. New attaches the behaviour and then hands it the
 * entry and modules; OnCreate records the instance and starts DoInit, which awaits the entry's
 * first hook, each module's Init and the entry's last hook before it sets IsInited. The static
 * members keep their values in a ModuleState fetched through HostState, so they belong to one
 * engine rather than to the process. PreloadConfigs builds the configuration on first demand, and
 * the GetConfig methods read through it.
 */
using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// The start-up sequencer: runs the entry's hooks and every module's start-up task in order, holds
/// the engine configuration, and drives the frame-rate overlay in development builds.
/// </summary>
public class AppEngine : NodeBehaviour
{
    private static readonly string DumpSeparator = new('=', 84);
    private bool _isNewByStatic;

    private static ModuleState S => HostState.Of<ModuleState>();

    public static AppEngine? EngineInstance
    {
        get => S.EngineInstance;
        private set => S.EngineInstance = value;
    }

    public static bool IsDebugBuild
    {
        get => S.IsDebugBuild;
        private set => S.IsDebugBuild = value;
    }

    public static bool IsRootUser
    {
        get => S.IsRootUser;
        private set => S.IsRootUser = value;
    }

    /// <summary>The frame-rate overlay, created on first use.</summary>
    public static FpsWatcher RenderWatcher => S.RenderWatcher ??= new FpsWatcher(0.5f);

    /// <summary>
    /// Tells whether the overlay exists without creating it, which reading RenderWatcher would do.
    /// </summary>
    public static bool HasRenderWatcher => S.RenderWatcher is not null;

    /// <summary>
    /// Starts as the development-build flag and is read on each update. Setting it to false stops
    /// the refresh; an overlay that already exists keeps its last text.
    /// </summary>
    public bool ShowFps { get; set; }

    public IList<IModuleInitable> GameModules { get; private set; } = [];

    public bool IsInited { get; private set; }

    public IAppEntry? AppEntry { get; private set; }

    /// <summary>
    /// The entry may be null, in which case DoInit skips both hooks; the node and the module list
    /// are required. The fields are filled only after AddBehaviour returns, so OnCreate must not
    /// rely on them.
    /// </summary>
    public static AppEngine New(Node node, IAppEntry? entry, IList<IModuleInitable> modules)
    {
        Debuger.Assert(node is not null && modules is not null);
        var engine = node!.AddBehaviour<AppEngine>();
        engine._isNewByStatic = true;
        engine.GameModules = modules!;
        engine.AppEntry = entry;
        return engine;
    }

    public static AppEngine New(Node node, IModuleInitable[] modules) => New(node, null, modules);

    /// <summary>The cached configuration; built when there is none or when forced.</summary>
    public static EngineConfigs PreloadConfigs(bool forceReload = false)
    {
        // When a forced reload fails to parse, the exception leaves the earlier configuration
        // cached, and later unforced calls return that one.
        if (S.Configs is null || forceReload)
        {
            var resources = Engine.Current.Resources;
            var text = resources.LoadText("AppConfigs");
            // Assigned only after a successful parse, so a broken text is tried again next time.
            try
            {
                S.Configs = new EngineConfigs(text);
            }
            catch (IniParser.Exceptions.ParsingException e)
            {
                // The parser names the line; say which file it is in, also to whoever reports the error further.
                var where = $"The configuration \"AppConfigs\" ({resources.FindFile("AppConfigs") ?? "built-in text"}) cannot be read: {e.Message}";
                Engine.Current.Log.LogError("[AppEngine]" + where);
                throw new IniParser.Exceptions.ParsingException(where, e);
            }

            // The readers' caps come from the configuration before any file is read with them.
            ReadLimitSettings.Apply(S.Configs);
            // This runs on each rebuild too, so a forced reload also renews the limits and the
            // HTTP settings.
            HttpSettings.Apply(S.Configs);
        }

        return S.Configs;
    }

    /// <summary>
    /// Null means that the section or key is missing; a key with an empty value is not logged as an
    /// error. The first call may have to build the configuration, so it can throw the parsing
    /// exception.
    /// </summary>
    public static string? GetConfig(string section, string key, bool showLog = true)
    {
        var value = PreloadConfigs(false).GetConfig(section, key, false);
        if (value is null && showLog)
        {
            Log.Error("Cannot get config, section: {0}, key: {1}", section, key);
        }

        return value;
    }

    /// <summary>
    /// The key is the text of the value, and it must match the key in the file letter for letter
    /// because the parser is case sensitive.
    /// </summary>
    public static string? GetConfig(VortelDefaultConfigs cfg) => GetConfig("Vortel", cfg.ToString(), true);

    /// <summary>Forgets process-wide state; for tests that boot more than once in a process.</summary>
    // The sequencer and configuration of one engine.
    private sealed class ModuleState
    {
        public EngineConfigs? Configs;
        public FpsWatcher? RenderWatcher;
        public AppEngine? EngineInstance;
        public bool IsDebugBuild;
        public bool IsRootUser;
    }

    protected override void OnCreate()
    {
        IsDebugBuild = Engine.App.IsDevelopmentBuild;
        ShowFps = IsDebugBuild;
        // A second instance is only logged: it then takes the place of the first in EngineInstance
        // and runs its own start-up.
        if (EngineInstance is not null)
        {
            Log.Error("Duplicated Instance Engine!!!");
        }

        EngineInstance = this;
        Init();
    }

    /// <summary>
    /// Fails for a behaviour that was attached without New. The check waits until here because New
    /// sets the flag only after AddBehaviour.
    /// </summary>
    protected override void OnStart() => Debuger.Assert(_isNewByStatic);

    protected override void OnUpdate()
    {
        if (ShowFps)
        {
            RenderWatcher.OnUIUpdate();
        }
    }

    private void Init()
    {
        var app = Engine.App;
        // Despite the name, this records whether the data folder can be written to, not the rights
        // of an account.
        IsRootUser = VTool.HasWriteAccessToFolder(app.DataPath);
        if (app.IsDevelopmentBuild)
        {
            Log.Info(DumpSeparator);
            Log.Info("Application.platform = " + app.Platform);
            Log.Info("Application.dataPath = " + app.DataPath + " , WritePermission: " + IsRootUser);
            Log.Info("Application.streamingAssetsPath = " + app.StreamingAssetsPath + " , WritePermission: " + VTool.HasWriteAccessToFolder(app.StreamingAssetsPath));
            Log.Info("Application.persistentDataPath = " + app.PersistentDataPath + " , WritePermission: " + VTool.HasWriteAccessToFolder(app.PersistentDataPath));
            Log.Info("Application.temporaryCachePath = " + app.TemporaryCachePath + " , WritePermission: " + VTool.HasWriteAccessToFolder(app.TemporaryCachePath));
            Log.Info("Application.engineVersion = " + app.EngineVersion);
            Log.Info("SystemInfo.deviceModel = " + app.DeviceModel);
            Log.Info("SystemInfo.deviceUniqueIdentifier = " + app.DeviceUniqueIdentifier);
            Log.Info("SystemInfo.graphicsDeviceVersion = " + app.GraphicsDeviceVersion);
            Log.Info(DumpSeparator);
        }

        StartupTask = StartTask(DoInit());
    }

    /// <summary>The start-up sequence's task (faulted when a step of it threw).</summary>
    public FrameTask? StartupTask { get; private set; }

    /// <summary>
    /// Each yielded task must finish before the next step begins. IsInited is set last, so true
    /// means that the hooks and modules have all completed.
    /// </summary>
    private IEnumerator DoInit()
    {
        // Gives up one step before AppEntry and GameModules are read, since New assigns them after
        // attaching the behaviour.
        yield return null;
        if (AppEntry is not null)
        {
            yield return StartTask(AppEntry.OnBeforeInit());
            StartupTrace.Mark("entry OnBeforeInit");
        }

        yield return StartTask(DoInitModules(GameModules));
        if (AppEntry is not null)
        {
            yield return StartTask(AppEntry.OnGameStart());
            StartupTrace.Mark("entry OnGameStart");
        }

        IsInited = true;
    }

    /// <summary>
    /// Modules start one at a time in list order, so a module can rely on what those before it have
    /// set up.
    /// </summary>
    private IEnumerator DoInitModules(IList<IModuleInitable> modules)
    {
        foreach (var module in modules)
        {
            var startTime = 0f;
            var startMem = 0f;
            // The measurements are taken only in development builds; the trace mark below is set
            // in other builds too.
            if (IsDebugBuild)
            {
                startTime = Engine.Time.Time;
                startMem = ApplicationInfo.ManagedMemory;
            }

            yield return StartTask(module.Init());
            StartupTrace.Mark(module.GetType().Name + " Init");
            if (IsDebugBuild)
            {
                var nowMem = ApplicationInfo.ManagedMemory;
                // Time is the engine's clock, not processor time. The memory figures are logged
                // unconverted, and the difference can be negative when garbage is collected during
                // Init.
                Log.Info(
                    "Init Module: #{0}# Time:{1}, DiffMem:{2}, NowMem:{3}",
                    module.GetType().FullName!,
                    Engine.Time.Time - startTime,
                    nowMem - startMem,
                    nowMem);
            }
        }
    }
}
