using En = Platform.Engine;
using Tw = Platform.Sdk.Tweening;
using Ui = Platform.Engine.UI;
using Web = Platform.Sdk.Http;

/// <summary>
/// What scripts may reach: the host classes they may call and the callback signatures a Lua
/// function may be handed over as. Entries are types the compiler checks, so a name that names
/// nothing fails the build; the build's generator (Host.Generators' LuaBindingsGenerator) reads
/// these lists and writes every class's bindings and every callback's adapter. Classes not built
/// yet, or that this engine will never have, stand commented out with the reason beside them.
/// </summary>
public static partial class LuaCustomExport
{
    private const string E = "Platform.Engine.";
    private const string UI = "Platform.Engine.UI.";

    /// <summary>Classes of the tweening package that scripts may call.</summary>
    public static List<Type> TweenLuaCallHostList { get; } =
    [
        typeof(Tw.AutoPlay),
        typeof(Tw.AxisConstraint),
        typeof(Tw.Ease),
        typeof(Tw.LogBehaviour),
        typeof(Tw.LoopType),
        typeof(Tw.PathMode),
        typeof(Tw.PathType),
        typeof(Tw.RotateMode),
        typeof(Tw.ScrambleMode),
        typeof(Tw.TweenType),
        typeof(Tw.UpdateType),
        typeof(Tw.Tweens),
        typeof(Tw.VirtualTweens),
        typeof(Tw.EaseFactory),
        typeof(Tw.Tweener),
        typeof(Tw.Tween),
        typeof(Tw.Sequence),
        typeof(Tw.TweenParams),
        typeof(Tw.ABSSequentiable),
        typeof(Tw.Vector3Tweener),
        typeof(Tw.TweenCallback),
        typeof(Tw.TweenExtensions),
        typeof(Tw.TweenSettingsExtensions),
        typeof(Tw.ShortcutExtensions),
    ];

    /// <summary>Callback signatures (and a few classes) a Lua function or table may become.</summary>
    public static List<Type> HostCallLuaList { get; } =
    [
        typeof(Action<int, En.Node>),
        typeof(Action<int, En.Placement>),
        typeof(Action<float>),
        typeof(Action<int>),
        typeof(System.Action),
        typeof(Action<bool>),
        typeof(Action<System.Numerics.Vector2>),
        typeof(Action<string>),
        typeof(Action<string, string>),
        typeof(Action<Ui.BaseEventData>),
        typeof(Ui.UIEvent),
        typeof(Ui.UIEvent<bool>),
        typeof(Ui.UIEvent<int>),
        typeof(Ui.UIEvent<float>),
        typeof(Ui.UIEvent<bool>),
        typeof(Ui.UIEvent<int>),
        typeof(Action<bool>),
        typeof(Action<int>),
        typeof(Action<float>),
        typeof(Action<bool, En.Node>),
        typeof(Action<bool, En.AudioClip>),
        typeof(Action<En.Node>),
        typeof(Action<Ui.PointerEventData>),
        typeof(System.Action),
        typeof(Action<string>),
        typeof(Action<string, int>),
        typeof(Action<double>),
        typeof(Action<En.Sprite>),
        typeof(Action<En.Placement, int>),
        typeof(Vortel.UI.UICallback),
        typeof(System.Func<double, double, double>),
        typeof(System.Collections.IEnumerator),
        typeof(Vortel.CAssetBundleLoaderDelegate),
        typeof(Vortel.CCMaterialLoaderDelegate),
        typeof(Vortel.ShaderLoaderDelegate),
        typeof(Vortel.CTextureLoaderDelegate),
        typeof(Vortel.CSpriteLoaderDelegate),
        typeof(Vortel.LoaderDelgate),
        typeof(Vortel.AssetFileBridgeDelegate),
        typeof(Web.HttpRequestFinishedDelegate),
        typeof(AdsMng.AdsDelgate),
        typeof(ScreenUtils.NetTimeDelegate),

        // AndroidAction.ShareToInstagram's callback.
        typeof(AndroidAction.InstagramDelgate),

        typeof(Tw.ColorGetter),
        typeof(Tw.ColorSetter),
        typeof(Tw.FloatGetter),
        typeof(Tw.FloatSetter),
        typeof(ScreenUtils),
        typeof(AdsMng),
        typeof(En.NetworkReachability),

        // Log.AddLogCallback is visible to scripts, so its callback must be too.
        typeof(Vortel.LogCallback),

        // UIModule.OnInitEvent, OnOpenEvent and OnCloseEvent are writable by scripts, and
        // VBehaviour's DestroyEvent and StaticDestroyEvent take subscribers from them.
        typeof(Action<Vortel.UI.UIController>),
        typeof(Action<Vortel.VBehaviour>),

        // UIModule.ReloadWindow's completion callback and AssetBundleLoader.AssetBundlerLoaderErrorEvent.
        typeof(Action<System.Collections.Generic.IList<object>, string>),
        typeof(Action<Vortel.AssetBundleLoader>),

        // VAsync's steps take Lua functions: the continuation forms, the worker bodies (refused for
        // Lua functions, which cannot leave the main thread) and When/Until's condition.
        typeof(Vortel.AsyncThenDelegateEasy),
        typeof(Vortel.AsyncThenDelegate),
        typeof(Vortel.AsyncThreadDelegate),
        typeof(Vortel.AsyncThreadDelegateFull),
        typeof(System.Func<bool>),

        // The tweens' callbacks (OnComplete, OnUpdate, ...) take Lua functions.
        typeof(Tw.TweenCallback),

        // Cookie.AddSetListener and RemoveSetListner.
        typeof(Quillon.CookieSetListener),

        // ScriptErrors.ErrorEvent: the game leaves a screen whose script failed.
        typeof(Quillon.ScriptErrorDelegate),
    ];

