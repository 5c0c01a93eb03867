using System.Numerics;
using Platform.Engine;

namespace Host.Tests.Widgets;

public class UIAnimHandleTests
{
    /// <summary>A view whose pages sit 100 units apart along z (and 30 along y, as a diagonal stack): the front neighbour at −100, the back one at +100.</summary>
    private static UIAnimHandle MakeView(TestEngine t, float slope = 0f)
    {
        var root = new Node("View");
        var container = new Node("UI3D", root);
        var template = new Node("Page", root);
        new Node("Dummytop", template).Placement.LocalPosition = new Vector3(0, slope, -100);
        new Node("Dummybottom", template).Placement.LocalPosition = new Vector3(0, -slope, 100);
        template.SetActive(false);
        var view = root.AddBehaviour<UIAnimHandle>();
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

    private static void AssertAtSlots(UIAnimHandle view, float slope = 0f)
    {
        Assert.True(view.Settled, "settled");
        Assert.Equal((3, 7), (view.pages.Count, view.pageCache.Count));
        Assert.Same(view.pages.First!.Next, view.curPage);
        Vector3[] slots = [new(0, slope, -100), Vector3.Zero, new(0, -slope, 100)];
        var at = view.pages.Select(p => p.Placement.LocalPosition).ToArray();
        for (var i = 0; i < 3; i++)
        {
            Assert.True(Vector3.Distance(slots[i], at[i]) < 0.01f, $"page {i} at {at[i]}, its slot is {slots[i]}");
        }
    }

    private static void SettleDown(TestEngine t, UIAnimHandle view)
    {
        for (var i = 0; i < 600 && !view.Settled; i++)
        {
            t.Step();
        }
    }

    [Fact]
    public void Set_up_makes_three_live_pages_and_keeps_seven_in_the_pool()
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        Assert.Equal([-100f, 0f, 100f], Zs(view));
        Assert.Same(view.pages.First!.Next, view.curPage);
        Assert.Equal(7, view.pageCache.Count);
        Assert.All(view.pages, p => Assert.Same(view.ui3d, p.Parent));
        Assert.True(view.Settled);
    }

    [Fact]
    public void A_stack_pushed_far_switches_once_a_frame_and_glides_back_to_the_nearest_slot()
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        foreach (var child in view.ui3d!.Children)
        {
            child.Placement.LocalPosition += new Vector3(0, 0, 420);
        }

        t.Step();
        Assert.Equal(-1, view.pageIndex);
        t.Step();
        Assert.Equal(-2, view.pageIndex);
        SettleDown(t, view);

        // 4.2 pages toward the front: the nearest slot is 4 pages on.
        Assert.Equal(-4, view.pageIndex);
        AssertAtSlots(view);
        Assert.Same(view.curPage!.Value, view.CurrentPage);
        Assert.Equal([view.pages.First!.Value, view.CurrentPage, view.pages.Last!.Value], [view.PageAt(-1), view.PageAt(0), view.PageAt(1)]);
        Assert.Null(view.PageAt(2));

        // Pooled and recycled pages stay in the view's tree, so they go with it.
        Assert.All(view.pageCache, p => Assert.Same(view.Node, p.Parent));
        var scene = view.Node.Scene!;
        view.Node.DestroyImmediate();
        Assert.DoesNotContain(scene.Roots, r => r.Name.StartsWith("Page", StringComparison.Ordinal));
    }

    // Drags of the pointer by `pixels` (up is positive) over `frames` frames, with `hold` frames at rest before the release:
    // the stack settles on the page the drag points to, every page in its slot.
    [Theory]
    [InlineData(6, 3, 0, 0)]        // a touch that barely moves: back to where it was
    [InlineData(30, 15, 0, -1)]     // short and slow: one page on in its direction
    [InlineData(-30, 15, 0, 1)]
    [InlineData(40, 2, 0, -1)]      // a short fast flick: one page on
    [InlineData(-40, 2, 0, 1)]
    [InlineData(180, 90, 0, -2)]    // long and slow: the nearest page to where the finger left it
    [InlineData(-180, 90, 0, 2)]
    [InlineData(140, 7, 10, -1)]    // 1.4 pages fast, then held still: no flick, the nearest page
    [InlineData(140, 7, 0, -2)]     // the same let go at speed: a flick, on to the next page
    [InlineData(190, 8, 0, -2)]
    [InlineData(450, 3, 0, -5)]     // faster than a switch a frame keeps up with: still the page it points to
    public void A_drag_settles_on_the_page_it_points_to_with_every_page_at_its_slot(int pixels, int frames, int hold, int expected)
    {
        using var t = new TestEngine();
        var view = MakeView(t, slope: 30);
        t.Host.PointerDown(new Vector2(270, 400));
        t.Step();
        for (var i = 1; i <= frames; i++)
        {
            t.Host.MovePointer(new Vector2(270, 400 + (pixels * i / (float)frames)));
            t.Step();
        }

        t.Step(hold);
        t.Host.PointerUp(new Vector2(270, 400 + pixels));
        t.Step();
        SettleDown(t, view);
        Assert.Equal(expected, view.pageIndex);
        AssertAtSlots(view, slope: 30);
        Assert.Equal(Vector2.Zero, view.touchDelta);
    }

    [Fact]
    public void The_pages_follow_the_finger_and_the_current_page_is_the_one_nearest_its_slot()
    {
        using var t = new TestEngine();
        var view = MakeView(t);
        t.Host.PointerDown(new Vector2(270, 400));
        t.Step();
        t.Host.MovePointer(new Vector2(270, 440));
        t.Step();
        Assert.Equal(40f, view.curPage!.Value.Placement.LocalPosition.Z, 3);
        Assert.Equal(0, view.pageIndex);

        // Past half the spacing the front page is nearer its slot: it is the current one.
        t.Host.MovePointer(new Vector2(270, 460));
        t.Step();
        t.Step();
        Assert.Equal(-1, view.pageIndex);
        Assert.Equal(-40f, view.curPage!.Value.Placement.LocalPosition.Z, 3);

        // A horizontal move changes nothing along z, and while the finger holds still so do the pages.
        t.Host.MovePointer(new Vector2(300, 460));
        t.Step(3);
        Assert.Equal(-40f, view.curPage!.Value.Placement.LocalPosition.Z, 3);
        Assert.False(view.Settled);

        // A press during the glide catches the stack where it is.
        t.Host.PointerUp(new Vector2(300, 460));
        t.Step(3);
        var caught = view.curPage!.Value.Placement.LocalPosition.Z;
        Assert.InRange(caught, -39f, -0.01f);
        t.Host.PointerDown(new Vector2(300, 460));
        t.Step(3);
        Assert.Equal(caught, view.curPage!.Value.Placement.LocalPosition.Z);
    }

    [Fact]
    public void A_view_without_a_template_says_so_once_and_stays_still()
    {
        using var t = new TestEngine();
        var view = new Node("Broken").AddBehaviour<UIAnimHandle>();
        t.Step(3);
        Assert.Contains("'Broken'", Assert.Single(t.Errors));
        Assert.Empty(view.pages);
        Assert.False(view.Settled);
    }
}
