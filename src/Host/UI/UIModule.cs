/*
 * Keeps a registry from window name to UILoadState and takes windows from template load through
 * open and close to destruction. Opening an unknown name registers a state and starts a load task;
 * the bridge loads the template and creates the controller, PlaceWindow puts the node under
 * "UIRoot", and InitWindow runs OnInit, the requested open and the waiting calls. While a state is
 * loading, opens only record OpenWhenFinish and OpenArgs, and calls go into its queues. Dynamic
 * windows are copies of a template window that is itself registered under the template's name.
 */
using System.Collections;
using System.Diagnostics;
using Platform.Engine;

namespace Vortel.UI;

/// <summary>
/// The window manager: a registry of windows by name, background loading of their templates,
/// their controllers' lifecycle, queued calls and dynamic copies.
/// </summary>
public class UIModule
{
    private static ModuleState S => HostState.Of<ModuleState>();

    private int _loadingUICount;

    public UIModule()
    {
        UIWindows = [];
        var bridgeName = AppEngine.GetConfig("Vortel.UI", "UIModuleBridge");
        if (!string.IsNullOrEmpty(bridgeName))
        {
            var type = VTool.FindType(bridgeName);
            if (type is not null)
            {
                if (Activator.CreateInstance(type) is IUIBridge bridge)
                {
                    UiBridge = bridge;
                }

                Log.Debug("Use UI Bridge: {0}", type);
            }
            else
            {
                Log.Error("Cannot find UIBridge Type: {0}", bridgeName);
            }
        }

        // Reached with no bridge when the setting is empty, its type is not found, or the type
        // does not implement IUIBridge. InitBridge runs here, before this manager can load a
        // window.
        UiBridge ??= new StandardUIBridge();
        UiBridge.InitBridge();
    }

    public static UIModule Instance
    {
        get => S.Instance ??= new UIModule();
        set => S.Instance = value;
    }

    /// <summary>
    /// Looks at the stored field, because reading Instance would create the manager.
    /// </summary>
    public static bool HasInstance => S.Instance is not null;

    public static Action<UIController>? OnInitEvent
    {
        get => S.OnInitEvent;
        set => S.OnInitEvent = value;
    }

    public static Action<UIController>? OnOpenEvent
    {
        get => S.OnOpenEvent;
        set => S.OnOpenEvent = value;
    }

    public static Action<UIController>? OnCloseEvent
    {
        get => S.OnCloseEvent;
        set => S.OnCloseEvent = value;
    }

    public IUIBridge UiBridge { get; }

    public Dictionary<string, UILoadState> UIWindows { get; }

    public int LoadingUICount
    {
        get => _loadingUICount;
        set
        {
            // A negative count is logged but still stored, so a raise and its matching drop stay
            // balanced afterwards.
            _loadingUICount = value;
            if (value < 0)
            {
                Log.Error("Error ---- LoadingUICount < 0");
            }
        }
    }

    // The window manager of one engine.
    private sealed class ModuleState
    {
        public UIModule? Instance;
        public Action<UIController>? OnInitEvent;
        public Action<UIController>? OnOpenEvent;
        public Action<UIController>? OnCloseEvent;
    }

    public UILoadState OpenWindow(string uiTemplateName, params object?[] args) => OpenWindow(uiTemplateName, (IList<object?>)args);

    public UILoadState OpenWindow(string uiTemplateName, IList<object?> args)
    {
        if (_GetUIState(uiTemplateName) is { } state)
        {
            // A window preloaded without initialisation gets its OnInit on the first open. If it
            // is still loading, UIWindow is null and nothing is called here; OnOpen below then
            // sets OpenWhenFinish, which makes the load task go through InitWindow.
            if (!state.isOnInit)
            {
                state.isOnInit = true;
                state.UIWindow?.OnInit();
            }

            OnOpen(state, args);
            return state;
        }

        return LoadWindow(uiTemplateName, true, args);
    }

    /// <summary>
    /// The class name gives the window name: "VUIShop" closes "Shop". A class name shorter than
    /// three characters throws.
    /// </summary>
    public void CloseWindow(Type t) => CloseWindow(WindowNameOf(t));

    public void CloseWindow<T>() => CloseWindow(typeof(T));

