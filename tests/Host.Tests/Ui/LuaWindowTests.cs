/*
 * Tests windows whose controllers are Lua scripts. LuaTestBridge, chosen by name in the app
 * configuration, builds each window's node tree in code and leaves controller creation to
 * LuaUIBridge. A test registers a script with Window, opens it through UIModule and steps frames
 * so that the load can finish. It then reads Lua globals back through the script fixture, or
 * searches the captured log. The script must be registered, and Decorate set, before the window is
 * opened.
 */
using System.Collections;
using Host.Tests.Scripting;
using Platform.Engine;
using Platform.Engine.UI;
using Quillon;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Ui;

/// <summary>Builds windows in code with Lua controllers: a root with outlets, a title and a button.</summary>
public sealed class LuaTestBridge : IUIBridge
{
    /// <summary>
    /// Static because the bridge is named only by type in the configuration, so a test holds no
    /// instance to set it on. It is shared by all tests of the class and is therefore cleared
    /// before and after each one.
    /// </summary>
    public static Action<Node>? Decorate { get; set; }

    public void InitBridge()
    {
    }

    public UIController CreateUIController(Node uiObj, string uiTemplateName) => new LuaUIBridge().CreateUIController(uiObj, uiTemplateName);

    public void UIObjectFilter(UIController controller, Node uiObject)
    {
    }

    public IEnumerator LoadUIAsset(UILoadState loadState, UILoadRequest request)
    {
        // Spreads the load over a frame, so a test has to step the engine after the first opening
        // of a window before its controller exists.
        yield return null;
        var root = new Node(loadState.TemplateName);
        var title = new Node("Title", root);
        title.AddBehaviour<Text>();
        var button = new Node("Button", root);
        button.AddBehaviour<Image>();
        button.AddBehaviour<Button>();
        var outlet = root.AddBehaviour<UILuaOutlet>();
        // Title and Place point at the same node; the component type decides what the script
        // receives, the Text behaviour for one and the Placement for the other.
        outlet.OutletInfos =
        [
            new OutletInfo { Name = "Title", ComponentType = typeof(Text).FullName!, Object = title },
            new OutletInfo { Name = "Button", ComponentType = typeof(Button).FullName!, Object = button },
            new OutletInfo { Name = "Place", ComponentType = typeof(Placement).FullName!, Object = title },
        ];
        // Runs once the children and the root outlet exist, so a test can find nodes by name and
        // add to them, and before the tree is handed over as the asset.
        Decorate?.Invoke(root);
        request.Asset = root;
    }
}

/// <summary>
/// Shares its collection with UIModuleTests, so xUnit does not run the two side by side; both work
/// through the static UIModule.Instance.
/// </summary>
[Collection("UI journal")]
public sealed class LuaWindowTests : IDisposable
{
    private readonly ScriptFixture _f;

    /// <summary>
    /// The configuration text selects the bridge above, and the Init package creates the global
    /// journal table that the recording scripts append to. Module start-up is a task, so it needs a
    /// node to run on and frames to advance; the assertion stops a test early if two frames were
    /// not enough or the task failed.
    /// </summary>
    public LuaWindowTests()
    {
        LuaTestBridge.Decorate = null;
        _f = new ScriptFixture("[Vortel.UI]\nUIModuleBridge = Host.Tests.Ui.LuaTestBridge\n");
        _f.Package("Init", "journal = {}");
        var task = new Node("runner").AddBehaviour<TaskRunner>().StartTask(_f.Module.Init());
        _f.Engine.Step(2);
        Assert.True(task.IsDone && task.Error is null);
    }

    public void Dispose()
    {
        LuaTestBridge.Decorate = null;
        _f.Dispose();
    }

    private UIModule Ui => UIModule.Instance;

    /// <summary>
    /// Entries are joined by commas while the arguments inside one entry are joined by a bar, so
    /// open(a|b) is one call with two arguments.
    /// </summary>
    private string Journal() => (string)_f.Run("return table.concat(journal, ',')")!;

    /// <summary>
    /// The window's name is used for both folder and script, which is why Shop has the Lua path
    /// UI/Shop/Shop and errors name chunks such as UI/Err/Err.
    /// </summary>
    private void Window(string name, string body) => _f.Package($"UI/{name}/{name}", body);

    /// <summary>
    /// Looks up the global journal on each call, so a test may replace the table midway. Arguments
    /// go through table.concat, which takes only strings and numbers.
    /// </summary>
    private const string Recording = """
        local M = {}
        function M.OnInit(self, c) journal[#journal + 1] = "init" end
        function M.OnOpen(self, ...) journal[#journal + 1] = "open(" .. table.concat({...}, "|") .. ")" end
        function M.OnClose(self) journal[#journal + 1] = "close" end
        return M
        """;

