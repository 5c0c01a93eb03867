/*
 * Checks where vertical and horizontal layout groups put their children and how large they make
 * them. The column tests share the Column helper, which builds a 200 by 300 list; each then sets
 * the group's options, triggers a layout through a frame or a forced rebuild, and compares canvas
 * rectangles measured from the bottom-left. The row test builds its own scene and compares against
 * measured text widths.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.UI;

public class LayoutGroupTests
{
    /// <summary>
    /// Places all rows at (0, 0) with a size of 100 by 40, so any other position must come from the
    /// group. The caller owns the returned scene and has to dispose it.
    /// </summary>
    private static (UITestScene Scene, VerticalLayoutGroup Group, Node[] Rows) Column(int rows = 3)
    {
        var scene = new UITestScene(200, 300);
        var list = UITestScene.Place("List", scene.CanvasNode, 0, 0, 200, 300);
        var group = list.AddBehaviour<VerticalLayoutGroup>();
        var nodes = new Node[rows];
        for (var i = 0; i < rows; i++)
        {
            nodes[i] = scene.AddImage($"Row{i}", 0, 0, 100, 40, Color.White, list).Node;
        }

        return (scene, group, nodes);
    }

    [Fact]
    public void Column_stacks_rows_from_the_top_with_padding_and_spacing()
    {
        var (scene, group, rows) = Column();
        using var _ = scene;
        group.Padding = new RectOffset(5, 5, 10, 0);
        group.Spacing = 4;
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        // Lays the group out at once, without running a frame. The first row's bottom is 300 - 10
        // - 40 = 250, and each further row is 40 + 4 = 44 lower: 206, then 162.
        LayoutRebuilder.ForceRebuildLayoutImmediate(group.Node);
        Assert.Equal(new Rect(5, 250, 100, 40), UILayout.GetCanvasRect(rows[0]));
        Assert.Equal(new Rect(5, 206, 100, 40), UILayout.GetCanvasRect(rows[1]));
        Assert.Equal(new Rect(5, 162, 100, 40), UILayout.GetCanvasRect(rows[2]));
    }

    [Fact]
    public void Controlled_sizes_fill_the_group_and_share_extra_space_by_flexibility()
    {
        var (scene, group, rows) = Column();
        using var _ = scene;
        group.ChildControlWidth = true;
        group.ChildControlHeight = true;
        group.ChildForceExpandHeight = false;
        foreach (var r in rows)
        {
            r.AddBehaviour<LayoutElement>().PreferredHeight = 50;
        }

        // The three preferred heights add up to 150. Only this row is flexible, so it gets the
        // remaining 150 on top of its own 50.
        rows[2].GetBehaviour<LayoutElement>()!.FlexibleHeight = 1;
        scene.Host.RunFrame();
        // Rows 0 and 1 keep 50; row 2 takes the other 200 of the 300.
        Assert.Equal(new Rect(0, 250, 200, 50), UILayout.GetCanvasRect(rows[0]));
        Assert.Equal(new Rect(0, 200, 200, 50), UILayout.GetCanvasRect(rows[1]));
        Assert.Equal(new Rect(0, 0, 200, 200), UILayout.GetCanvasRect(rows[2]));
    }

    [Fact]
    public void Alignment_centres_the_block_and_ignored_or_inactive_children_are_skipped()
    {
        var (scene, group, rows) = Column();
        using var _ = scene;
        group.ChildAlignment = TextAnchor.MiddleCenter;
        group.ChildForceExpandHeight = false;
        group.ChildForceExpandWidth = false;
        rows[1].SetActive(false);
        rows[2].AddBehaviour<LayoutElement>().IgnoreLayout = true;
        // Taken before the first layout, so the later comparison shows that the group left the
        // ignored row where it was placed.
        var before = UILayout.GetCanvasRect(rows[2]);
        scene.Host.RunFrame();
        // One row of 40 in 300: centred vertically (130..170) and horizontally (50..150).
        Assert.Equal(new Rect(50, 130, 100, 40), UILayout.GetCanvasRect(rows[0]));
        Assert.Equal(before, UILayout.GetCanvasRect(rows[2]));
    }

    [Fact]
    public void Row_places_texts_by_their_preferred_width()
    {
        using var scene = new UITestScene(400, 100);
        var row = UITestScene.Place("Row", scene.CanvasNode, 0, 0, 400, 100);
        var group = row.AddBehaviour<HorizontalLayoutGroup>();
        group.ChildControlWidth = true;
        group.ChildForceExpandWidth = false;
        group.Spacing = 10;
        // Both texts start 1 unit wide, so a correct width can only have been set by the group.
        var a = UITestScene.Place("A", row, 0, 0, 1, 30).AddBehaviour<Text>();
        a.Content = "Short";
        var b = UITestScene.Place("B", row, 0, 0, 1, 30).AddBehaviour<Text>();
        b.Content = "A longer label";
        scene.Host.RunFrame();
        var ra = UILayout.GetCanvasRect(a.Node)!.Value;
        var rb = UILayout.GetCanvasRect(b.Node)!.Value;
        Assert.Equal(a.PreferredWidth, ra.Width, 3);
        Assert.Equal(b.PreferredWidth, rb.Width, 3);
        Assert.Equal(ra.XMax + 10, rb.X, 3);
        // The row's own preferred width is both texts plus one gap of 10, not the 400 units it was
        // given.
        Assert.Equal(ra.Width + rb.Width + 10, LayoutUtility.GetPreferredWidth(row), 3);
    }
}