    public void CloseWindow(string name)
    {
        var state = _GetUIState(name);
        if (state is null)
        {
            if (Engine.Current.App.IsDevelopmentBuild)
            {
                Log.Warning("[CloseWindow]没有加载的UIWindow: {0}", name);
            }

            return;
        }

        // There is no controller to close yet, so only the pending open is withdrawn. The load
        // goes on.
        if (state.IsLoading)
        {
            if (Engine.Current.App.IsDevelopmentBuild)
            {
                Log.Info("[CloseWindow]IsLoading的{0}", name);
            }

            state.OpenWhenFinish = false;
            return;
        }

        var controller = state.UIWindow!;
        // The node is already hidden when OnClose and OnCloseEvent run, but it still exists; a
        // dynamic window is destroyed only after both.
        controller.Node.SetActive(false);
        controller.OnClose();
        OnCloseEvent?.Invoke(controller);
        if (!state.IsStaticUI)
        {
            DestroyWindow(name, false);
        }
    }

    public void ToggleWindow<T>(params object?[] args) => ToggleWindow(WindowNameOf(typeof(T)), args);

    public void ToggleWindow(string name, params object?[] args) => ToggleWindow(name, (IList<object?>)args);

    public void ToggleWindow(string name, IList<object?> args)
    {
        // A window that is still loading counts as not open, so toggling it records an open
        // request and does not cancel one.
        if (IsOpen(name))
        {
            CloseWindow(name);
        }
        else
        {
            OpenWindow(name, args);
        }
    }

    public bool IsOpen<T>() => IsOpen(WindowNameOf(typeof(T)));

    public bool IsOpen(string name)
    {
        var controller = GetUIBase(name);
        return controller is not null && controller.Node.ActiveSelf;
    }

    public UIController? GetOpenedWindow(string name) => IsOpen(name) ? GetUIBase(name) : null;

    /// <summary>
    /// True from registration on, hence also while the template is still loading; IsOpen tells
    /// whether the window is showing.
    /// </summary>
    public bool IsLoad(string name) => UIWindows.ContainsKey(name);

    public UILoadState PreLoadUIWindow(string uiTemplateName, bool isOnInit = false, params object?[] args) =>
        PreLoadUIWindow(uiTemplateName, isOnInit, (IList<object?>)args);

    public UILoadState PreLoadUIWindow(string uiTemplateName, bool isOnInit, IList<object?> args)
    {
        // A known window is returned as it stands, and the arguments of this call are dropped.
        if (_GetUIState(uiTemplateName) is { } existing)
        {
            return existing;
        }

        // With isOnInit the normal load is used, which calls the controller's OnInit while keeping
        // the window hidden. Otherwise the window is only placed, and OnInit waits for an open.
        if (isOnInit)
        {
            return LoadWindow(uiTemplateName, false, args);
        }

        var state = new UILoadState(uiTemplateName)
        {
            IsStaticUI = true,
            OpenArgs = args,
            OpenWhenFinish = false,
        };
        // Registered before the task starts, so a second request for the name finds this state and
        // does not load the template again.
        UIWindows.Add(uiTemplateName, state);
        LoadingUICount++;
        VResourceModule.Instance.StartTask(PreLoadUIAssetBundle(uiTemplateName, state));
        return state;
    }

    public UILoadState LoadWindow(string windowTemplateName, bool openWhenFinish, params object?[] args) =>
        LoadWindow(windowTemplateName, openWhenFinish, (IList<object?>)args);

    public UILoadState LoadWindow(string windowTemplateName, bool openWhenFinish, IList<object?> args)
    {
        // The name must be free here. OpenWindow, PreLoadUIWindow and CallUI look it up first and
        // come here only on a miss; Add below would throw on a duplicate.
        if (UIWindows.ContainsKey(windowTemplateName))
        {
            Log.Error("[LoadWindow]多次重复LoadWindow: {0}", windowTemplateName);
        }

        Debuger.Assert(!UIWindows.ContainsKey(windowTemplateName));
        var state = new UILoadState(windowTemplateName)
        {
            IsStaticUI = true,
            OpenArgs = args,
            OpenWhenFinish = openWhenFinish,
        };
        UIWindows.Add(windowTemplateName, state);
        VResourceModule.Instance.StartTask(LoadUIAssetBundle(windowTemplateName, state, null));
        return state;
    }

