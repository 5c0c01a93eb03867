/// <summary>
/// What scripts may reach: the host classes they may call and the callback signatures a Lua
/// function may be handed over as. Entries are full type names resolved when the Lua module
/// starts (see <c>Quillon.LuaExports</c>); a name that names no class stops the start-up, and a
/// test checks every name, so each entry is real. Classes not built yet, or that this engine will
/// never have, stand commented out with the reason beside them. Generic types use the runtime's names ("System.Action`1[[System.Int32]]").
/// </summary>
public static class LuaCustomExport
{
    private const string E = "Platform.Engine.";
    private const string UI = "Platform.Engine.UI.";
    private const string Tween = "Platform.Sdk.Tweening.";
    private const string Http = "Platform.Sdk.Http.";

    /// <summary>Classes of the tweening package that scripts may call.</summary>
    public static List<string> TweenLuaCallHostList { get; } =
    [
        Tween + "AutoPlay",
        Tween + "AxisConstraint",
        Tween + "Ease",
        Tween + "LogBehaviour",
        Tween + "LoopType",
        Tween + "PathMode",
        Tween + "PathType",
        Tween + "RotateMode",
        Tween + "ScrambleMode",
        Tween + "TweenType",
        Tween + "UpdateType",
        Tween + "Tweens",
        Tween + "VirtualTweens",
        Tween + "EaseFactory",
        Tween + "Tweener",
        Tween + "Tween",
        Tween + "Sequence",
        Tween + "TweenParams",
        Tween + "ABSSequentiable",
        Tween + "Vector3Tweener",
        Tween + "TweenCallback",
        Tween + "TweenExtensions",
        Tween + "TweenSettingsExtensions",
        Tween + "ShortcutExtensions",
    ];

    /// <summary>Callback signatures (and a few classes) a Lua function or table may become.</summary>
    public static List<string> HostCallLuaList { get; } =
    [
        Act("System.Int32", E + "Node"),
        Act("System.Int32", E + "Placement"),
        Act("System.Single"),
        Act("System.Int32"),
        "System.Action",
        Act("System.Boolean"),
        Act("System.Numerics.Vector2"),
        Act("System.String"),
        Act("System.String", "System.String"),
        Act(UI + "BaseEventData"),
        UI + "UIEvent",
        UI + "UIEvent`1[[System.Boolean]]",
        UI + "UIEvent`1[[System.Int32]]",
        UI + "UIEvent`1[[System.Single]]",
        UI + "UIEvent`1[[System.Boolean]]",
        UI + "UIEvent`1[[System.Int32]]",
        Act("System.Boolean"),
        Act("System.Int32"),
        Act("System.Single"),
        Act("System.Boolean", E + "Node"),
        Act("System.Boolean", E + "AudioClip"),
        Act(E + "Node"),
        Act(UI + "PointerEventData"),
        "System.Action",
        Act("System.String"),
        Act("System.String", "System.Int32"),
        Act("System.Double"),
        Act(E + "Sprite"),
        Act(E + "Placement", "System.Int32"),
        "Vortel.UI.UICallback",
        "System.Func`3[[System.Double],[System.Double],[System.Double]]",
        "System.Collections.IEnumerator",
        "Vortel.CAssetBundleLoaderDelegate",
        "Vortel.CCMaterialLoaderDelegate",
        "Vortel.ShaderLoaderDelegate",
        "Vortel.CTextureLoaderDelegate",
        "Vortel.CSpriteLoaderDelegate",
        "Vortel.LoaderDelgate",
        "Vortel.AssetFileBridgeDelegate",
        Http + "HttpRequestFinishedDelegate",
        "AdsMng+AdsDelgate",
        "ScreenUtils+NetTimeDelegate",

        // AndroidAction.ShareToInstagram's callback.
        "AndroidAction+InstagramDelgate",

        Tween + "ColorGetter",
        Tween + "ColorSetter",
        Tween + "FloatGetter",
        Tween + "FloatSetter",
        "ScreenUtils",
        "AdsMng",
        E + "NetworkReachability",

        // Log.AddLogCallback is visible to scripts, so its callback must be too.
        "Vortel.LogCallback",

        // UIModule.OnInitEvent, OnOpenEvent and OnCloseEvent are writable by scripts, and
        // VBehaviour's DestroyEvent and StaticDestroyEvent take subscribers from them.
        Act("Vortel.UI.UIController"),
        Act("Vortel.VBehaviour"),

        // UIModule.ReloadWindow's completion callback and AssetBundleLoader.AssetBundlerLoaderErrorEvent.
        Act("System.Collections.Generic.IList`1[[System.Object]]", "System.String"),
        Act("Vortel.AssetBundleLoader"),

        // VAsync's steps take Lua functions: the continuation forms, the worker bodies (refused for
        // Lua functions, which cannot leave the main thread) and When/Until's condition.
        "Vortel.AsyncThenDelegateEasy",
        "Vortel.AsyncThenDelegate",
        "Vortel.AsyncThreadDelegate",
        "Vortel.AsyncThreadDelegateFull",
        "System.Func`1[[System.Boolean]]",

        // The tweens' callbacks (OnComplete, OnUpdate, ...) take Lua functions.
        Tween + "TweenCallback",

        // Cookie.AddSetListener and RemoveSetListner.
        "Quillon.CookieSetListener",

        // ScriptErrors.ErrorEvent: the game leaves a screen whose script failed.
        "Quillon.ScriptErrorDelegate",
    ];