    /// <summary>Callback signatures adapted without generated code: a callback taking a node, and one taking two texts and pointer-event data.</summary>
    public static List<Type> HostCallLuaByReflect { get; } =
    [
        typeof(Action<En.Node>),
        typeof(Action<string, string, Ui.PointerEventData>),
    ];

    /// <summary>Classes reached without generated code.</summary>
    public static List<Type> LuaCallHostByReflect { get; } =
    [
        typeof(Vortel.UI.UIModule),
        typeof(Vortel.VortelExtensions),
    ];

    /// <summary>The framework's and the game's classes scripts may call, with a few engine classes.</summary>
    public static List<Type> LuaCallHostList { get; } =
    [
        typeof(Vortel.VBehaviour),
        typeof(Vortel.Log),
        typeof(Vortel.VTool),
        typeof(Vortel.VAsync),

        // The `next` a step receives: scripts call it.
        typeof(Vortel.AsyncWaitNextDelegate),
        typeof(Vortel.CTaskState),
        typeof(Vortel.VBehaviour),
        typeof(Action<En.Node>),
        typeof(Quillon.LuaUIController),
        typeof(Vortel.AssetFileLoader),
        typeof(Vortel.StaticAssetLoader),
        typeof(Vortel.SpriteLoader),
        typeof(Vortel.TextureLoader),
        typeof(Vortel.MaterialLoader),
        typeof(Vortel.InstanceAssetLoader),
        typeof(Vortel.AssetBundleLoader),
        typeof(Vortel.AudioLoader),
        typeof(Vortel.ShaderLoader),
        typeof(Vortel.SceneLoader),
        typeof(En.AssetBundle),
        typeof(Quillon.Cookie),
        typeof(Vortel.UI.UIModule),
        typeof(En.Physics),
        // E + "Profiler",  no profiler in this engine; timings come from Debuger.BeginRecordTime
        typeof(ScreenFlash),
        typeof(SpecialAnim),
        typeof(UVScroller2),
        typeof(Game),
        typeof(SliderButton),
        // The theme select reads which page of the depth view is current.
        typeof(UIAnimHandle),
        typeof(En.MaterialPropertyBlock),

        // Scripts call the module (CallScript, Import, SaveUpgradeFile...); no constructor is visible.
        typeof(Quillon.LuaModule),
        typeof(Quillon.ScriptErrors),

        // The "Upgrade" window drives live updates: check, progress, install (no constructor is visible).
        typeof(Vortel.UpdateClient),
        typeof(Vortel.UpdateState),
        typeof(Vortel.UpdateFault),

        // Localisation and the game tables are the scripts' to read.
        typeof(Quillon.I18NModule),
        typeof(Quillon.I18N),
        // Scripts are the only users of the generated tables: every one, rows and table.
        typeof(AppSettings.GameConfigSettings),
        typeof(AppSettings.GameConfigSetting),
        typeof(AppSettings.LanguageListSettings),
        typeof(AppSettings.LanguageListSetting),
        typeof(AppSettings.LocalizationTextsSettings),
        typeof(AppSettings.LocalizationTextsSetting),
        typeof(AppSettings.SceneConfigSettings),
        typeof(AppSettings.SceneConfigSetting),
        typeof(AppSettings.StageConfigSettings),
        typeof(AppSettings.StageConfigSetting),
        typeof(AppSettings.ThemeConfigSettings),
        typeof(AppSettings.ThemeConfigSetting),
        typeof(AppSettings.ThemeStageConfigSettings),
        typeof(AppSettings.ThemeStageConfigSetting),
        typeof(AppSettings.SettingsManager),

        // The enumerations scripts pass to the classes above.
        typeof(Vortel.LogLevel),
        typeof(Vortel.LoaderMode),
        typeof(Vortel.CAssetBundleParserMode),
        typeof(Vortel.VResourceQuality),
        typeof(Vortel.VResourcePathPriorityType),
        typeof(Vortel.GetResourceFullPathType),
        typeof(Vortel.LoadingLogLevel),
        typeof(En.NetworkReachability),
        typeof(En.TextureFormat),
        typeof(En.FilterMode),
        typeof(En.TextureWrapMode),
        typeof(Ui.RenderMode),
        typeof(Ui.CanvasScaleMode),
        typeof(Ui.ImageType),
        typeof(Ui.FillMethod),
        typeof(Ui.SliderDirection),
        typeof(Ui.TextAnchor),
        typeof(Ui.HorizontalWrapMode),
        typeof(Ui.VerticalWrapMode),
    ];