    /// <summary>
    /// OnInit runs once when the window loads and again before each OnOpen or OnClose. The first
    /// opening therefore gives init, then init and open(android); closing adds init and close.
    /// </summary>
    [Fact]
    public void Every_lifecycle_call_runs_OnInit_first_on_a_fresh_table()
    {
        Window("Shop", Recording);
        Ui.OpenWindow("Shop", "android");
        _f.Engine.Step(3);
        Assert.Equal("init,init,open(android)", Journal());
        Ui.CloseWindow("Shop");
        Assert.Equal("init,init,open(android),init,close", Journal());
        _f.Run("journal = {}");
        Ui.OpenWindow("Shop", "a", "b");
        // Opening a window that is already open closes it first, so this call alone adds init,
        // close, init, open(c).
        Ui.OpenWindow("Shop", "c");
        Assert.Equal("init,open(a|b),init,close,init,open(c)", Journal());

        // A dynamic copy runs its template's script.
        var copy = Ui.OpenDynamicWindow("Shop", "Shop2", "x");
        // No step is needed here: the Shop template is already loaded, so the copy has its
        // controller as soon as the call returns.
        var controller = (LuaUIController)copy.UIWindow!;
        Assert.Equal("UI/Shop/Shop", controller.UILuaPath);
        Assert.Equal(["x"], controller.LastOnOpenArgs);
    }

    /// <summary>
    /// When the module has a New function, the table it returns is the window, and callbacks get
    /// that table as self. The outlets and Controller are set on it and not on the module table, so
    /// M.Title stays nil.
    /// </summary>
    [Fact]
    public void New_makes_the_window_table_with_the_outlets_and_the_controller()
    {
        Window("W", """
            local M = { marker = "module" }
            function M.New(controller)
              local w = { kind = "window" }
              function w.OnInit(self, c)
                seen = { same = (self == w), title = self.Title, button = self.Button, place = self.Place,
                         ctrl = (self.Controller == c), module_title = M.Title }
              end
              function w.OnOpen(self) end
              return w
            end
            return M
            """);
        Ui.OpenWindow("W");
        _f.Engine.Step(3);
        var root = Ui.UIWindows["W"].UIWindow!.Node;
        Assert.Equal(true, _f.Run("return seen.same"));
        Assert.Same(root.Find("Title")!.GetBehaviour<Text>(), _f.Run("return seen.title"));
        Assert.Same(root.Find("Button")!.GetBehaviour<Button>(), _f.Run("return seen.button"));
        Assert.Same(root.Find("Title")!.Placement, _f.Run("return seen.place"));
        Assert.Equal(true, _f.Run("return seen.ctrl"));
        Assert.Null(_f.Run("return seen.module_title"));
    }

    /// <summary>
    /// Once the root has an outlet collection, the root's own outlet is no longer read: got.title
    /// is nil although the bridge added a Title entry. A null entry in the collection is passed
    /// over.
    /// </summary>
    [Fact]
    public void Collections_replace_the_root_outlet_and_missing_components_are_logged_and_skipped()
    {
        LuaTestBridge.Decorate = root =>
        {
            var other = new Node("Other", root);
            var extra = other.AddBehaviour<UILuaOutlet>();
            var text = root.Find("Title")!.GetBehaviour<Text>()!;
            // Three ways to resolve an entry: Object may be the component itself, a node lacking
            // the asked component gives nil and an error, and the Node type gives the node itself.
            extra.OutletInfos =
            [
                new OutletInfo { Name = "Linked", ComponentType = typeof(Text).FullName!, Object = text },
                new OutletInfo { Name = "Missing", ComponentType = typeof(Slider).FullName!, Object = other },
                new OutletInfo { Name = "OtherNode", ComponentType = typeof(Node).FullName!, Object = other },
            ];
            root.AddBehaviour<UILuaOutletCollection>().UILuaOutlets = [extra, null];
        };
        Window("C", """
            local M = {}
            function M.OnInit(self) got = { title = self.Title, linked = self.Linked, missing = self.Missing, other = self.OtherNode } end
            function M.OnOpen(self) end
            return M
            """);
        Ui.OpenWindow("C");
        _f.Engine.Step(3);
        var root = Ui.UIWindows["C"].UIWindow!.Node;
        Assert.Null(_f.Run("return got.title"));
        Assert.Same(root.Find("Title")!.GetBehaviour<Text>(), _f.Run("return got.linked"));
        Assert.Null(_f.Run("return got.missing"));
        Assert.Same(root.Find("Other"), _f.Run("return got.other"));
        // The line says where to look: the window's template, the node below it and what the node has.
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Missing Component `Platform.Engine.UI.Slider` at object `Node(Other)` which named `Missing` (window template `C`, node `Other`, which has Quillon.UILuaOutlet)"));
    }

