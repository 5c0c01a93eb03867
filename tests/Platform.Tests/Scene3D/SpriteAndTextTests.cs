/*
 * Checks sprites and text meshes placed in the 3D scene, using the camera, pixel and background
 * helpers of SceneRenderingTests. Orthographic cameras fix the number of pixels a unit, so
 * expected edges can be worked out by hand. Each test draws a frame before reading it, and text is
 * judged by the amount and position of its ink, not by glyph shapes.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using static Platform.Tests.Scene3D.SceneRenderingTests;

namespace Platform.Tests.Scene3D;

public class SpriteAndTextTests
{
    [Fact]
    public void A_sprite_is_drawn_at_its_pixels_per_unit_size_and_tint()
    {
        using var host = new HeadlessHost(width: 100, height: 100);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        camera.Orthographic = true;
        camera.OrthographicSize = 1f; // 50 pixels a unit
        var tex = new Texture2D(50, 50);
        tex.Fill(new Color32(255, 255, 255, 255));
        tex.Apply();
        var renderer = new Node("Sprite").AddBehaviour<SpriteRenderer>();
        // 50 texels at 50 a unit make a sprite 1 unit wide, which is 50 screen pixels. With the
        // pivot in the middle it covers 25 to 75 on both axes, so (26, 74) is just inside a corner
        // while x = 20 and y = 80 are outside.
        renderer.Sprite = Sprite.Create(tex, new Rect(0, 0, 50, 50), new Vector2(0.5f, 0.5f), 50f);
        renderer.Color = new Color(1f, 0f, 0f, 1f);
        host.Draw();
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, 50, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, 26, 74));
        Assert.Equal(Sky, At(host, 20, 50));
        Assert.Equal(Sky, At(host, 50, 80));
    }

    [Theory]
    [InlineData("Hello")]
    [InlineData("你好世界")]
    [InlineData("こんにちは")]
    [InlineData("안녕하세요")]
    [InlineData("Привет")]
    [InlineData("Olá, ñandú")]
    public void Text_meshes_draw_their_text_in_colour_and_hide_with_their_node(string text)
    {
        using var host = new HeadlessHost(width: 200, height: 100);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        camera.Orthographic = true;
        camera.OrthographicSize = 1f;
        var label = new Node("Label").AddBehaviour<TextMesh>();
        label.Text = text;
        label.Anchor = TextAnchor.MiddleCenter;
        label.Color = new Color(1f, 1f, 0f, 1f);
        label.CharacterSize = 0.5f;
        host.Draw();
        var shot = Screen.ReadPixels(new Rect(0, 0, 200, 100));
        var frame = shot.GetPixels32();
        var inked = frame.Count(p => p.R > 200 && p.G > 200 && p.B < 60);
        Assert.True(inked > 40, $"{inked} yellow pixels");

        // Centred on the node: the ink's box has its middle near the screen's.
        var ink = Enumerable.Range(0, frame.Length).Where(i => frame[i].B < 60).ToArray();
        // The frame is one array of rows 200 wide: index 10150 is column 150, row 50.
        var (minX, maxX) = (ink.Min(i => i % 200), ink.Max(i => i % 200));
        var (minY, maxY) = (ink.Min(i => i / 200), ink.Max(i => i / 200));
        Assert.InRange((minX + maxX) / 2, 90, 110);
        Assert.InRange((minY + maxY) / 2, 40, 60);

        label.Node.SetActive(false);
        host.Draw();
        Assert.DoesNotContain(Screen.ReadPixels(new Rect(0, 0, 200, 100)).GetPixels32(), p => p.R > 200);
    }
}