    /// <summary>Engine, package and game classes scripts may call.</summary>
    public static List<Type> LuaCallHostListEngine { get; } =
    [
        // values and math
        typeof(System.Numerics.Vector2),
        typeof(System.Numerics.Vector3),
        typeof(System.Numerics.Quaternion),
        typeof(En.Color),
        typeof(En.Color),
        // E + "LayerMask",  no layers in this engine: ray casts hit every collider
        typeof(En.Rect),
        typeof(En.KeyCode),
        typeof(En.Mathf),
        typeof(En.RaycastHit),

        // core
        // The engine log for scripts (not "Debug", which would clash with System.Diagnostics).
        typeof(En.DebugLog),
        typeof(En.RuntimePlatform),
        typeof(En.EngineObject),
        typeof(En.Node),
        typeof(En.Placement),
        typeof(En.RectPlacement),
        // E + "RectPlacementUtility",  UI rectangles are read from RectPlacement itself
        typeof(En.NodeBehaviour),
        typeof(En.Application),
        typeof(En.Time),
        typeof(En.Screen),
        typeof(En.SystemInfo),
        typeof(En.SystemLanguage),
        typeof(En.SystemLanguages),
        // E + "QualitySettings",  one quality level; VResourceModule.Quality picks the texture size
        typeof(En.PlayerPrefs),
        typeof(En.BuiltinResources),
        typeof(En.WaitForSeconds),
        // The engine's web request reads any file:// URL on the machine; scripts use the HTTP package instead.
        // E + "WebRequest",
        typeof(Ui.UIEvent),
        typeof(Ui.UIEvent<bool>),
        typeof(Ui.UIEvent<int>),
        typeof(Ui.UIEvent<float>),
        typeof(Ui.UIEvent<string>),
        // E + "GUIUtility",  no immediate-mode GUI in this engine
        typeof(System.EventHandler),

        // rendering
        // E + "FogMode",  no fog or lightmaps in this engine
        // E + "LightmapsMode",  no fog or lightmaps in this engine
        // E + "LightmapSettings",  no fog or lightmaps in this engine
        typeof(En.RenderSettings),
        typeof(En.Renderer),
        typeof(En.Camera),
        typeof(En.Mesh),
        typeof(En.MeshFilter),
        // E + "SkinnedMeshRenderer",  no skinned meshes or animation in this engine
        typeof(En.Material),
        typeof(En.Shader),
        typeof(En.RenderTexture),
        typeof(En.RenderTextureFormat),
        typeof(En.RenderTextureReadWrite),
        typeof(En.TextureFormat),
        typeof(En.Texture2D),
        typeof(En.ImageConversion),
        typeof(En.Sprite),
        typeof(En.SpriteRenderer),
        typeof(En.TextMesh),
        // E + "GUIText",  no immediate-mode GUI in this engine: UI Text draws text
        // E + "ParticleSystem",  no particle systems in this engine
        // E + "StaticBatchingUtility",  no draw-call batching to control in this engine
        // E + "GlobalFog",  no fog or lightmaps in this engine

        // physics
        typeof(En.Physics),
        // E + "Rigidbody",  physics here is ray casts against colliders only: no bodies or controllers
        // E + "CharacterController",  physics here is ray casts against colliders only: no bodies or controllers
        typeof(En.Collider),
        typeof(En.SphereCollider),
        // E + "CollisionFlags",  physics here is ray casts against colliders only: no bodies or controllers

        // animation
        // E + "Animator",  no skinned meshes or animation in this engine
        // E + "AnimatorStateInfo",  no skinned meshes or animation in this engine
        // E + "AnimatorCullingMode",  no skinned meshes or animation in this engine
        // E + "RuntimeAnimatorController",  no skinned meshes or animation in this engine
        // E + "AnimationClip",  no skinned meshes or animation in this engine

        // navigation
        // E + "NavMesh",  no navigation meshes in this engine
        // E + "NavMeshAgent",  no navigation meshes in this engine
        // E + "NavMeshPath",  no navigation meshes in this engine

        // input
        typeof(En.Input),
        typeof(En.TouchPhase),

        // audio
        typeof(En.AudioSource),

        // scenes
        typeof(En.SceneManager),
        typeof(En.Scene),

        // user interface
        typeof(Ui.EventSystem),
        typeof(Ui.Graphic),
        // UI + "MaskableGraphic",  masking is RectMask2D over any Graphic: there is no separate maskable base
        typeof(Ui.Canvas),
        typeof(Ui.CanvasGroup),
        typeof(Ui.Text),
        typeof(Ui.Button),
        typeof(Ui.Toggle),
        typeof(Ui.Slider),
        typeof(Ui.Image),
        typeof(Ui.RawImage),
        typeof(Ui.Dropdown),
        typeof(Ui.LayoutUtility),
        typeof(Ui.LayoutElement),
        typeof(Ui.LayoutRebuilder),
        typeof(Ui.VerticalLayoutGroup),

        // packages
        typeof(Web.HttpManager),
        typeof(Web.HttpRequest),
        typeof(Web.HttpResponse),
        typeof(Web.Json),
        typeof(Web.HttpMethods),
        typeof(Web.HttpRequestStates),
        typeof(Platform.Sdk.Analytics),

        // the game's own classes ("System.DateTime": what Push.GetTime gives back)
        typeof(System.DateTime),
        typeof(LuaHelper),
        typeof(AndroidAction),
        typeof(Push),
        typeof(AdsMng),
        typeof(CountDown),
        typeof(RoundedCorners),
        typeof(LockIcon),
        typeof(GameSdk),
        typeof(SpriteInfo),
        typeof(BtnCache),

        // The capture and network-time functions are the scripts' to call; the callback list
        // above names the class, which does not make it callable.
        typeof(ScreenUtils),
    ];

