/*
 * Checks the UI side: images, canvases, text layout and reading the screen back. Tests that draw
 * build a UITestScene, place nodes by left, bottom, width and height, and read single pixels
 * through PixelAt or a whole frame from Host.Draw. PixelAt counts rows from the bottom, while the
 * buffer returned by Host.Draw counts them from the top, so expected rows must be converted
 * between the two. Line breaking is tested on TextLayout directly, without a scene, with widths
 * measured from the same font.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.UI;

namespace Platform.Tests.UI;

public class DrawingTests
{
    private static readonly Color32 Black = new(0, 0, 0, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);
    private static readonly Color32 Blue = new(0, 0, 255, 255);

    [Fact]
    public void Images_draw_in_tree_order_and_only_inside_their_rectangle()
    {
        using var scene = new UITestScene();
        // Back covers 10 to 60 and Front 30 to 80 on both axes, so (35, 35) lies in the overlap,
        // where the image added later must win.
        scene.AddImage("Back", 10, 10, 50, 50, Color.Red);
        scene.AddImage("Front", 30, 30, 50, 50, Color.Blue);
        Assert.Equal(Red, scene.PixelAt(15, 15));
        Assert.Equal(Blue, scene.PixelAt(35, 35));
        Assert.Equal(Blue, scene.PixelAt(75, 75));
        Assert.Equal(Black, scene.PixelAt(85, 85));
        Assert.Equal(Black, scene.PixelAt(5, 5));
    }

    [Fact]
    public void Sprite_texture_is_drawn_tinted_and_upright()
    {
        using var scene = new UITestScene();
        // Each texel covers 20 by 20 pixels of the 40 by 40 image, and four different colours make
        // a flip on either axis visible.
        var tex = new Texture2D(2, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 255, 255, 255)); // bottom-left white
        tex.SetPixel(1, 0, new Color32(0, 255, 0, 255));
        tex.SetPixel(0, 1, new Color32(255, 0, 0, 255)); // top-left red
        tex.SetPixel(1, 1, new Color32(0, 0, 255, 255));
        var image = scene.AddImage("Sprite", 0, 0, 40, 40, new Color(1f, 1f, 1f, 1f));
        image.Sprite = Sprite.Create(tex);
        Assert.Equal(new Color32(255, 255, 255, 255), scene.PixelAt(5, 5));
        Assert.Equal(new Color32(255, 0, 0, 255), scene.PixelAt(5, 35));
        Assert.Equal(new Color32(0, 0, 255, 255), scene.PixelAt(35, 35));

        // The tint multiplies each channel: 255 * 0.5 = 127.5, expected here as 127, with the
        // fraction dropped.
        image.Color = new Color(0.5f, 1f, 1f, 1f);
        Assert.Equal(new Color32(127, 255, 255, 255), scene.PixelAt(5, 5));
    }

    [Fact]
    public void Raw_image_draws_its_uv_rectangle()
    {
        using var scene = new UITestScene();
        var tex = new Texture2D(2, 1);
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255));
        tex.SetPixel(1, 0, new Color32(0, 255, 0, 255));
        var raw = UITestScene.Place("Raw", scene.CanvasNode, 0, 0, 20, 20).AddBehaviour<RawImage>();
        raw.Texture = tex;
        // The rectangle is in fractions of the texture: starting at 0.5 with width 0.5 it takes
        // only the right, green texel. The sample at x = 2 is close to the cut, so red must not
        // bleed in there.
        raw.UVRect = new Rect(0.5f, 0, 0.5f, 1);
        Assert.Equal(new Color32(0, 255, 0, 255), scene.PixelAt(2, 2));
        Assert.Equal(new Color32(0, 255, 0, 255), scene.PixelAt(18, 18));
    }

    [Fact]
    public void Canvas_group_alpha_and_filled_images_change_what_is_drawn()
    {
        using var scene = new UITestScene();
        var panel = UITestScene.Place("Panel", scene.CanvasNode, 0, 0, 100, 100);
        var group = panel.AddBehaviour<CanvasGroup>();
        var bar = scene.AddImage("Bar", 0, 0, 100, 10, Color.White, panel);
        bar.Type = ImageType.Filled;
        // A quarter of the 100 pixel bar ends at x = 25, between the two samples at 20 and 30.
        bar.FillAmount = 0.25f;
        Assert.Equal(new Color32(255, 255, 255, 255), scene.PixelAt(20, 5));
        Assert.Equal(Black, scene.PixelAt(30, 5));

        // The group is on the parent panel, so its alpha has to reach the bar below it. White at
        // half alpha over black is about 127.5, and the range leaves room for rounding.
        group.Alpha = 0.5f;
        var p = scene.PixelAt(20, 5);
        Assert.InRange((int)p.R, 126, 129);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_inactive_nodes_not_at_all()
    {
        using var scene = new UITestScene();
        scene.AddImage("Low", 0, 0, 50, 50, Color.Red);
        var topNode = new Node("Top");
        var top = topNode.AddBehaviour<Canvas>();
        // Placed under the second canvas at the same position as the red image, so the colour at
        // (10, 10) tells which canvas was drawn last.
        scene.AddImage("High", 0, 0, 50, 50, Color.Blue, topNode);
        Assert.Equal(Blue, scene.PixelAt(10, 10));

        // The first canvas now sorts above the second.
        scene.Canvas.SortingOrder = 10;
        Assert.Equal(Red, scene.PixelAt(10, 10));

        // Hiding goes two ways: the first canvas through its node, the second by disabling only
        // the Canvas behaviour. Each step uncovers what is left, first blue and then the black
        // background.
        scene.CanvasNode.SetActive(false);
        Assert.Equal(Blue, scene.PixelAt(10, 10));
        top.Enabled = false;
        Assert.Equal(Black, scene.PixelAt(10, 10));
    }

    [Theory]
    [InlineData("Hello")]
    [InlineData("Grüße")]
    [InlineData("Привет")]
    [InlineData("こんにちは")]
    [InlineData("안녕하세요")]
    [InlineData("你好世界")]
    [InlineData("繁體中文")]
    public void Text_draws_glyph_pixels_inside_its_rectangle(string content)
    {
        using var scene = new UITestScene(400, 200);
        // The position counts from the bottom but the loops below read rows from the top: on a 200
        // pixel high screen, bottom 50 and height 60 give rows 200 - 50 - 60 = 90 up to 150.
        var text = UITestScene.Place("Label", scene.CanvasNode, 50, 50, 300, 60).AddBehaviour<Text>();
        text.Content = content;
        text.FontSize = 32;
        text.Color = Color.White;
        var fb = scene.Host.Draw();
        int inside = 0, outside = 0;
        for (var y = 0; y < fb.Height; y++)
        {
            for (var x = 0; x < fb.Width; x++)
            {
                if (fb.GetPixel(x, y).R > 128)
                {
                    // Rectangle in top-left pixels: x 50..350, y 90..150.
                    if (x >= 50 && x < 350 && y >= 90 && y < 150)
                    {
                        inside++;
                    }
                    else
                    {
                        outside++;
                    }
                }
            }
        }

        Assert.True(inside > 40, $"only {inside} lit pixels");
        Assert.Equal(0, outside);
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.MiddleCenter, 200, 200)]
    [InlineData(TextAnchor.LowerRight, 400, 400)]
    [InlineData(TextAnchor.UpperRight, 400, 0)]
    public void Alignment_puts_the_text_where_it_says(TextAnchor anchor, int ex, int ey)
    {
        using var scene = new UITestScene(400, 400);
        var text = UITestScene.Place("Label", scene.CanvasNode, 0, 0, 400, 400).AddBehaviour<Text>();
        text.Content = "X";
        text.FontSize = 40;
        text.Alignment = anchor;
        var fb = scene.Host.Draw();
        // Starting values that the first lit pixel replaces. If nothing is lit, maxX stays -1 and
        // the check after the loops fails before a centre is worked out.
        int minX = int.MaxValue, minY = int.MaxValue, maxX = -1, maxY = -1;
        for (var y = 0; y < fb.Height; y++)
        {
            for (var x = 0; x < fb.Width; x++)
            {
                if (fb.GetPixel(x, y).R > 128)
                {
                    (minX, minY, maxX, maxY) = (Math.Min(minX, x), Math.Min(minY, y), Math.Max(maxX, x), Math.Max(maxY, y));
                }
            }
        }

        // The glyph's box lies within a line height of the aligned corner or centre (top-left pixels).
        Assert.True(maxX >= 0, "nothing drawn");
        var cx = (minX + maxX) / 2f;
        var cy = (minY + maxY) / 2f;
        // The expected point is a corner or the centre of the box, not the centre of the glyph, so
        // up to one font size of 40 pixels is allowed on each axis.
        Assert.InRange(Math.Abs(cx - ex), 0, 40);
        Assert.InRange(Math.Abs(cy - ey), 0, 40);
    }

    [Fact]
    public void Text_wraps_at_spaces_and_between_cjk_characters()
    {
        var font = Font.Default;
        // The limit is the measured text plus 1, so "alpha beta" just fits and "gamma" does not.
        // The space at the break belongs to neither line.
        var latin = TextLayout.Build(font, "alpha beta gamma", 20, font.MeasureLine("alpha beta", 20) + 1);
        Assert.Equal(["alpha beta", "gamma"], latin.Lines.Select(l => l.Text));

        var cjk = TextLayout.Build(font, "你好世界你好", 20, font.MeasureLine("你好世", 20) + 1);
        Assert.Equal(["你好世", "界你好"], cjk.Lines.Select(l => l.Text));

        // With an unlimited width, only the newline can cause a break.
        var newline = TextLayout.Build(font, "a\nb", 20, float.PositiveInfinity);
        Assert.Equal(2, newline.Lines.Count);

        // A word longer than the line keeps its line whole (drawn smaller, see below), the words after it go on.
        var longWord = TextLayout.Build(font, "abcdefgh ij", 20, font.MeasureLine("abcd", 20) + 1);
        Assert.Equal(["abcdefgh", "ij"], longWord.Lines.Select(l => l.Text));
    }

    // Lines of Chinese, Japanese and Korean break between characters, but never before closing
    // punctuation (nor after an opening bracket); Russian and other spaced languages only at spaces.
    [Theory]
    [InlineData("你好世界。你好", "你好世界。", new[] { "你好世", "界。你好" })]
    [InlineData("こんにちは、世界", "こんに", new[] { "こん", "にち", "は、", "世界" })]
    [InlineData("「写真」を保存", "「写真", new[] { "「写", "真」", "を保", "存" })]
    [InlineData("사진을 저장했습니다", "사진을 저", new[] { "사진을", "저장했습", "니다" })]
    [InlineData("Сохранено в Фотоприложение", "Сохранено в Фо", new[] { "Сохранено в", "Фотоприложение" })]
    public void Lines_break_where_the_language_allows(string text, string widthOf, string[] expected)
    {
        var font = Font.Default;
        // Taking 1 from the measured width makes widthOf just too wide. For "你好世界。" four
        // characters would fit, but the full stop may not start a line, so 界 moves down with it
        // and the first line is "你好世".
        var lines = TextLayout.Build(font, text, 20, font.MeasureLine(widthOf, 20) - 1).Lines.Select(l => l.Text).ToArray();
        Assert.DoesNotContain(lines, l => l.Length > 0 && "、。，」）！？".Contains(l[0], StringComparison.Ordinal));
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void A_word_too_wide_for_its_box_is_drawn_smaller_and_whole()
    {
        using var scene = new UITestScene(400, 200);
        var label = UITestScene.Place("Label", scene.CanvasNode, 0, 0, 160, 100).AddBehaviour<Text>();
        label.FontSize = 30;
        label.Content = "Фотоприложение";
        // LastLines and LastPixelSize describe the latest draw, so the label is drawn again after
        // each change of content.
        scene.Host.Draw();
        Assert.Equal(["Фотоприложение"], label.LastLines);
        Assert.InRange(label.LastPixelSize, 10, 29);
        // Together with the next check this pins the size: the word fits the 160 pixel box at the
        // chosen size, with half a pixel of tolerance, and no longer fits one size up.
        Assert.True(Font.Default.MeasureLine("Фотоприложение", label.LastPixelSize) <= 160.5f);
        Assert.True(Font.Default.MeasureLine("Фотоприложение", label.LastPixelSize + 1) > 160.5f, "the largest size that fits");

        // Words that fit keep the size asked for.
        label.Content = "Фото приложение";
        scene.Host.Draw();
        // Each word fits at 30 by itself, so the text wraps to two lines instead of shrinking, and
        // the smaller size of the previous draw must not stick.
        Assert.Equal((30, 2), (label.LastPixelSize, label.LastLines.Count));
    }

    [Fact]
    public void Preferred_width_is_the_unwrapped_line_width()
    {
        using var scene = new UITestScene();
        // The box is only 10 wide, so a preferred width taken from the box or from wrapped lines
        // would not double with the text.
        var text = UITestScene.Place("Label", scene.CanvasNode, 0, 0, 10, 10).AddBehaviour<Text>();
        text.FontSize = 20;
        text.Content = "_";
        var one = text.PreferredWidth;
        text.Content = "__";
        Assert.True(one > 0);
        Assert.Equal(2 * one, text.PreferredWidth, 3);
        text.Content = string.Empty;
        Assert.Equal(0f, text.PreferredWidth);
    }

    [Fact]
    public void The_fps_overlay_shape_draws_in_the_top_left_corner()
    {
        using var scene = new UITestScene(540, 960);
        // Turns off the scene's own canvas so that lit pixels can come only from the overlay built
        // here.
        scene.CanvasNode.SetActive(false);
        var canvasNode = new Node("__FPSCanvas__");
        canvasNode.AddBehaviour<Canvas>().RenderMode = RenderMode.ScreenSpaceOverlay;
        var textNode = new Node("FPSText", canvasNode);
        var text = textNode.AddBehaviour<Text>();
        var r = textNode.Rect;
        r.Pivot = new Vector2(0, 1);
        // The position is set while the old anchors still hold, yet the finished rectangle must
        // sit in the top-left corner once the anchors have moved.
        textNode.Placement.LocalPosition = Vector3.Zero;
        r.AnchorMin = new Vector2(0, 1);
        r.AnchorMax = new Vector2(0, 1);
        r.SizeDelta = new Vector2(300, 100);
        text.Font = Font.GetBuiltin("Arial.ttf");
        text.Content = "Memory: 1234.000KB , FPS: 60";
        canvasNode.MarkPersistent();

        // Canvas rectangles count from the bottom: 960 - 100 = 860. The same area is rows 0 to 99
        // in the buffer read below, which starts at the top.
        Assert.Equal(new Rect(0, 860, 300, 100), UILayout.GetCanvasRect(textNode));
        var fb = scene.Host.Draw();
        var lit = 0;
        for (var y = 0; y < 100; y++)
        {
            for (var x = 0; x < 300; x++)
            {
                lit += fb.GetPixel(x, y).R > 128 ? 1 : 0;
            }
        }

        Assert.True(lit > 50, $"only {lit} lit pixels in the corner");
        Assert.Equal(new Color32(0, 0, 0, 255), fb.GetPixel(400, 500));
    }

    [Fact]
    public void Screenshot_is_a_png_of_the_current_frame()
    {
        using var scene = new UITestScene();
        scene.AddImage("Box", 0, 0, 100, 100, Color.Red);
        scene.Host.RunFrame();
        // A new GUID in the name keeps runs that share the temp folder from overwriting each
        // other's file.
        var path = Path.Combine(Path.GetTempPath(), $"ui-shot-{Guid.NewGuid():N}.png");
        try
        {
            scene.Host.SaveScreenshot(path);
            var png = Texture2D.Decode(File.ReadAllBytes(path));
            Assert.Equal((200, 100), (png.Width, png.Height));
            Assert.Equal(Red, png.GetPixel32(10, 10));
            Assert.Equal(Black, png.GetPixel32(150, 10));
        }
        finally
        {
            // Runs even when an assertion throws, so no picture is left behind. File.Delete
            // accepts a file that was never written.
            File.Delete(path);
        }
    }

    [Fact]
    public void Texture_read_pixels_copies_a_screen_rectangle_into_place()
    {
        using var scene = new UITestScene();
        scene.AddImage("Box", 10, 10, 10, 10, Color.Red);
        scene.Host.RunFrame();
        var picture = new Texture2D(30, 30);
        picture.Fill(new Color32(0, 255, 0, 255));
        // The source rectangle comes first, then the place to put it: screen (x, y) lands at (x +
        // 5, y + 5), so the box at 10 to 20 ends up at 15 to 25. Pixels outside the copied 20 by
        // 20 block keep the green fill.
        picture.ReadPixels(new Rect(5, 5, 20, 20), 10, 10);
        picture.Apply();
        Assert.Equal(new Color32(0, 255, 0, 255), picture.GetPixel32(5, 5)); // untouched
        Assert.Equal(Black, picture.GetPixel32(12, 12)); // screen (7, 7)
        Assert.Equal(Red, picture.GetPixel32(17, 17)); // screen (12, 12)
        Assert.Equal(Black, picture.GetPixel32(29, 29)); // screen (24, 24)
    }

    [Fact]
    public void Screen_read_pixels_uses_bottom_left_coordinates()
    {
        using var scene = new UITestScene();
        scene.AddImage("Box", 0, 0, 10, 10, Color.Red);
        scene.Host.RunFrame();
        // The box fills the lower-left quarter of the copy. On the 100 pixel high screen, a read
        // counted from the top would miss it and return only black.
        var part = Screen.ReadPixels(new Rect(0, 0, 20, 20));
        Assert.Equal((20, 20), (part.Width, part.Height));
        Assert.Equal(Red, part.GetPixel32(5, 5));
        Assert.Equal(Black, part.GetPixel32(15, 15));
    }
}
