/*
 * Checks the screen helpers: blending a watermark into a picture, capturing the screen or a
 * camera, saving or sharing the result, and asking a time service over HTTP. Most picture tests
 * use flat colours, so a single pixel tells whether scene, mark or background ended up there; row
 * 0 is the bottom row. Saving and sharing finish on worker threads, so those tests settle before
 * they look at files. Time requests answer through a callback, which needs stepped frames unless
 * the device is offline.
 */
using System.Numerics;
using Host.Tests.Http;
using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.Services;

public class ScreenUtilsTests
{
    private static Texture2D Filled(int w, int h, Color32 c)
    {
        var t = new Texture2D(w, h);
        t.Fill(c);
        return t;
    }

    /// <summary>
    /// Each channel moves from picture to mark by alpha / 255. For 128 that is about 0.502: red 100
    /// - 90 × 0.502 gives 55, and alpha 77 + 51 × 0.502 gives 103.
    /// </summary>
    [Theory]
    [InlineData(0, 100, 150, 200, 77)] // transparent mark: unchanged
    [InlineData(255, 10, 20, 30, 255)] // opaque mark: replaced, alpha too
    [InlineData(128, 55, 85, 115, 103)] // half: every channel about halfway, alpha too
    public void The_watermark_blends_every_channel_by_its_alpha(byte markAlpha, byte r, byte g, byte b, byte a)
    {
        using var f = new ServicesFixture();
        var picture = Filled(4, 4, new Color32(100, 150, 200, 77));
        var mark = Filled(2, 2, new Color32(10, 20, 30, markAlpha));
        ScreenUtils.StampWaterMark(picture, mark);
        var expected = new Color32(r, g, b, a);
        // A 2×2 mark on a 4×4 picture covers columns 2 to 3 and rows 0 to 1; these are two
        // opposite corners of that area.
        Assert.Equal(expected, picture.GetPixel32(3, 0));
        Assert.Equal(expected, picture.GetPixel32(2, 1));
        Assert.Equal(new Color32(100, 150, 200, 77), picture.GetPixel32(1, 0)); // left of the mark
        Assert.Equal(new Color32(100, 150, 200, 77), picture.GetPixel32(3, 2)); // above it
    }

    [Fact]
    public void The_watermark_sits_flush_bottom_right_and_a_mark_wider_or_taller_than_the_picture_is_clipped()
    {
        using var f = new ServicesFixture();
        var picture = Filled(4, 3, new Color32(0, 0, 0, 255));
        var mark = new Texture2D(6, 5);
        for (var x = 0; x < 6; x++)
        {
            for (var y = 0; y < 5; y++)
            {
                // Red holds the column times ten and green the row times ten, so a stamped pixel
                // tells which mark pixel it came from.
                mark.SetPixel(x, y, new Color32((byte)(x * 10), (byte)(y * 10), 0, 255));
            }
        }

        ScreenUtils.StampWaterMark(picture, mark);

        // x0 = 4 - 6 = -2: picture column x shows mark column x + 2; rows from the bottom.
        Assert.Equal(new Color32(20, 0, 0, 255), picture.GetPixel32(0, 0));
        // Column 3 + 2 = 5 gives red 50, and row 2 gives green 20: clipping shifts columns but not
        // rows, so the top of a tall mark is cut off.
        Assert.Equal(new Color32(50, 20, 0, 255), picture.GetPixel32(3, 2));

        var full = Filled(5, 4, new Color32(0, 0, 0, 255));
        // With equal widths the mark starts at column 0 and must fill the whole bottom row without
        // touching row 1.
        ScreenUtils.StampWaterMark(full, Filled(5, 1, new Color32(255, 255, 255, 255)));
        Assert.All(Enumerable.Range(0, 5), x => Assert.Equal(255, full.GetPixel32(x, 0).R));
        Assert.All(Enumerable.Range(0, 5), x => Assert.Equal(0, full.GetPixel32(x, 1).R));
    }