    /// <summary>Value types passed between host and Lua: ray, 2D and 3D vectors, colour.</summary>
    public static List<Type> LuaCallHostStruct { get; } =
    [
        typeof(En.Ray),
        typeof(System.Numerics.Vector2),
        typeof(System.Numerics.Vector3),
        typeof(En.Color),
    ];

    /// <summary>
    /// Members left out of every class: a class's full name, a member name, then the parameter
    /// type names of the overload (no parameter names: every overload and the property or field).
    /// </summary>
    public static List<List<string>> BlackList { get; } =
    [
        [E + "WebRequest", "ChunkedTransfer"],
        [UI + "Graphic", "OnRebuildRequested"],
        [UI + "Text", "OnRebuildRequested"],
        [E + "Input", "IsJoystickPreconfigured", "System.String"],
        [E + "Texture2D", "AlphaIsTransparency"],
        [E + "Security", "GetChainOfTrustValue"],
        [UI + "CanvasRenderer", "OnRequestRebuild"],
        [E + "Light", "AreaSize"],
        [E + "AnimatorOverrideController", "PerformOverrideClipListCleanup"],
        [E + "Caching", "SetNoBackupFlag"],
        [E + "Node", "NetworkView"],
        [E + "NodeBehaviour", "NetworkView"],
        ["System.IO.FileInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.FileInfo", "SetAccessControl", "System.Security.AccessControl.FileSecurity"],
        ["System.IO.DirectoryInfo", "GetAccessControl", "System.Security.AccessControl.AccessControlSections"],
        ["System.IO.DirectoryInfo", "SetAccessControl", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "CreateSubdirectory", "System.String", "System.Security.AccessControl.DirectorySecurity"],
        ["System.IO.DirectoryInfo", "Create", "System.Security.AccessControl.DirectorySecurity"],
        [E + "NodeBehaviour", "RunInEditMode"],
        [E + "QualitySettings", "StreamingMipmapsRenderersPerFrame"],
    ];