    /// <summary>Loads a loaded window's template again and swaps in the new node and controller.</summary>
    public FrameTask? ReloadWindow(string windowTemplateName, Action<IList<object?>?, string?>? callback)
    {
        var state = _GetUIState(windowTemplateName);
        // Also the case for a window whose first load is still running, as it has no controller
        // yet. The callback is not invoked then.
        if (state?.UIWindow is null)
        {
            Log.Info("{0} has been destroyed", windowTemplateName);
            return null;
        }

        // IsLoading stays false during a reload, so opens and calls reach the old window until the
        // new one is placed. Whether the new one opens depends on the state's OpenWhenFinish.
        return VResourceModule.Instance.StartTask(LoadUIAssetBundle(windowTemplateName, state, callback));
    }

    public void DestroyWindow(string uiTemplateName, bool destroyImmediate = false)
    {
        var state = _GetUIState(uiTemplateName);
        // A state without a controller stays registered, so a window that is still loading is not
        // removed by this call.
        if (state?.UIWindow is null)
        {
            Log.Info("{0} has been destroyed", uiTemplateName);
            return;
        }

        var node = state.UIWindow.Node;
        if (destroyImmediate)
        {
            node.DestroyImmediate();
        }
        else
        {
            node.Destroy();
        }

        state.UIResourceLoader?.Release();
        state.UIWindow = null;
        UIWindows.Remove(uiTemplateName);
    }

    public void DestroyAllWindows()
    {
        // The names are copied first because DestroyWindow removes entries from UIWindows.
        foreach (var name in UIWindows.Keys.ToList())
        {
            DestroyWindow(name, true);
        }
    }

    public void CloseAllWindows()
    {
        // Listed before closing, since closing a dynamic window removes its entry. Windows still
        // loading are not in the list and keep their pending open.
        var open = UIWindows.Keys.Where(IsOpen).ToList();
        for (var i = open.Count - 1; i >= 0; i--)
        {
            CloseWindow(open[i]);
        }
    }

    public UILoadState OpenDynamicWindow(string template, string instanceName, params object?[] args) =>
        OpenDynamicWindow(template, instanceName, (IList<object?>)args);

    public UILoadState OpenDynamicWindow(string template, string instanceName, IList<object?> args)
    {
        if (_GetUIState(instanceName) is { } existing)
        {
            OnOpen(existing, args);
            return existing;
        }

        var state = new UILoadState(template, instanceName)
        {
            IsStaticUI = false,
            IsLoading = true,
            OpenWhenFinish = true,
            OpenArgs = args,
        };
        UIWindows.Add(instanceName, state);
        // The callback runs before CallUI returns when the template window is already loaded, and
        // otherwise once that load runs its waiting calls. OpenArgs is read only then, so a later
        // open of the same instance replaces the arguments.
        CallUI(template, (templateController, _) =>
        {
            var list = new List<object?> { template, instanceName };
            list.AddRange(state.OpenArgs ?? []);
            var templateNode = templateController.Node;
            var copy = templateNode.Instantiate();
            copy.SetActive(templateNode.ActiveSelf);
            copy.Name = instanceName;
            UiBridge.UIObjectFilter(templateController, copy);
            // InitWindow leads to OnOpen, which merely records the request while IsLoading is true
            // and otherwise needs UIWindow, so both are set before it.
            state.IsLoading = false;
            var controller = copy.GetBehaviour<UIController>()!;
            // Copies share the template name, from which LuaUIController builds its script path,
            // while UIName is the registry key by which a copy is closed.
            controller.UITemplateName = template;
            controller.UIName = instanceName;
            state.UIWindow = controller;
            // Skip(2) removes the two names put in front: for args [7] the list is [template,
            // instanceName, 7] and the controller is opened with [7].
            InitWindow(state, controller, state.OpenWhenFinish, list.Skip(2).ToList());
        });
        return state;
    }

    /// <summary>
    /// The callback receives null when the window's controller is not a T.
    /// </summary>
    public void CallUI<T>(Action<T?> callback)
        where T : UIController =>
        CallUI(WindowNameOf(typeof(T)), (controller, _) => callback(controller as T));

    public void CallUI<T>(Action<T?, IList<object?>> callback, params object?[] args)
        where T : UIController =>
        CallUI(WindowNameOf(typeof(T)), (controller, list) => callback(controller as T, list), args);

    public void CallUI(string uiTemplateName, UICallback callback, params object?[] args) =>
        CallUI(uiTemplateName, callback, (IList<object?>)args);

