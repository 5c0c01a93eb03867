/*
 * Checks how a window controller finds nodes and behaviours beneath itself and how it closes its
 * own window. The lookup tests build small trees by hand and read misses from the engine's error
 * log. The closing test runs real windows through UiTestEngine, whose static journal records
 * controller calls, so the class joins a test collection that keeps it from running beside others
 * that use the journal.
 */
using Platform.Engine;
using Vortel.UI;

namespace Host.Tests.Ui;

[Collection("UI journal")]
public class UIControllerTests
{
    [Fact]
    public void FindNode_searches_depth_first_and_never_matches_the_root()
    {
        using var t = new TestEngine();
        var root = new Node("X");
        var first = new Node("First", root);
        var deep = new Node("X", new Node("Mid", first));
        // This X is shallower than the one at First/Mid/X, so a breadth-first search would return
        // it instead of the deep one.
        var second = new Node("X", root);
        var c = root.AddBehaviour<UIController>();

        Assert.Same(deep, c.FindNode("X"));
        Assert.NotSame(second, c.FindNode("X"));
        // With both gone only the root is still called X, so null proves that the root is skipped
        // even as the sole match.
        second.DestroyImmediate();
        deep.DestroyImmediate();
        Assert.Null(c.FindNode("X"));
        Assert.Contains(t.Errors, e => e.Contains("Find Node Error: X"));
        Assert.Null(c.FindControl<UIController>("Nope"));
        Assert.Contains(t.Errors, e => e.Contains("Find UI Control Error: Nope"));
        // The node exists but carries no UIController, which also gives null.
        Assert.Null(c.FindControl<UIController>("First"));
    }

    [Fact]
    public void GetControl_returns_nodes_or_behaviours_and_logs_misses_when_asked()
    {
        using var t = new TestEngine();
        var root = new Node("W");
        var bare = new Node("Bare", new Node("Panel", root));
        var c = root.AddBehaviour<UIController>();
        c.UIName = "W";

        Assert.Same(bare, c.GetControl<Node>("Panel/Bare"));
        Assert.Null(c.GetControl<UIController>("Panel/Bare"));
        Assert.Empty(t.Errors);
        Assert.Null(c.GetControl<Node>("Panel/Gone", null, false));
        Assert.Empty(t.Errors);
        Assert.Null(c.GetControl<Node>("Panel/Gone"));
        Assert.Contains(t.Errors, e => e.Contains("Get UI<UIController(W)> Control Error: Panel/Gone"));
        // The path starts at the given placement, not at the controller's node.
        Assert.Same(bare, c.GetControl<Node>("Bare", root.Find("Panel")!.Placement));
    }

    [Fact]
    public void CloseWindow_without_a_name_closes_the_controllers_own_window()
    {
        using var t = new UiTestEngine();
        t.Ui.OpenWindow("A");
        var dynamic = t.Ui.OpenDynamicWindow("A", "A2", "x");
        t.Step(4);
        Assert.True(t.Ui.IsOpen("A"));
        Assert.True(t.Ui.IsOpen("A2"));

        // The copy closes itself: it is destroyed and forgotten, its template stays open.
        var copy = (RecordingController)dynamic.UIWindow!;
        copy.CloseOwnWindow();
        t.Step();
        Assert.True(copy.Node.IsDestroyed);
        Assert.False(t.Ui.IsLoad("A2"));
        Assert.True(t.Ui.IsOpen("A"));

        var own = (RecordingController)t.Ui.UIWindows["A"].UIWindow!;
        own.CloseOwnWindow();
        // No frame is stepped: an ordinary window hides within the call and stays loaded.
        Assert.False(t.Ui.IsOpen("A"));
        Assert.True(t.Ui.IsLoad("A"));
        Assert.Equal("A:close", t.Journal[^1]);
        Assert.Contains("A2:close", t.Journal);
    }
}