    /// <summary>A new, empty class list on every read.</summary>
    public static List<Type> LuaCallHostUI => [];

    /// <summary>No list: every class scripts reach is named above.</summary>
    public static List<Type>? GetLuaCallHostList() => null;

    /// <summary>
    /// The exported classes of the program part that contains <typeparamref name="T"/> whose
    /// namespace's first dot-separated part is <paramref name="namespaceName"/>, in declared order.
    /// </summary>
    public static List<Type> AddNameSpaceClass<T>(string namespaceName)
    {
        var kept = new List<Type>();
        foreach (var type in typeof(T).Assembly.GetExportedTypes())
        {
            if (string.IsNullOrEmpty(type.Namespace))
            {
                continue;
            }

            var dot = type.Namespace.IndexOf('.', StringComparison.Ordinal);
            var first = dot < 0 ? type.Namespace : type.Namespace[..dot];
            if (first == namespaceName)
            {
                kept.Add(type);
            }
        }

        return kept;
    }

    /// <summary>Every class list scripts may call, in registration order.</summary>
    internal static IEnumerable<Type> ClassNames() =>
        TweenLuaCallHostList.Concat(LuaCallHostByReflect).Concat(LuaCallHostList).Concat(LuaCallHostListEngine).Concat(LuaCallHostStruct);

    /// <summary>Every callback list, in registration order.</summary>
    internal static IEnumerable<Type> CallbackNames() => HostCallLuaList.Concat(HostCallLuaByReflect);

    /// <summary>The lists as the host's Lua module takes them, with the generated bindings.</summary>
    public static Quillon.ScriptExports Exports =>
        new(ClassNames(), CallbackNames(), BlackList, Platform.Lua.Generated.LuaBindings.Classes(), Platform.Lua.Generated.LuaBindings.Callbacks(),
            () => (Platform.Lua.Generated.LuaApiModel.Classes(), Platform.Lua.Generated.LuaApiModel.Callbacks()));
}