    /// <summary>Callback signatures adapted without generated code: a callback taking a node, and one taking two texts and pointer-event data.</summary>
    public static List<string> HostCallLuaByReflect { get; } =
    [
        Act(E + "Node"),
        Act("System.String", "System.String", UI + "PointerEventData"),
    ];

    /// <summary>Classes reached without generated code.</summary>
    public static List<string> LuaCallHostByReflect { get; } =
    [
        "Vortel.UI.UIModule",
        "Vortel.VortelExtensions",
    ];

    /// <summary>The framework's and the game's classes scripts may call, with a few engine classes.</summary>
    public static List<string> LuaCallHostList { get; } =
    [
        "Vortel.VBehaviour",
        "Vortel.Log",
        "Vortel.VTool",
        "Vortel.VAsync",

        // The `next` a step receives: scripts call it.
        "Vortel.AsyncWaitNextDelegate",
        "Vortel.CTaskState",
        "Vortel.VBehaviour",
        Act(E + "Node"),
        "Quillon.LuaUIController",
        "Vortel.AssetFileLoader",
        "Vortel.StaticAssetLoader",
        "Vortel.SpriteLoader",
        "Vortel.TextureLoader",
        "Vortel.MaterialLoader",
        "Vortel.InstanceAssetLoader",
        "Vortel.AssetBundleLoader",
        "Vortel.AudioLoader",
        "Vortel.ShaderLoader",
        "Vortel.SceneLoader",
        E + "AssetBundle",
        "Quillon.Cookie",
        "Vortel.UI.UIModule",
        E + "Physics",
        // E + "Profiler",  no profiler in this engine; timings come from Debuger.BeginRecordTime
        "ScreenFlash",
        "SpecialAnim",
        "UVScroller2",
        "Game",
        "SliderButton",
        // The theme select reads which page of the depth view is current.
        "UIAnimHandle",
        E + "MaterialPropertyBlock",

        // Scripts call the module (CallScript, Import, SaveUpgradeFile...); no constructor is visible.
        "Quillon.LuaModule",
        "Quillon.ScriptErrors",

        // The "Upgrade" window drives live updates: check, progress, install (no constructor is visible).
        "Vortel.UpdateClient",
        "Vortel.UpdateState",
        "Vortel.UpdateFault",

        // Localisation and the game tables are the scripts' to read.
        "Quillon.I18NModule",
        "Quillon.I18N",
        // Scripts are the only users of the generated tables: every one, rows and table.
        "AppSettings.GameConfigSettings",
        "AppSettings.GameConfigSetting",
        "AppSettings.LanguageListSettings",
        "AppSettings.LanguageListSetting",
        "AppSettings.LocalizationTextsSettings",
        "AppSettings.LocalizationTextsSetting",
        "AppSettings.SceneConfigSettings",
        "AppSettings.SceneConfigSetting",
        "AppSettings.StageConfigSettings",
        "AppSettings.StageConfigSetting",
        "AppSettings.ThemeConfigSettings",
        "AppSettings.ThemeConfigSetting",
        "AppSettings.ThemeStageConfigSettings",
        "AppSettings.ThemeStageConfigSetting",
        "AppSettings.SettingsManager",

        // The enumerations scripts pass to the classes above.
        "Vortel.LogLevel",
        "Vortel.LoaderMode",
        "Vortel.CAssetBundleParserMode",
        "Vortel.VResourceQuality",
        "Vortel.VResourcePathPriorityType",
        "Vortel.GetResourceFullPathType",
        "Vortel.LoadingLogLevel",
        E + "NetworkReachability",
        E + "TextureFormat",
        E + "FilterMode",
        E + "TextureWrapMode",
        UI + "RenderMode",
        UI + "CanvasScaleMode",
        UI + "ImageType",
        UI + "FillMethod",
        UI + "SliderDirection",
        UI + "TextAnchor",
        UI + "HorizontalWrapMode",
        UI + "VerticalWrapMode",
    ];

