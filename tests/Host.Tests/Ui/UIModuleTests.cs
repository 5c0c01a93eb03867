/*
 * Tests the window manager's rules for loading, opening, closing, copying, reloading and
 * destroying windows, without real content. UiTestEngine resets the static test state and starts
 * an engine with TestBridge, which delivers a node tree after two frames by default. Its
 * RecordingController writes each lifecycle call to a shared journal, so the tests compare the
 * exact order of calls. Most steps of four frames are there to outlast that load; what is asserted
 * without a step must happen inside the call itself.
 */
using Platform.Engine;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Ui;

/// <summary>
/// The journal, the bridge's settings and UIModule.Instance are static, so these tests must not run
/// in parallel with each other or with the other class in this collection.
/// </summary>
[Collection("UI journal")]
public class UIModuleTests
{
    [Fact]
    public void Bridge_comes_from_configuration_and_an_unknown_one_falls_back()
    {
        // The block disposes the first engine before the second is made, so that UIModule.Instance
        // below belongs to the engine with the unknown bridge name.
        using (var t = new UiTestEngine())
        {
            Assert.IsType<TestBridge>(t.Ui.UiBridge);
        }

        using var e = new TestEngine(appConfigs: "[Vortel.UI]\nUIModuleBridge = No.Such.Bridge\n");
        Assert.IsType<StandardUIBridge>(UIModule.Instance.UiBridge);
        Assert.Contains(e.Errors, x => x.Contains("Cannot find UIBridge Type: No.Such.Bridge"));
        Assert.NotNull(e.Engine.FindRoot(nameof(Platform.Engine.UI.EventSystem)));
    }

    /// <summary>
    /// The second call finds the load under way and only replaces the stored arguments, so x is
    /// never seen by OnOpen and the loading count stays at 1.
    /// </summary>
    [Fact]
    public void Opening_twice_while_loading_loads_once_and_opens_once_with_the_latest_arguments()
    {
        using var t = new UiTestEngine();
        var a = t.Ui.OpenWindow("A", "x");
        t.Ui.OpenWindow("A", "y");
        Assert.True(a.IsLoading);
        Assert.Equal(1, t.Ui.LoadingUICount);
        t.Step(4);
        Assert.Equal(["A:init", "A:open(y)"], t.Journal);
        Assert.Equal(1, TestBridge.Loads["A"]);
        Assert.True(t.Ui.IsOpen("A"));
        Assert.Equal(0, t.Ui.LoadingUICount);
        var root = t.Engine.Engine.FindRoot("UIRoot")!;
        Assert.Same(root, a.UIWindow!.Node.Parent);
        Assert.Equal("A", a.UIWindow.Node.Name);
        Assert.True(root.IsPersistent);
    }

