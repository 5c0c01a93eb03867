using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.GamePlay;

/// <summary>Backdrops keep the shape of their pictures in every window shape and after a resize: they cover the screen and crop.</summary>
public class BackdropTests
{
    // How much wider (or narrower) the picture shows than it is: 1 when it keeps its shape.
    private static float Stretch(float shownWidth, float shownHeight, Texture texture, Rect uv) =>
        shownWidth / shownHeight / (uv.Width * texture.Width / (uv.Height * texture.Height));

    private static void AssertKeepsShape(RawImage image, string where)
    {
        var rect = UILayout.GetScreenRect(image.Node)!.Value;
        var texture = image.Texture!;
        var uv = image.Cover ? RawImage.CoverRect(rect.Width, rect.Height, texture.Width, texture.Height) : image.UVRect;
        Assert.InRange(Stretch(rect.Width, rect.Height, texture, uv), 0.99f, 1.01f);
        Assert.True(rect.Width >= image.Engine.Screen.Width - 1 && rect.Height >= image.Engine.Screen.Height - 1, $"{where}: the backdrop {rect} covers the screen");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(540, 960)]
    [InlineData(480, 800)]
    public void The_home_and_stage_backdrops_keep_their_shape_in_any_window_and_after_a_resize(int width, int height)
    {
        using var t = BuiltGame.Boot(width: width, height: height, home: true);
        Assert.True(t.StepUntil(() => t.Engine.Find("UIRoot/Home/Backdrop")?.GetBehaviour<RawImage>()?.Texture is not null), "the home backdrop loads");
        var home = t.Engine.Find("UIRoot/Home/Backdrop")!.GetBehaviour<RawImage>()!;
        AssertKeepsShape(home, "home");
        t.Host.Resize(height, width);
        t.Step(2);
        AssertKeepsShape(home, "home after a resize");

        // The stage's backdrop is a quad behind the board: as wide as the view, its picture cut to the quad's shape.
        t.Host.Resize(width, height);
        BuiltGame.ClickNode(t, "UIRoot/Home/PlayButton");
        BuiltGame.ClickNode(t, "UIRoot/Main/List/Theme1");
        BuiltGame.ClickNode(t, "UIRoot/Stages/Grid/Stage1");
        Assert.True(t.StepUntil(() => t.Engine.Find("Board/Backdrop")?.GetBehaviour<MeshRenderer>()?.Material?.MainTexture is { Width: > 2 }), "the stage backdrop loads");
        foreach (var (w, h) in new[] { (width, height), (height, width) })
        {
            t.Host.Resize(w, h);
            t.Step(3);
            var quad = t.Engine.Find("Board/Backdrop")!;
            var material = quad.GetBehaviour<MeshRenderer>()!.Material!;
            var scale = material.GetTextureScale("_MainTex");
            var size = quad.Placement.LocalScale;
            Assert.InRange(Stretch(size.X, size.Y, material.MainTexture!, new Rect(0, 0, scale.X, scale.Y)), 0.99f, 1.01f);
            Assert.InRange(size.X / size.Y, (w / (float)h) * 0.99f, (w / (float)h) * 1.01f);
        }
    }
}
