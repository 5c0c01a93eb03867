/*
 * Runs the tween extension methods on real nodes, UI parts, materials, a camera and an audio
 * source, stepping a headless host by hand. The usual pattern is to set start values, make
 * one-second tweens, call Half and compare with the midpoint. That works because the constructor
 * makes linear the default ease; the host field is initialised before the constructor body runs.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Engine.UI;
using Platform.Sdk.Tweening;

namespace Platform.Tests.Tweening;

/// <summary>The ready-made tweens on real engine objects, half-way through a linear second.</summary>
public sealed class ShortcutTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so every case has its own
    /// host, disposed afterwards.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ShortcutTests()
    {
        _host.Engine.Log.Console = null;
        // The tweens below set no ease of their own, so without this their half-time values would
        // depend on the library's default curve.
        Tweens.DefaultEaseType = Ease.Linear;
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// 30 frames of 1/60 s are half a second, half of a one-second tween.
    /// </summary>
    private void Half() => _host.Step(30, 1f / 60f);

    private static void Near(Vector3 expected, Vector3 actual) => Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"{expected} != {actual}");

    [Fact]
    public void Placement_position_rotation_and_scale_local_and_world()
    {
        var parent = new Node("parent");
        parent.Placement.LocalPosition = new Vector3(100, 0, 0);
        var child = new Node("child", parent);
        // DOMove works in world space: the child starts at its parent's (100, 0, 0), so half way
        // to (110, 20, 0) is (105, 10, 0).
        child.Placement.DOMove(new Vector3(110, 20, 0), 1f);
        var other = new Node("other", parent);
        other.Placement.DOLocalMoveX(10f, 1f);
        // Set after the tween is made; the 7 must survive, because an X tween may write X and
        // nothing else.
        other.Placement.LocalPosition = new Vector3(0, 7, 0);
        var spin = new Node("spin");
        spin.Placement.DORotate(new Vector3(0, 90, 0), 1f);
        var spin2 = new Node("spin2");
        // Turns past a full circle are kept instead of being shortened to the nearest equal angle,
        // so half of 720 is 360.
        spin2.Placement.DOLocalRotate(new Vector3(0, 0, 720), 1f, RotateMode.FastBeyond360);
        var grow = new Node("grow");
        grow.Placement.DOScale(3f, 1f);
        // DOScale goes on writing Y as well, and would make it 2 at half time. The expected 2.375
        // therefore also requires this later tween to have the last word on Y.
        grow.Placement.DOScaleY(5f, 1f).SetDelay(0.25f);
        Half();
        Near(new Vector3(105, 10, 0), child.Placement.Position);
        Near(new Vector3(5, 7, 0), other.Placement.LocalPosition);
        Assert.Equal(45f, spin.Placement.LocalEulerAngles.Y, 1);
        Assert.Equal(0f, spin2.Placement.LocalEulerAngles.Z, 1); // 360 degrees so far: a full turn
        Assert.Equal(2f, grow.Placement.LocalScale.X, 3);
        Assert.Equal(1.5f + (3.5f * 0.25f), grow.Placement.LocalScale.Y, 3); // from 1.5 (at 0.25 s) to 5, a quarter of the way
    }

    [Fact]
    public void Rectangles_graphics_canvas_groups_texts_and_materials()
    {
        var node = new Node("ui");
        node.Rect.AnchoredPosition = Vector2.Zero;
        node.Rect.DOAnchorPos(new Vector2(100, -50), 1f);
        node.Rect.DOSizeDelta(new Vector2(300, 300), 1f);
        var image = node.AddBehaviour<Image>();
        image.Color = new Color(1, 0, 0, 1);
        image.DOFade(0f, 1f);
        var text = new Node("label").AddBehaviour<Text>();
        text.DOColor(new Color(0, 0, 1, 1), 1f);
        var typed = new Node("typed").AddBehaviour<Text>();
        typed.DOText("HELLO WORLD!", 1f);
        var group = new Node("group").AddBehaviour<CanvasGroup>();
        group.Alpha = 0f;
        group.DOFade(1f, 1f);
        var material = new Material(Shader.Find("Diffuse")!);
        material.Color = new Color(0, 0, 0, 1);
        material.DOColor(new Color(1, 1, 1, 1), 1f);
        material.DOOffset(new Vector2(1, 2), 1f);
        var camera = new Node("camera").AddBehaviour<Camera>();
        camera.FieldOfView = 60f;
        camera.DOFieldOfView(90f, 1f);
        var audio = new Node("audio").AddBehaviour<AudioSource>();
        audio.Volume = 1f;
        audio.DOFade(0f, 1f);
        Half();
        Assert.Equal(0.5f, audio.Volume, 3);
        Assert.Equal(75f, camera.FieldOfView, 3);
        // Near takes three components, so 2D values are padded with 0, and the image check packs
        // red, blue and alpha together to show that a fade changes alpha alone.
        Near(new Vector3(50, -25, 0), new Vector3(node.Rect.AnchoredPosition, 0));
        // The size was not set above: 200 half way to 300 means that it starts at 100. In the same
        // way, the text's 0.5 red and green on the way to blue mean that it starts white.
        Assert.Equal(200f, node.Rect.SizeDelta.X, 3);
        Near(new Vector3(1, 0, 0.5f), new Vector3(image.Color.R, image.Color.G, image.Color.A));
        Assert.Equal(0.5f, text.Color.G, 3);
        Assert.Equal(0.5f, text.Color.R, 3);
        // Half of the 12 characters, the sixth being the space.
        Assert.Equal("HELLO ", typed.Content);
        Assert.Equal(0.5f, group.Alpha, 3);
        Assert.Equal(0.5f, material.Color.G, 3);
        Near(new Vector3(0.5f, 1f, 0), new Vector3(material.GetTextureOffset("_MainTex"), 0));
    }

    [Fact]
    public void Scrambled_text_keeps_the_length_of_the_end_text()
    {
        var typed = new Node("typed").AddBehaviour<Text>();
        typed.DOText("1234 5678", 1f, scrambleMode: ScrambleMode.Uppercase);
        Half();
        Assert.Equal(9, typed.Content.Length);
        Assert.StartsWith("1234", typed.Content);
        Assert.Equal(' ', typed.Content[4]);
        // Half of nine characters is 4.5, so the digits from index 6 on are still hidden. The end
        // text has no letters there, so a letter proves that the character is scrambled.
        Assert.All(typed.Content[6..], c => Assert.InRange(c, 'A', 'Z'));
    }

    [Theory]
    [InlineData(PathType.Linear)]
    [InlineData(PathType.CatmullRom)]
    public void A_path_passes_its_waypoints_at_an_even_speed(PathType type)
    {
        var node = new Node("walker");
        // The path begins at the node's own position, the origin, so it is 10 + 10 = 20 long. At
        // even speed, half the time is exactly the corner at the first waypoint.
        var path = node.Placement.DOPath([new Vector3(10, 0, 0), new Vector3(10, 10, 0)], 1f, type, PathMode.Ignore);
        Half();
        if (type == PathType.Linear)
        {
            Near(new Vector3(10, 0, 0), node.Placement.Position);
            Assert.Equal(20f, path.PathLength, 3);
        }
        else
        {
            // A smooth curve through the same points is longer than the straight lines between
            // them. Its half-way position is not asserted.
            Assert.True(path.PathLength > 20f);
        }

        _host.Step(30, 1f / 60f);
        Near(new Vector3(10, 10, 0), node.Placement.Position);
        // The point count is checked when the tween is made, so the call itself throws and no
        // frame is needed.
        Assert.Throws<ArgumentException>(() => node.Placement.DOPath([new Vector3(1, 0, 0)], 1f, PathType.CubicBezier));
    }
}
