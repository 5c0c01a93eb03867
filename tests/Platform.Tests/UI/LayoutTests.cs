using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.UI;

public class LayoutTests
{
    // Parent 200 x 100; expected rectangle is x, y (bottom-left), width, height in the parent.
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 100, 50, 0, 0, 50, 25, 100, 50)] // centred, 100x50
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 300, 100, 0, 0, 0, 0, 300, 100)] // top-left corner, pivot top-left
    [InlineData(0f, 1f, 0f, 1f, 0f, 1f, 30, 10, 5, -5, 5, 85, 30, 10)] // top-left, moved right and down
    [InlineData(1f, 0f, 1f, 0f, 1f, 0f, 40, 20, 0, 0, 160, 0, 40, 20)] // bottom-right corner
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, 0, 0, 0, 0, 0, 0, 200, 100)] // stretched
    [InlineData(0f, 0f, 1f, 1f, 0.5f, 0.5f, -20, -10, 0, 0, 10, 5, 180, 90)] // stretched with a 10/5 margin
    [InlineData(0f, 0f, 1f, 0f, 0.5f, 0f, -10, 30, 0, 5, 5, 5, 190, 30)] // bottom strip stretched horizontally
    [InlineData(0.25f, 0.5f, 0.75f, 0.5f, 0f, 0.5f, 0, 20, 10, 0, 60, 40, 100, 20)] // half-width band, pivot left
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 1f, 1f, 20, 20, 0, 0, 80, 30, 20, 20)] // pivot top-right at centre
    public void Rectangle_placement_lays_out_like_anchored_UI(
        float aMinX, float aMinY, float aMaxX, float aMaxY, float pivotX, float pivotY,
        float sizeX, float sizeY, float posX, float posY,
        float ex, float ey, float ew, float eh)
    {
        var r = new RectPlacement
        {
            AnchorMin = new(aMinX, aMinY),
            AnchorMax = new(aMaxX, aMaxY),
            Pivot = new(pivotX, pivotY),
            SizeDelta = new(sizeX, sizeY),
            AnchoredPosition = new(posX, posY),
        };
        var (min, size) = r.Layout(new Vector2(200, 100));
        Assert.Equal(new Vector2(ex, ey), min);
        Assert.Equal(new Vector2(ew, eh), size);
    }

    [Fact]
    public void Offsets_describe_the_same_rectangle()
    {
        var r = new RectPlacement { AnchorMin = Vector2.Zero, AnchorMax = Vector2.One, Pivot = new(0.3f, 0.7f) };
        r.OffsetMin = new Vector2(10, 20);
        r.OffsetMax = new Vector2(-30, -40);
        var (min, size) = r.Layout(new Vector2(200, 100));
        AssertNear(new Vector2(10, 20), min);
        AssertNear(new Vector2(160, 40), size);
        AssertNear(new Vector2(10, 20), r.OffsetMin);
        AssertNear(new Vector2(-30, -40), r.OffsetMax);
    }

    [Fact]
    public void Nested_rectangles_and_scale_compose()
    {
        using var scene = new UITestScene(400, 200);
        var panel = UITestScene.Place("Panel", scene.CanvasNode, 100, 50, 200, 100);
        var child = new Node("Child", panel);
        child.Rect.AnchorMin = new(1, 1);
        child.Rect.AnchorMax = new(1, 1);
        child.Rect.Pivot = new(1, 1);
        child.Rect.SizeDelta = new(20, 10);
        Assert.Equal(new Rect(280, 140, 20, 10), UILayout.GetCanvasRect(child));

        // Scaling the panel by 2 around its pivot (bottom-left) doubles the child's offsets too.
        panel.Placement.LocalScale = new Vector3(2, 2, 1);
        Assert.Equal(new Rect(460, 230, 40, 20), UILayout.GetCanvasRect(child));

        // A node that never got a rectangle covers its parent.
        var plain = new Node("Plain", scene.CanvasNode);
        Assert.Equal(new Rect(0, 0, 400, 200), UILayout.GetCanvasRect(plain));
        Assert.Null(UILayout.GetCanvasRect(new Node("Loose")));
    }

    [Theory]
    [InlineData(540, 960, 0f, 0.5f)] // same aspect: half
    [InlineData(720, 1280, 0f, 0.6666667f)]
    [InlineData(1080, 960, 0f, 1f)] // wide screen, matching width
    [InlineData(1080, 960, 1f, 0.5f)] // wide screen, matching height
    [InlineData(1080, 960, 0.5f, 0.70710677f)] // halfway: geometric mean
    public void Scale_with_screen_size_matches_width_or_height(int w, int h, float match, float expected)
    {
        using var scene = new UITestScene(w, h);
        scene.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scene.Canvas.ReferenceResolution = new(1080, 1920);
        scene.Canvas.MatchWidthOrHeight = match;
        Assert.Equal(expected, scene.Canvas.CurrentScale, 4);
        Assert.Equal(w / expected, scene.Canvas.Size.X, 2);
    }

    [Theory]
    [InlineData(540, 960, ScreenMatchMode.Expand, 540f, 960f)] // the reference shape: as it is
    [InlineData(720, 1280, ScreenMatchMode.Expand, 540f, 960f)]
    [InlineData(480, 800, ScreenMatchMode.Expand, 576f, 960f)] // wider: the height fits, room at the sides
    [InlineData(960, 540, ScreenMatchMode.Expand, 1706.6667f, 960f)] // landscape
    [InlineData(540, 1170, ScreenMatchMode.Expand, 540f, 1170f)] // taller: the width fits, room above and below
    [InlineData(480, 800, ScreenMatchMode.Shrink, 540f, 900f)] // the screen shows part of the reference area
    [InlineData(960, 540, ScreenMatchMode.Shrink, 540f, 303.75f)]
    public void Expand_keeps_the_whole_reference_area_on_screen_and_shrink_covers_the_screen(int w, int h, ScreenMatchMode mode, float width, float height)
    {
        using var scene = new UITestScene(w, h);
        scene.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scene.Canvas.ReferenceResolution = new(540, 960);
        scene.Canvas.MatchWidthOrHeight = 0.5f;
        scene.Canvas.ScreenMatchMode = mode;
        Assert.Equal(width, scene.Canvas.Size.X, 1);
        Assert.Equal(height, scene.Canvas.Size.Y, 1);
    }

    [Fact]
    public void Scaled_canvas_draws_reference_units_on_screen_pixels()
    {
        using var scene = new UITestScene(540, 960);
        scene.Canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        scene.Canvas.ReferenceResolution = new(1080, 1920);
        // 200x200 reference units at (100, 100) are 100x100 pixels at (50, 50).
        scene.AddImage("Box", 100, 100, 200, 200, Color.Red);
        Assert.Equal(new Color32(255, 0, 0, 255), scene.PixelAt(51, 51));
        Assert.Equal(new Color32(255, 0, 0, 255), scene.PixelAt(148, 148));
        Assert.Equal(new Color32(0, 0, 0, 255), scene.PixelAt(152, 152));
        Assert.Equal(new Color32(0, 0, 0, 255), scene.PixelAt(48, 60));
    }

    private static void AssertNear(Vector2 expected, Vector2 actual) =>
        Assert.True(Vector2.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
