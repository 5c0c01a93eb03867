/*
 * Checks UIAnimHandle, an endless strip of pages along z. Three pages are live, the middle one
 * being current, and seven wait in a pool; when the current page drifts too far, a page is
 * recycled from one end to the other. Dragging adds to touchDelta, which moves the pages and then
 * runs down frame by frame. MakeView builds the view and steps once, because set-up happens in
 * that first frame; the tests then move pages or the pointer and step on.
 */
using System.Numerics;
using Platform.Engine;

namespace Host.Tests.Widgets;

public class UIAnimHandleTests
{
    /// <summary>A view whose pages sit 100 units apart along z: the front neighbour at −100, the back one at +100.</summary>
    private static UIAnimHandle MakeView(TestEngine t)
    {
        var root = new Node("View");
        var container = new Node("UI3D", root);
        var template = new Node("Page", root);
        // These two markers give the spacing: their z values are where the neighbours of a page at
        // 0 are placed.
        new Node("Dummytop", template).Placement.LocalPosition = new Vector3(0, 0, -100);
        new Node("Dummybottom", template).Placement.LocalPosition = new Vector3(0, 0, 100);
        template.SetActive(false);
        var view = root.AddBehaviour<UIAnimHandle>();
        // The fields are filled in after the behaviour is added but before the first step, which
        // is when they are needed.
        view.ui3d = container;
        view.pageTemplate = template;
        t.Step();
        return view;
    }

    /// <summary>
    /// Reads the live pages in list order, front to back, so a wrong order shows up as well as a
    /// wrong position.
    /// </summary>
    private static float[] Zs(UIAnimHandle view) => [.. view.pages.Select(p => p.Placement.LocalPosition.Z)];

    [Fact]
    public void SetUpMakesThreeLivePagesAndKeepsSevenInThePool()
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        Assert.Equal([-100f, 0f, 100f], Zs(view));
        Assert.Same(view.pages.First!.Next, view.curPage);
        Assert.Equal(7, view.pageCache.Count);
        Assert.All(view.pages, p => Assert.Same(view.ui3d, p.Parent));
    }

    [Fact]
    public void OneSwitchHappensPerFrameUntilTheCurrentPageIsBackInsideTheBand()
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        // Moves the live pages from -100, 0, 100 to 300, 400, 500, far enough to need more than
        // one switch.
        foreach (var child in view.ui3d!.Children)
        {
            child.Placement.LocalPosition += new Vector3(0, 0, 400);
        }

        var current = new List<float>();
        for (var i = 0; i < 3; i++)
        {
            t.Step();
            current.Add(view.curPage!.Value.Placement.LocalPosition.Z);
            Assert.Equal((3, 7), (view.pages.Count, view.pageCache.Count));
        }

        // Each switch makes the front neighbour current: 400 becomes 300, then 200. The third
        // frame changes nothing, so 200 is already inside the band. Each switch also took one page
        // from the pool and gave one back, as the steady counts show.
        Assert.Equal([300f, 200f, 200f], current);
        Assert.Equal([100f, 200f, 300f], Zs(view));

        // Two switches to the front: the index counts them, and the neighbours are the live pages around it.
        Assert.Equal(-2, view.pageIndex);
        Assert.Same(view.curPage!.Value, view.CurrentPage);
        Assert.Equal([view.pages.First!.Value, view.CurrentPage, view.pages.Last!.Value], [view.PageAt(-1), view.PageAt(0), view.PageAt(1)]);
        // Only the current page and its two neighbours are live, so an offset of 2 has no page.
        Assert.Null(view.PageAt(2));

        // Pooled and recycled pages stay in the view's tree, so they go with it.
        Assert.All(view.pageCache, p => Assert.Same(view.Node, p.Parent));
        var scene = view.Node.Scene!;
        view.Node.DestroyImmediate();
        Assert.DoesNotContain(scene.Roots, r => r.Name.StartsWith("Page", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each frame takes 0.1 off the size of the speed and stops at 0: 0.25 goes to 0.15, 0.05 and
    /// then 0, not -0.05. Negative speeds rise towards 0 the same way.
    /// </summary>
    [Theory]
    [InlineData(0.05f, new[] { 0f })]
    [InlineData(0.25f, new[] { 0.15f, 0.05f, 0f, 0f })]
    [InlineData(-0.25f, new[] { -0.15f, -0.05f, 0f })]
    public void CoastingFallsByATenthPerFrameWithoutChangingSign(float start, float[] expected)
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        view.touchDelta = new Vector2(0, start);
        foreach (var want in expected)
        {
            t.Step();
            Assert.Equal(want, view.touchDelta.Y, 5);
        }
    }

    [Fact]
    public void AVerticalDragPushesThePagesAndTheyCoastOnAfterRelease()
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        t.Host.PointerDown(new Vector2(270, 400));
        // The press gets a frame of its own, so the move that follows is measured from y = 400.
        t.Step();
        t.Host.MovePointer(new Vector2(270, 410));
        t.Step();
        // The frame's own move plus the coasting step: 10 + 9.9.
        Assert.Equal(19.9f, view.curPage!.Value.Placement.LocalPosition.Z, 3);

        t.Host.PointerUp(new Vector2(270, 410));
        t.Step();
        t.Step();
        var afterRelease = view.curPage.Value.Placement.LocalPosition.Z;
        // The bound is loose: one more coasting step of about 9.8 is enough to pass it.
        Assert.True(afterRelease > 19.9f + 9f, $"still coasting after release: {afterRelease}");

        // A horizontal move changes nothing along z.
        view.touchDelta = Vector2.Zero;
        t.Host.PointerDown(new Vector2(270, 400));
        t.Step();
        var before = view.curPage.Value.Placement.LocalPosition.Z;
        t.Host.MovePointer(new Vector2(300, 400));
        t.Step();
        Assert.Equal(before, view.curPage.Value.Placement.LocalPosition.Z);
    }

    [Fact]
    public void AViewWithoutATemplateSaysSoOnceAndStaysStill()
    {
        using var t = new TestEngine();
        var view = new Node("Broken").AddBehaviour<UIAnimHandle>();
        // Neither the container nor the template is set. Three frames must give one error and no
        // pages.
        t.Step(3);
        Assert.Contains("'Broken'", Assert.Single(t.Errors));
        Assert.Empty(view.pages);
    }
}