    /// <summary>
    /// A script must return a table and that table must have OnInit; breaking either rule logs an
    /// assertion text. A missing OnOpen is only logged, and the window still counts as open.
    /// </summary>
    [Fact]
    public void Contract_failures_raise_with_the_fixed_texts_and_a_missing_OnOpen_is_logged()
    {
        Window("NoTable", "return 42");
        Window("NoInit", "return { OnOpen = function() end }");
        Window("NoOpen", "return { OnInit = function() end }");
        Ui.OpenWindow("NoTable");
        Ui.OpenWindow("NoInit");
        Ui.OpenWindow("NoOpen");
        _f.Engine.Step(3);
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Assert Failed! NoTable Script Must Return Lua Table with functions!"));
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Assert Failed! Must have OnInit function - NoInit"));
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Not Exists `OnOpen` in lua: NoOpen"));
        Assert.True(Ui.IsOpen("NoOpen"));
        // The two failed windows must also give back their share of the loading count, or it would
        // stay above zero.
        Assert.Equal(0, Ui.LoadingUICount);
    }

    [Fact]
    public void Script_errors_in_callbacks_and_click_handlers_are_logged_with_chunk_and_line_and_play_goes_on()
    {
        Window("Err", """
            local M = {}
            function M.OnInit(self)
              self.Button.OnClick:RemoveAllListeners()
              self.Button.OnClick:AddListener(function() clicks = (clicks or 0) + 1; local t = nil; return t.field end)
            end
            function M.OnOpen(self, arg)
              if arg == "bad" then error("open failed") end
            end
            return M
            """);
        Ui.OpenWindow("Err", "bad");
        _f.Engine.Step(3);
        Assert.Contains(_f.Engine.Messages, m => m.Text.Contains("UI/Err/Err:7: open failed"));
        // A window whose OnOpen failed stays active.
        Assert.True(Ui.IsOpen("Err"));

        // The button was built in code without a size or a canvas, so it gets both, and a frame
        // passes before its centre is worked out for the clicks.
        var button = Ui.UIWindows["Err"].UIWindow!.Node.Find("Button")!;
        button.Rect.SizeDelta = new System.Numerics.Vector2(100, 100);
        var canvas = Ui.UIWindows["Err"].UIWindow!.Node.AddBehaviour<Canvas>();
        _f.Engine.Host.Step(1f / 60f);
        var center = Platform.Engine.Hosts.HeadlessHost.CenterOf(button);
        _f.Engine.Host.Click(center);
        _f.Engine.Host.Click(center);
        // A Lua integer arrives in C# as a long, hence 2L. Reaching 2 shows that the first failure
        // did not detach the handler.
        Assert.Equal(2L, _f.Run("return clicks"));
        Assert.Contains(_f.Engine.Messages, m => m.Text.Contains("UI/Err/Err:4: attempt to index a nil value"));
        Assert.NotNull(canvas);
    }

    /// <summary>
    /// With the cache off, a callback loads the script again and logs it. OnClose is called on the
    /// controller directly, so only the callback runs and not the window manager's closing steps.
    /// </summary>
    [Fact]
    public void Cache_off_reloads_the_script_and_GetControl_logs_only_when_asked()
    {
        Window("K", Recording);
        Ui.OpenWindow("K");
        _f.Engine.Step(3);
        var controller = (LuaUIController)Ui.UIWindows["K"].UIWindow!;
        LuaModule.CacheMode = false;
        try
        {
            controller.OnClose();
        }
        finally
        {
            // The mode is static, so it is restored even when the callback throws; otherwise later
            // tests would run with the cache off.
            LuaModule.CacheMode = true;
        }

        Assert.Contains(_f.Engine.Messages, m => m.Text.Contains("Reload Lua: UI/K/K"));
        Assert.Same(controller.Node.Find("Title")!.GetBehaviour<Text>(), controller.GetControl("Text", "Title"));
        Assert.Same(controller.Node.Find("Title"), controller.GetControl("Node", "Title", null));
        // Errors takes a new copy of the log on each access, so the two counts compare the log
        // before and after the quiet lookup.
        var before = _f.Engine.Errors.Count();
        Assert.Null(controller.GetControl("Text", "Nope", null, false));
        Assert.Equal(before, _f.Engine.Errors.Count());
        Assert.Null(controller.GetControl("Text", "Nope", null));
        Assert.Contains(_f.Engine.Errors, e => e.Contains("Get UI<LuaUIController(K)> Control Error: Nope"));
    }
}