    [Fact]
    public void A_screen_capture_truncates_the_rectangle_stamps_the_mark_and_saves_the_png_to_the_gallery()
    {
        using var f = new ServicesFixture();
        AndroidAction.Instance().Init("cfg");
        var canvas = new Node("Canvas").AddBehaviour<Canvas>();
        var red = new Node("Red", canvas.Node);
        // Anchors from zero to one with no size delta stretch the image over the whole canvas, so
        // the captured area is red throughout.
        red.Rect.AnchorMin = Vector2.Zero;
        red.Rect.AnchorMax = Vector2.One;
        red.Rect.SizeDelta = Vector2.Zero;
        red.AddBehaviour<Image>().Color = Color.Red;
        f.Engine.Step();

        // The size is cut to whole pixels, not rounded: 100.9 × 50.5 becomes 100 × 50.
        var shot = ScreenUtils.CaptureScreenWithMark(new Rect(10, 20, 100.9f, 50.5f), Filled(3, 3, new Color32(0, 0, 255, 255)), "Shots", "shot.png")!;
        Assert.Equal((100, 50), (shot.Width, shot.Height));
        // The top left corner is clear of the 3×3 mark, while the pixel at (99, 0) below lies
        // inside it.
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(0, 49));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel32(99, 0));
        f.Settle();
        // Decoding the saved file shows that the mark is in the PNG too and not just in the
        // returned texture.
        var saved = Texture2D.Decode(File.ReadAllBytes(Path.Combine(f.Persistent, "Pictures", "Shots", "shot.png")));
        Assert.Equal((100, 50), (saved.Width, saved.Height));
        Assert.Equal(new Color32(0, 0, 255, 255), saved.GetPixel32(99, 0));
        Assert.Equal("saved", f.Services.Overlay.ToastText);
    }

    [Fact]
    public void A_rectangle_outside_the_screen_captures_nothing_and_one_reaching_out_keeps_the_outside_transparent()
    {
        using var f = new ServicesFixture();
        var canvas = new Node("Canvas").AddBehaviour<Canvas>();
        var white = new Node("White", canvas.Node);
        white.Rect.AnchorMin = Vector2.Zero;
        white.Rect.AnchorMax = Vector2.One;
        white.Rect.SizeDelta = Vector2.Zero;
        white.AddBehaviour<Image>();
        f.Engine.Step();
        // A fully transparent mark leaves the pixels alone, so the checks below see the bare
        // capture.
        var mark = Filled(1, 1, new Color32(0, 0, 0, 0));
        Assert.Null(ScreenUtils.CaptureScreenWithMark(new Rect(5000, 5000, 50, 50), mark, "d", "a.png"));
        // A width of 0.5 is cut to 0, which leaves nothing to capture even though the rectangle
        // starts on the screen.
        Assert.Null(ScreenUtils.CaptureScreenWithMark(new Rect(0, 0, 0.5f, 10), mark, "d", "b.png"));
        Assert.Contains(f.Engine.Errors, e => e.Contains("holds no pixel of the"));

        // Columns 0 to 9 of the result lie left of the screen and stay transparent; columns 10 to
        // 19 show screen columns 0 to 9. Hence x = 5 is clear and x = 15 is white.
        var edge = ScreenUtils.CaptureScreenWithMark(new Rect(-10, 0, 20, 10), mark, "d", "c.png")!;
        Assert.Equal(0, edge.GetPixel32(5, 5).A);
        Assert.Equal(new Color32(255, 255, 255, 255), edge.GetPixel32(15, 5));
    }

    [Fact]
    public void GetNetTime_offline_answers_false_before_returning()
    {
        using var f = new ServicesFixture(app: a => a.InternetReachability = NetworkReachability.NotReachable);
        (bool, string)? got = null;
        ScreenUtils.GetNetTime((ok, text) => got = (ok, text));
        // No frame is stepped in this test, so the callback must have run inside the call.
        Assert.Equal((false, string.Empty), got);
    }

    [Theory]
    [InlineData(200, true)]
    [InlineData(404, false)]
    [InlineData(500, false)]
    public void GetNetTime_hands_over_the_body_of_a_200_and_nothing_else(int status, bool ok)
    {
        using var server = new LoopbackServer();
        server.Answer("/time", status, "{\"t\": 1766500000}"u8.ToArray());
        // The config sends the request to the loopback server and lists its address among the
        // allowed hosts.
        using var f = new ServicesFixture(appConfigs: $"[Game.Services]\nTimeServiceUrl = {server.Url("/time")}\n[Vortel.Http]\nAllowedHosts = 127.0.0.1\n");
        (bool, string)? got = null;
        ScreenUtils.GetNetTime((o, text) => got = (o, text));
        // When online, the answer may not come before the call returns; it arrives while frames
        // are stepped.
        Assert.Null(got);
        Assert.True(f.StepUntil(() => got is not null));
        // The server sends the same body with every status, so the empty text for 404 and 500
        // shows that the body was dropped.
        Assert.Equal((ok, ok ? "{\"t\": 1766500000}" : string.Empty), got);
    }

    [Fact]
    public void GetNetTime_answers_false_for_a_refused_connection_and_for_a_server_too_slow_while_frames_go_on()
    {
        using var server = new LoopbackServer();
        // The route answers after 5 s, well past the 0.3 s timeout set below, so the caller has to
        // give up first.
        server.Route("/slow", async (_, stream, c) =>
        {
            await Task.Delay(5000, c);
            await LoopbackServer.Write(stream, 200, "late"u8.ToArray(), [], c);
        });
        using var f = new ServicesFixture(appConfigs: $"[Game.Services]\nTimeServiceUrl = {server.Url("/slow")}\nTimeServiceTimeoutSeconds = 0.3\n[Vortel.Http]\nAllowedHosts = 127.0.0.1\n");
        (bool, string)? slow = null;
        ScreenUtils.GetNetTime((o, text) => slow = (o, text));
        var clock = System.Diagnostics.Stopwatch.StartNew();
        f.Engine.Step();
        // A frame that waited for the request would last until the 0.3 s timeout and break this
        // 200 ms limit.
        Assert.True(clock.ElapsedMilliseconds < 200);
        Assert.True(f.StepUntil(() => slow is not null));
        Assert.Equal((false, string.Empty), slow);
    }

    [Fact]
    public void GetNetTime_answers_false_when_nothing_listens()
    {
        using var f = new ServicesFixture(appConfigs: $"[Game.Services]\nTimeServiceUrl = http://127.0.0.1:{LoopbackServer.ClosedPort()}/time\n");
        (bool, string)? got = null;
        ScreenUtils.GetNetTime((o, text) => got = (o, text));
        // Unlike the offline case, the failure is found by trying to connect, so frames are
        // stepped until the callback comes.
        Assert.True(f.StepUntil(() => got is not null));
        Assert.Equal((false, string.Empty), got);
    }
}