    /// <summary>
    /// Closing during a load cancels the pending opening but not the load: OnInit still runs, and
    /// no close is journaled because the window was never shown.
    /// </summary>
    [Fact]
    public void Closing_before_the_load_ends_leaves_the_window_initialised_and_hidden()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A");
        t.Ui.CloseWindow("A");
        t.Step(4);
        Assert.Equal(["A:init"], t.Journal);
        Assert.False(t.Ui.IsOpen("A"));
        Assert.True(t.Ui.IsLoad("A"));
    }

    /// <summary>
    /// Opening an open window closes it first, hence A:close between open(1) and open(2).
    /// CloseWindow does not check whether the window is showing, so the second call runs OnClose
    /// again.
    /// </summary>
    [Fact]
    public void Reopening_closes_first_and_closing_a_hidden_window_closes_again()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A", 1);
        t.Step(4);
        t.Ui.OpenWindow("A", 2);
        Assert.True(t.Ui.IsOpen("A"));
        t.Ui.CloseWindow("A");
        t.Ui.CloseWindow("A");
        Assert.Equal(["A:init", "A:open(1)", "A:close", "A:open(2)", "A:close", "A:close"], t.Journal);

        t.Ui.ToggleWindow("A");
        Assert.True(t.Ui.IsOpen("A"));
        t.Ui.ToggleWindow("A");
        Assert.False(t.Ui.IsOpen("A"));
    }

    [Fact]
    public void Calls_wait_for_the_controller_in_order_and_the_window_stays_hidden()
    {
        using var t = new UiTestEngine();
        var seen = new List<string>();
        // Calling an unknown window starts its load and queues the callback; queued callbacks run
        // in the order they were made, each with its own arguments.
        t.Ui.CallUI("B", (c, args) => seen.Add($"first:{c.UIName}:{args.Count}"));
        t.Ui.CallUI("B", (c, args) => seen.Add($"second:{args[0]}"), "z");
        Assert.Empty(seen);
        t.Step(4);
        Assert.Equal(["first:B:0", "second:z"], seen);
        Assert.Equal(["B:init"], t.Journal);
        Assert.False(t.Ui.IsOpen("B"));
        // With the controller present, the callback runs before CallUI returns.
        t.Ui.CallUI("B", (_, _) => seen.Add("now"));
        Assert.Equal("now", seen[^1]);
        Assert.Throws<AssertException>(() => t.Ui.CallUI("B", null!));
        t.Ui.CallDynamicUI("Nope", (_, _) => { });
        Assert.Contains(t.Engine.Errors, e => e.Contains("找不到UIState: Nope"));
    }

    /// <summary>
    /// OnInitEvent still fires when the preload finishes, though OnInit itself is held back. The
    /// first opening then runs OnInit and OnOpen in one call, with its own arguments and not those
    /// of the preload.
    /// </summary>
    [Fact]
    public void Preloading_without_init_defers_OnInit_to_the_first_opening()
    {
        using var t = new UiTestEngine();
        var inits = new List<string>();
        UIModule.OnInitEvent = c => inits.Add(c.UIName);
        t.Ui.PreLoadUIWindow("C", false, "x");
        Assert.Equal(1, t.Ui.LoadingUICount);
        t.Step(4);
        Assert.Equal(["C"], inits);
        Assert.Empty(t.Journal);
        Assert.False(t.Ui.IsOpen("C"));
        t.Ui.OpenWindow("C", "go");
        Assert.Equal(["C:init", "C:open(go)"], t.Journal);
        Assert.Equal(0, t.Ui.LoadingUICount);

        var d = t.Ui.PreLoadUIWindow("D", true, "x");
        // Preloading a window that is still loading returns the same state, whereas LoadWindow
        // raises in that case.
        Assert.Same(d, t.Ui.PreLoadUIWindow("D", true));
        t.Step(4);
        Assert.Equal("D:init", t.Journal[^1]);
        Assert.False(t.Ui.IsOpen("D"));
    }

    /// <summary>
    /// The template T is loaded and initialised first, then copied as T1, and only the copy is
    /// opened. The copy has no parent node, but keeps T as its template name. Closing it destroys
    /// its node and drops its state, while T stays loaded.
    /// </summary>
    [Fact]
    public void Dynamic_windows_are_copies_that_are_destroyed_when_closed()
    {
        using var t = new UiTestEngine();
        var state = t.Ui.OpenDynamicWindow("T", "T1", "x");
        t.Step(4);
        Assert.Equal(["T:init", "T1:init", "T1:open(x)"], t.Journal);
        var copy = state.UIWindow!;
        Assert.Equal("T1", copy.Node.Name);
        Assert.Null(copy.Node.Parent);
        Assert.Equal("T", copy.UITemplateName);
        Assert.True(t.Ui.IsOpen("T1"));
        Assert.False(t.Ui.IsOpen("T"));

        t.Ui.CloseWindow("T1");
        t.Step();
        Assert.True(copy.Node.IsDestroyed);
        Assert.False(t.Ui.IsLoad("T1"));
        Assert.True(t.Ui.IsLoad("T"));
    }

    [Fact]
    public void A_failed_template_stays_loading_and_the_count_returns_to_zero()
    {
        using var t = new UiTestEngine();
        // Must come after the engine is made, because its constructor clears the failing names.
        TestBridge.Failing.Add("F");
        var ran = false;
        t.Ui.OpenWindow("F");
        t.Ui.CallUI("F", (_, _) => ran = true);
        t.Step(5);
        var state = t.Ui.UIWindows["F"];
        Assert.True(state.IsLoading);
        Assert.Equal(0, t.Ui.LoadingUICount);
        Assert.False(ran);
        // The load still finds or makes the window root once the bridge is done, asset or not.
        Assert.NotNull(t.Engine.Engine.FindRoot("UIRoot"));
        // The state still says it is loading, so opening again only stores the new arguments and
        // no second load begins.
        t.Ui.OpenWindow("F", "again");
        Assert.Equal(["again"], state.OpenArgs);
        t.Ui.DestroyWindow("F");
        // IsLoad is true for a window that has a state, even if its load never delivered anything;
        // destroying a window that is still loading leaves that state in place.
        Assert.True(t.Ui.IsLoad("F"));
        Assert.Null(t.Ui.ReloadWindow("F", null));
        Assert.Contains(t.Engine.Messages, m => m.Text.Contains("F has been destroyed"));
    }

    [Fact]
    public void Destroy_all_keeps_loading_windows_and_a_second_LoadWindow_raises()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A");
        t.Step(4);
        // Nothing is special about this name: no frame is stepped after the call, so the window is
        // still loading when all are destroyed.
        t.Ui.OpenWindow("Slow");
        var node = t.Ui.UIWindows["A"].UIWindow!.Node;
        t.Ui.DestroyAllWindows();
        Assert.True(node.IsDestroyed);
        Assert.False(t.Ui.IsLoad("A"));
        Assert.True(t.Ui.IsLoad("Slow"));

        Assert.Throws<AssertException>(() => t.Ui.LoadWindow("Slow", false));
        Assert.Contains(t.Engine.Errors, e => e.Contains("[LoadWindow]多次重复LoadWindow: Slow"));
        // Only Slow is left: A was removed, and the rejected LoadWindow added no second state.
        Assert.Single(t.Ui.UIWindows);
    }

    /// <summary>
    /// A reload builds a new controller and opens it with the old arguments, here 1. The journal
    /// has no A:close, so cleanup done only in OnClose does not happen on a reload.
    /// </summary>
    [Fact]
    public void Reload_replaces_the_controller_without_closing_the_old_one()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A", "1");
        t.Step(4);
        var old = t.Ui.UIWindows["A"].UIWindow!;
        var done = false;
        Assert.NotNull(t.Ui.ReloadWindow("A", (_, _) => done = true));
        t.Step(4);
        var fresh = t.Ui.UIWindows["A"].UIWindow!;
        Assert.NotSame(old, fresh);
        Assert.True(done);
        Assert.True(old.Node.IsDestroyed);
        Assert.Equal(["A:init", "A:open(1)", "A:init", "A:open(1)"], t.Journal);
        Assert.Equal(0, t.Ui.LoadingUICount);
    }

    [Fact]
    public void A_delayed_BeforeOpen_shows_the_window_only_when_it_calls_back()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A");
        t.Step(4);
        t.Ui.CloseWindow("A");
        // Set only after the first opening, so that one is not delayed. From here BeforeOpen holds
        // back its callback for a frame, and until then the window neither counts as open nor gets
        // OnOpen.
        RecordingController.DelayOpenFrames = 1;
        t.Ui.OpenWindow("A", "late");
        Assert.False(t.Ui.IsOpen("A"));
        t.Step(2);
        Assert.True(t.Ui.IsOpen("A"));
        Assert.Equal("A:open(late)", t.Journal[^1]);
    }

    /// <summary>
    /// Windows open as A, B, C and close as C, B, A. Hidden was loaded only by a call and never
    /// shown, so it gets no OnClose. Closing keeps the states, which is why four remain.
    /// </summary>
    [Fact]
    public void Closing_all_closes_the_open_windows_last_first_and_leaves_hidden_ones_alone()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A");
        t.Ui.OpenWindow("B");
        t.Ui.CallUI("Hidden", (_, _) => { });
        t.Ui.OpenWindow("C");
        t.Step(4);
        Assert.Same(t.Ui.UIWindows["B"].UIWindow, t.Ui.GetOpenedWindow("B"));
        Assert.Null(t.Ui.GetOpenedWindow("Hidden"));
        Assert.Null(t.Ui.GetOpenedWindow("Nope"));
        t.Journal.Clear();

        t.Ui.CloseAllWindows();
        Assert.Equal(["C:close", "B:close", "A:close"], t.Journal);
        Assert.All(new[] { "A", "B", "C", "Hidden" }, name => Assert.False(t.Ui.IsOpen(name)));
        Assert.Null(t.Ui.GetOpenedWindow("B"));
        Assert.Equal(4, t.Ui.UIWindows.Count);
    }

    [Fact]
    public void Negative_count_is_logged_and_typed_forms_strip_the_prefix()
    {
        using var t = new UiTestEngine();
        // The setter logs a negative value as an error; the count is put back to 0 before the next
        // load changes it.
        t.Ui.LoadingUICount = -1;
        Assert.Contains(t.Engine.Errors, e => e.Contains("Error ---- LoadingUICount < 0"));
        t.Ui.LoadingUICount = 0;
        // The typed forms drop the first three characters of the class name, so
        // RecordingController stands for the window ordingController, and the window has to be
        // opened under that name.
        t.Ui.OpenWindow("RecordingController"[3..]);
        t.Step(4);
        Assert.True(t.Ui.IsOpen<RecordingController>());
        RecordingController? typed = null;
        t.Ui.CallUI<RecordingController>(c => typed = c);
        Assert.NotNull(typed);
        t.Ui.CloseWindow<RecordingController>();
        Assert.False(t.Ui.IsOpen("ordingController"));
    }
}