    public void CallUI(string uiTemplateName, UICallback callback, IList<object?>? args)
    {
        Debuger.Assert(callback);
        // An unknown window is loaded hidden just to serve the call, whereas CallDynamicUI only
        // logs an unknown name.
        var state = _GetUIState(uiTemplateName) ?? LoadWindow(uiTemplateName, false, new List<object?>());
        Dispatch(state, callback, args);
    }

    public void CallDynamicUI(string uiName, UICallback callback, params object?[] args) =>
        CallDynamicUI(uiName, callback, (IList<object?>)args);

    public void CallDynamicUI(string uiName, UICallback callback, IList<object?>? args)
    {
        Debuger.Assert(callback);
        if (_GetUIState(uiName) is { } state)
        {
            Dispatch(state, callback, args);
        }
        else
        {
            Log.Error("找不到UIState: {0}", uiName);
        }
    }

    private static void Dispatch(UILoadState state, UICallback callback, IList<object?>? args)
    {
        args ??= new List<object?>();
        if (state.IsLoading)
        {
            state.CallbacksWhenFinish.Enqueue(callback);
            state.CallbacksArgsWhenFinish.Enqueue(args);
        }
        else
        {
            callback(state.UIWindow!, args);
        }
    }

    /// <summary>The window name of a controller class: its name without the first three characters.</summary>
    private static string WindowNameOf(Type t) => t.Name[3..];

    private UILoadState? _GetUIState(string name) => UIWindows.GetValueOrDefault(name);

    private UIController? GetUIBase(string name) => _GetUIState(name)?.UIWindow;

    private void OnOpen(UILoadState state, IList<object?> args)
    {
        if (state.IsLoading)
        {
            // Repeated opens during a load collapse into one, made with the latest arguments.
            state.OpenWhenFinish = true;
            state.OpenArgs = args;
            return;
        }

        var controller = state.UIWindow!;
        // Opening a visible window again first gives it OnClose and the close event, so each
        // OnOpen follows a close; the node is neither hidden nor destroyed in between.
        if (controller.Node.ActiveSelf)
        {
            controller.OnClose();
            OnCloseEvent?.Invoke(controller);
        }

        // The controller decides when the opening goes on: the base class calls the action at
        // once, but an override may keep it, and then the window is still hidden when OpenWindow
        // returns.
        controller.BeforeOpen(args, () =>
        {
            controller.Node.SetActive(true);
            var watch = Stopwatch.StartNew();
            controller.OnOpen(args);
            Log.Debug("OnOpen UI {0}, cost {1}", controller.Node.Name, watch.ElapsedMilliseconds * 0.001);
            StartupTrace.Mark("window open: " + controller.Node.Name);
            OnOpenEvent?.Invoke(controller);
        });
    }

    private void InitWindow(UILoadState state, UIController controller, bool open, IList<object?>? args)
    {
        var watch = Stopwatch.StartNew();
        controller.OnInit();
        Log.Debug("OnInit UI {0}, cost {1}", controller.Node.Name, watch.ElapsedMilliseconds * 0.001);
        OnInitEvent?.Invoke(controller);
        if (open)
        {
            OnOpen(state, args ?? new List<object?>());
        }
        else
        {
            // A dynamic window whose open was withdrawn during loading is not kept hidden.
            // CloseWindow destroys it and clears UIWindow, so the waiting calls are skipped, as
            // they would have no controller.
            if (!state.IsStaticUI)
            {
                CloseWindow(controller.UIName);
                return;
            }

            controller.Node.SetActive(false);
        }

        // Run last, so waiting calls find a window that has had its OnInit and, if BeforeOpen did
        // not delay it, its OnOpen.
        RunWaitingCalls(state);
    }

    private static void RunWaitingCalls(UILoadState state)
    {
        while (state.CallbacksWhenFinish.Count > 0)
        {
            var callback = state.CallbacksWhenFinish.Dequeue();
            var list = state.CallbacksArgsWhenFinish.Dequeue();
            callback(state.UIWindow!, list);
        }
    }

    private static Node GetUIRoot()
    {
        var engine = Engine.Current;
        var root = engine.FindRoot("UIRoot");
        if (root is null)
        {
            root = new Node("UIRoot");
            if (!SceneLoader.isLoadSceneAdditive)
            {
                root.MarkPersistent();
            }
        }

        return root;
    }

    /// <summary>Lets go of the loader an earlier load of the window left behind.</summary>
    private static void ReleaseOldLoader(UILoadState state)
    {
        if (state.UIResourceLoader is { } old)
        {
            old.Release(true);
            Log.Info("Release UI ResourceLoader: {0}", old.Url);
            state.UIResourceLoader = null;
        }
    }