/// <summary>
/// Covers captures taken from one camera instead of the screen. Both tests draw the same small
/// scene and check that the camera is given back without a render target.
/// </summary>
public class CameraCaptureTests
{
    /// <summary>
    /// The camera stands five units in front of a cube two units wide, so red fills the centre of
    /// the picture while the corners keep the dark blue background. One frame is stepped so that
    /// the scene is live before a capture.
    /// </summary>
    private static Camera RedCube(ServicesFixture f)
    {
        var node = new Node("Camera");
        node.Placement.LocalPosition = new Vector3(0, 0, -5);
        var camera = node.AddBehaviour<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color32(0, 0, 64, 255);
        var cube = new Node("Cube");
        cube.Placement.LocalScale = new Vector3(2f);
        cube.AddBehaviour<MeshFilter>().BuiltinMesh = "Cube";
        var material = new Material(Shader.Find("Unlit/Color")!);
        material.SetColor("_Color", Color.Red);
        cube.AddBehaviour<MeshRenderer>().SharedMaterial = material;
        f.Engine.Step();
        return camera;
    }

    [Fact]
    public void A_camera_capture_renders_off_screen_stamps_saves_and_sets_everything_back()
    {
        using var f = new ServicesFixture();
        AndroidAction.Instance().Init("cfg");
        var camera = RedCube(f);
        var w = f.Engine.Engine.Screen.Width;
        var h = f.Engine.Engine.Screen.Height;
        // The mark covers only the 4×4 pixels at the bottom right, away from both pixels checked
        // below.
        var shot = ScreenUtils.CaptureCamera(camera, new Texture2D(4, 4), new Rect(0, 0, w, h), "Shots", "cam.png")!;
        Assert.Equal((w, h), (shot.Width, shot.Height));
        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel32(w / 2, h / 2));
        Assert.Equal(new Color32(0, 0, 64, 255), shot.GetPixel32(2, h - 3));
        // A target left on the camera would keep it drawing off screen, and an active render
        // texture left set would redirect later pixel reads.
        Assert.Null(camera.TargetTexture);
        Assert.Null(RenderTexture.Active);
        f.Settle();
        Assert.True(File.Exists(Path.Combine(f.Persistent, "Pictures", "Shots", "cam.png")));
    }

    [Fact]
    public void Sharing_a_camera_picture_goes_to_the_share_sheet_and_the_photo_app_without_saving_to_the_gallery()
    {
        using var f = new ServicesFixture();
        AndroidAction.Instance().Init("cfg");
        var camera = RedCube(f);
        var rect = new Rect(0, 0, 64, 64);
        ScreenUtils.ShareCapturePicture(camera, new Texture2D(2, 2), rect, "Title", "Body");
        ScreenUtils.ShareCapturePictureToInstagram(camera, new Texture2D(2, 2), rect, "unused", "unused");
        f.Settle();
        // The gallery folder must not even be created; shared pictures go to a folder of their
        // own.
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "Pictures")));
        var shared = Directory.GetFiles(Path.Combine(f.Persistent, "Shared")).Select(Path.GetFileName).ToList();
        // The file name prefix tells the two routes apart, as both write into the same folder.
        Assert.Contains(shared, n => n!.StartsWith("share-") && n.EndsWith(".png"));
        Assert.Contains(shared, n => n!.StartsWith("instagram-") && n.EndsWith(".png"));
        Assert.True(f.Engine.Logged("onPluginResult code: 10005"));
        Assert.Null(camera.TargetTexture);
    }
}
