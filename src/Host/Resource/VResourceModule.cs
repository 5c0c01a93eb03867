using Platform.Engine;
using Platform.Sdk;

namespace Vortel;

/// <summary>
/// The behaviour on which every resource loader runs its tasks; its frame callback drives the
/// delayed disposal of released loaders. The path rules are in VResourceModule.Paths.cs, the direct
/// synchronous reads in VResourceModule.Files.cs.
/// </summary>
public partial class VResourceModule : NodeBehaviour
{
    public const string ModuleNodeName = "_ResourceModule_";

    private static ModuleState S => HostState.Of<ModuleState>();

    public static VResourceQuality Quality
    {
        get => S.Quality;
        set => S.Quality = value;
    }

    /// <summary>Queue switch read by the web-request monitor; nothing sets it.</summary>
    public static bool LoadByQueue
    {
        get => S.LoadByQueue;
        set => S.LoadByQueue = value;
    }

    public static int LogLevel
    {
        get => S.LogLevel;
        set => S.LogLevel = value;
    }

    private static bool IsAndroid => Engine.Current.App.Platform == RuntimePlatform.Android;

    /// <summary>In-app files are entries of the package archive, not files (a phone).</summary>
    internal static bool ReadsPackageArchive => IsAndroid && !IsEditor;

    private static bool IsEditor => Engine.Current.App.IsEditor;

    /// <summary>The module behaviour, created on the persistent node "_ResourceModule_" on first use.</summary>
    public static VResourceModule Instance
    {
        get
        {
            // A module of an engine that is gone (a test's earlier engine) cannot run tasks any more.
            if (S.Instance is not null && !S.Instance.IsDestroyed && S.Instance.IsAttached && S.Instance.Engine == Engine.Current)
            {
                return S.Instance;
            }

            S.Instance = null;
            var engine = Engine.Current;
            var node = engine.FindRoot(ModuleNodeName);
            if (node is null)
            {
                node = new Node(ModuleNodeName);
                node.MarkPersistent();
            }

            var module = node.AddBehaviour<VResourceModule>();
            S.Instance = module;
            return module;
        }
    }

    /// <summary>Disposes every waiting loader, unloads unused engine assets and collects managed memory.</summary>
    public static void Collect()
    {
        while (AbstractResourceLoader.UnUsesLoaders.Count > 0)
        {
            AbstractResourceLoader.DoGarbageCollect();
        }

        Engine.Current.Resources.UnloadUnusedAssets();
        GC.Collect();
    }

    public static void LogRequest(string resType, string resPath)
    {
        if (LogLevel >= (int)LoadingLogLevel.ShowDetail)
        {
            Log.Info("[Request] {0}, {1}", resType, resPath);
        }
    }

    public static void LogLoadTime(string resType, string resPath, double begin)
    {
        if (LogLevel >= (int)LoadingLogLevel.ShowTime)
        {
            Log.Info("[Load] {0}, {1}, {2}s", resType, resPath, LocalSeconds() - begin);
        }
    }

    /// <summary>The local time in seconds, the clock <see cref="LogLoadTime"/> measures with.</summary>
    public static double LocalSeconds() => DateTime.Now.TimeOfDay.TotalSeconds;

    // The roots and switches of one engine.
    private sealed class ModuleState
    {
        public VResourceModule? Instance;
        public bool HasSetup;
        public string BundlesPathRelative = string.Empty;
        public string ProductPathWithProtocol = string.Empty;
        public string ProductPathWithoutFileProtocol = string.Empty;
        public string ApplicationPath = string.Empty;
        public string DocumentResourcesPath = string.Empty;
        public VResourceQuality Quality = VResourceQuality.Sd;
        public bool LoadByQueue;
        public int LogLevel = (int)LoadingLogLevel.None;
        public VResourcePathPriorityType ResourcePathPriorityType = VResourcePathPriorityType.PersistentDataPathPriority;
        public Func<string, string>? CustomGetResourcesPath;
        public DocumentsRoot? Documents;
    }

    protected override void OnCreate()
    {
        if (S.Instance is not null && S.Instance.IsAttached && !S.Instance.IsDestroyed && S.Instance.Engine == Engine)
        {
            Debuger.Assert(S.Instance == this);
        }

        if (Engine.App.IsDevelopmentBuild)
        {
            Log.Info("ResourceManager ApplicationPath: {0}", ApplicationPath);
            Log.Info("ResourceManager ProductPathWithProtocol: {0}", ProductPathWithProtocol);
            Log.Info("ResourceManager ProductPathWithoutProtocol: {0}", ProductPathWithoutFileProtocol);
            Log.Info("ResourceManager DocumentResourcesPath: {0}", DocumentResourcesPath);
            Log.Info(new string('=', 80));
        }
    }

    protected override void OnUpdate()
    {
        AbstractResourceLoader.CheckGcCollect();
        if (Engine.App.IsDevelopmentBuild)
        {
            ResourceLoaderInspector.OnFrame();
        }
    }

    protected override void OnApplicationQuit()
    {
        foreach (var loader in AbstractResourceLoader.PooledLoaders)
        {
            loader.OnApplicationQuit();
        }
    }
}