    /// <summary>Engine, package and game classes scripts may call.</summary>
    public static List<string> LuaCallHostListEngine { get; } =
    [
        // values and math
        "System.Numerics.Vector2",
        "System.Numerics.Vector3",
        "System.Numerics.Quaternion",
        E + "Color",
        E + "Color",
        // E + "LayerMask",  no layers in this engine: ray casts hit every collider
        E + "Rect",
        E + "KeyCode",
        E + "Mathf",
        E + "RaycastHit",

        // core
        // The engine log for scripts (not "Debug", which would clash with System.Diagnostics).
        E + "DebugLog",
        E + "RuntimePlatform",
        E + "EngineObject",
        E + "Node",
        E + "Placement",
        E + "RectPlacement",
        // E + "RectPlacementUtility",  UI rectangles are read from RectPlacement itself
        E + "NodeBehaviour",
        E + "Application",
        E + "Time",
        E + "Screen",
        E + "SystemInfo",
        E + "SystemLanguage",
        E + "SystemLanguages",
        // E + "QualitySettings",  one quality level; VResourceModule.Quality picks the texture size
        E + "PlayerPrefs",
        E + "BuiltinResources",
        E + "WaitForSeconds",
        // The engine's web request reads any file:// URL on the machine; scripts use the HTTP package instead.
        // E + "WebRequest",
        UI + "UIEvent",
        UI + "UIEvent`1[[System.Boolean]]",
        UI + "UIEvent`1[[System.Int32]]",
        UI + "UIEvent`1[[System.Single]]",
        UI + "UIEvent`1[[System.String]]",
        // E + "GUIUtility",  no immediate-mode GUI in this engine
        "System.EventHandler",

        // rendering
        // E + "FogMode",  no fog or lightmaps in this engine
        // E + "LightmapsMode",  no fog or lightmaps in this engine
        // E + "LightmapSettings",  no fog or lightmaps in this engine
        E + "RenderSettings",
        E + "Renderer",
        E + "Camera",
        E + "Mesh",
        E + "MeshFilter",
        // E + "SkinnedMeshRenderer",  no skinned meshes or animation in this engine
        E + "Material",
        E + "Shader",
        E + "RenderTexture",
        E + "RenderTextureFormat",
        E + "RenderTextureReadWrite",
        E + "TextureFormat",
        E + "Texture2D",
        E + "ImageConversion",
        E + "Sprite",
        E + "SpriteRenderer",
        E + "TextMesh",
        // E + "GUIText",  no immediate-mode GUI in this engine: UI Text draws text
        // E + "ParticleSystem",  no particle systems in this engine
        // E + "StaticBatchingUtility",  no draw-call batching to control in this engine
        // E + "GlobalFog",  no fog or lightmaps in this engine

        // physics
        E + "Physics",
        // E + "Rigidbody",  physics here is ray casts against colliders only: no bodies or controllers
        // E + "CharacterController",  physics here is ray casts against colliders only: no bodies or controllers
        E + "Collider",
        E + "SphereCollider",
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
        E + "Input",
        E + "TouchPhase",

        // audio
        E + "AudioSource",

        // scenes
        E + "SceneManager",
        E + "Scene",

        // user interface
        UI + "EventSystem",
        UI + "Graphic",
        // UI + "MaskableGraphic",  masking is RectMask2D over any Graphic: there is no separate maskable base
        UI + "Canvas",
        UI + "CanvasGroup",
        UI + "Text",
        UI + "Button",
        UI + "Toggle",
        UI + "Slider",
        UI + "Image",
        UI + "RawImage",
        UI + "Dropdown",
        UI + "LayoutUtility",
        UI + "LayoutElement",
        UI + "LayoutRebuilder",
        UI + "VerticalLayoutGroup",

        // packages
        Http + "HttpManager",
        Http + "HttpRequest",
        Http + "HttpResponse",
        Http + "Json",
        Http + "HttpMethods",
        Http + "HttpRequestStates",
        "Platform.Sdk.Analytics",

        // the game's own classes ("System.DateTime": what Push.GetTime gives back)
        "System.DateTime",
        "LuaHelper",
        "AndroidAction",
        "Push",
        "AdsMng",
        "CountDown",
        "RoundedCorners",
        "LockIcon",
        "GameSdk",
        "SpriteInfo",
        "BtnCache",

        // The capture and network-time functions are the scripts' to call; the callback list
        // above names the class, which does not make it callable.
        "ScreenUtils",
    ];

    /// <summary>Value types passed between host and Lua: ray, 2D and 3D vectors, colour.</summary>
    public static List<string> LuaCallHostStruct { get; } =
    [
        E + "Ray",
        "System.Numerics.Vector2",
        "System.Numerics.Vector3",
        E + "Color",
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

    /// <summary>The runtime name of System.Action with these type arguments.</summary>
    private static string Act(params string[] args) =>
        $"System.Action`{args.Length}[{string.Join(",", args.Select(a => "[" + a + "]"))}]";

    /// <summary>Every class list scripts may call, in registration order.</summary>
    internal static IEnumerable<string> ClassNames() =>
        TweenLuaCallHostList.Concat(LuaCallHostByReflect).Concat(LuaCallHostList).Concat(LuaCallHostListEngine).Concat(LuaCallHostStruct);

    /// <summary>Every callback list, in registration order.</summary>
    internal static IEnumerable<string> CallbackNames() => HostCallLuaList.Concat(HostCallLuaByReflect);

    /// <summary>The lists as the host's Lua module takes them.</summary>
    public static Quillon.ScriptExports Exports => new(ClassNames(), CallbackNames(), BlackList);
}