    /// <summary>Runs the bridge's template load, then makes sure "UIRoot" exists (also when nothing arrived).</summary>
    private IEnumerator LoadTemplate(UILoadState state, UILoadRequest request)
    {
        yield return VResourceModule.Instance.StartTask(UiBridge.LoadUIAsset(state, request));
        GetUIRoot();
    }

    private UIController PlaceWindow(UILoadState state, Node node, bool resetPlacement)
    {
        node.SetParent(GetUIRoot(), true);
        if (resetPlacement)
        {
            node.Placement.LocalRotation = System.Numerics.Quaternion.Identity;
            node.Placement.LocalScale = System.Numerics.Vector3.One;
        }

        // Hidden before the controller is added, so the window does not show until an open
        // activates it.
        node.SetActive(false);
        node.Name = state.TemplateName;
        var controller = UiBridge.CreateUIController(node, state.TemplateName);
        // The previous window goes only after the new controller exists. If creating that
        // controller throws, UIWindow still points to the old window and LoadUIAssetBundle gives
        // it back its loader.
        if (state.UIWindow is { } previous)
        {
            Log.Info("Destroy exist UI Window, maybe for reload");
            previous.Node.Destroy();
            state.UIWindow = null;
        }

        state.UIWindow = controller;
        controller.UITemplateName = state.TemplateName;
        controller.UIName = state.TemplateName;
        UiBridge.UIObjectFilter(controller, node);
        return controller;
    }

    private IEnumerator LoadUIAssetBundle(string name, UILoadState state, Action<IList<object?>?, string?>? callback)
    {
        // A reload keeps the old window (and the loader that holds its copy) until the new one is
        // placed; taken out of the pool, the old loader cannot hand the same copy back.
        var old = state.UIResourceLoader;
        old?.Evict();
        state.UIResourceLoader = null;
        // Raised inside the task and lowered in the finally block, so a load that fails with an
        // exception is counted down too.
        LoadingUICount++;
        var request = new UILoadRequest();
        var placed = false;
        try
        {
            yield return LoadTemplate(state, request);
            // A node destroyed in the meantime is treated like a template that did not arrive:
            // nothing is placed and IsLoading keeps its value.
            if (request.Asset is { IsDestroyed: false } node)
            {
                var controller = PlaceWindow(state, node, false);
                placed = true;
                state.IsLoading = false;
                // InitWindow below calls OnInit, so the flag keeps the next OpenWindow from
                // calling it again.
                state.isOnInit = true;
                InitWindow(state, controller, state.OpenWhenFinish, state.OpenArgs);
            }
        }
        finally
        {
            LoadingUICount--;
            if (old is not null)
            {
                // The old loader is no longer needed once its window has been replaced, or when
                // there is no old window left to keep.
                if (placed || state.UIWindow is null)
                {
                    old.Release(true);
                    Log.Info("Release UI ResourceLoader: {0}", old.Url);
                }
                else
                {
                    // The new template did not arrive: the old window stays, with its loader.
                    state.UIResourceLoader?.Release();
                    state.UIResourceLoader = old;
                }
            }
        }

        // Called with two nulls after a load that placed nothing as well, so it signals the end of
        // the attempt and not its success.
        callback?.Invoke(null, null);
    }

    private IEnumerator PreLoadUIAssetBundle(string name, UILoadState state)
    {
        var request = new UILoadRequest();
        try
        {
            ReleaseOldLoader(state);
            yield return LoadTemplate(state, request);
            if (request.Asset is { } node)
            {
                var controller = PlaceWindow(state, node, true);
                state.IsLoading = false;
                controller.Node.SetActive(false);
                // IsLoading is already false, so calls made from these callbacks run directly and
                // the queue stays empty for the InitWindow below.
                RunWaitingCalls(state);
                // Set when OpenWindow was called during the preload; OpenArgs then holds the
                // arguments of that open.
                if (state.OpenWhenFinish)
                {
                    InitWindow(state, controller, true, state.OpenArgs);
                }
                else
                {
                    OnInitEvent?.Invoke(controller);
                }
            }
        }
        finally
        {
            // Matches the raise in PreLoadUIWindow, made before this task was started.
            LoadingUICount--;
        }
    }
}

/// <summary>The window manager under its framework name; adds nothing.</summary>
public class VUIModule : UIModule
{
}
