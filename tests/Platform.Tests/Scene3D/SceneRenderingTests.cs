/*
 * Checks 3D drawing by building small scenes on a headless host, drawing them and comparing pixels
 * exactly. The tests make a HeadlessHost first and then add nodes through AddCamera and AddMesh,
 * which take no host or scene argument. A change to a camera, mesh or material reaches the pixels
 * only through host.Draw or camera.Render, so the tests draw again before they read. At reads the
 * host's buffer and ReadPixels copies from the screen or the active render texture, both counted
 * from the bottom left.
 */
using System.Numerics;
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Scene3D;

public class SceneRenderingTests
{
    /// <summary>
    /// Differs from the pure red, green and blue of the test meshes, so an exact comparison tells
    /// background from mesh. SpriteAndTextTests also takes blue below 60 as text ink, so the blue
    /// of 64 has to stay above that limit.
    /// </summary>
    internal static readonly Color32 Sky = new(0, 0, 64, 255);

    /// <summary>
    /// The node keeps its default rotation, which looks along +Z: from z = -5, a point at z = 0
    /// lies 5 units ahead. Tests that need a pixel scale worked out by hand switch the returned
    /// camera to orthographic.
    /// </summary>
    internal static Camera AddCamera(string name, Vector3 position, float depth = 0, CameraClearFlags clear = CameraClearFlags.SolidColor)
    {
        var node = new Node(name) { Tag = Camera.MainCameraTag };
        node.Placement.LocalPosition = position;
        var camera = node.AddBehaviour<Camera>();
        camera.Depth = depth;
        camera.ClearFlags = clear;
        camera.BackgroundColor = Sky;
        return camera;
    }

    /// <summary>
    /// Scales evenly on the three axes; a caller that needs another shape overwrites LocalScale
    /// afterwards. Returning the renderer lets tests reach its Node, Placement, Enabled and
    /// SortingOrder.
    /// </summary>
    internal static MeshRenderer AddMesh(string name, string builtin, Vector3 position, Material material, float scale = 1f)
    {
        var node = new Node(name);
        node.Placement.LocalPosition = position;
        node.Placement.LocalScale = new Vector3(scale);
        node.AddBehaviour<MeshFilter>().BuiltinMesh = builtin;
        var renderer = node.AddBehaviour<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>
    /// An unlit shader needs no Light in the scene and brings the colour to the screen unshaded,
    /// which is what makes exact Color32 comparisons possible.
    /// </summary>
    internal static Material Solid(Color color)
    {
        var m = new Material(Shader.Find("Unlit/Color")!);
        m.SetColor("_Color", color);
        return m;
    }

    /// <summary>A screen pixel from the bottom-left corner.</summary>
    internal static Color32 At(HeadlessHost host, float x, float y) => host.Backend.GetPixel((int)x, host.Engine.Screen.Height - 1 - (int)y);

    [Fact]
    public void A_mesh_is_drawn_where_it_projects_and_nothing_beside_it()
    {
        using var host = new HeadlessHost(width: 200, height: 300);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        AddMesh("Cube", "Cube", new Vector3(1, 0.5f, 0), Solid(Color.Red));
        host.Draw();

        var centre = camera.WorldToScreenPoint(new Vector3(1, 0.5f, 0));
        // The cube sits right of and above the view axis, so its centre must land past the middle
        // of the 200 by 300 screen, which is (100, 150). A mirrored or flipped projection would
        // fall outside these ranges.
        Assert.InRange(centre.X, 101, 199);
        Assert.InRange(centre.Y, 151, 299);
        // Z carries the distance along the view direction in world units: 0 - (-5) = 5.
        Assert.Equal(5f, centre.Z, 3);
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, centre.X, centre.Y));

        // A pixel well outside the cube's projection keeps the background.
        var beside = camera.WorldToScreenPoint(new Vector3(-1, -0.5f, 0));
        Assert.Equal(Sky, At(host, beside.X, beside.Y));
        Assert.Equal(Sky, At(host, 2, 2));
    }

    [Fact]
    public void Cameras_draw_in_depth_order_before_the_overlay()
    {
        using var host = new HeadlessHost(width: 100, height: 100);
        var back = AddCamera("Back", new Vector3(0, 0, -5), depth: 0);
        var front = AddCamera("Front", new Vector3(0, 0, -5), depth: 1, clear: CameraClearFlags.Depth);
        var red = AddMesh("Red", "Quad", new Vector3(0, 0, 0), Solid(Color.Red), 10f);
        var green = AddMesh("Green", "Quad", new Vector3(0, 0, 0), Solid(Color.Green), 10f);
        // Both quads fill the same place, so layers decide which camera sees which: bit 8 of the
        // mask admits the red one, bit 9 the green one. The colour at a pixel then tells which
        // camera drew there last.
        red.Node.Layer = 8;
        green.Node.Layer = 9;
        back.CullingMask = 1 << 8;
        front.CullingMask = 1 << 9;

        host.Draw();
        // Back clears and draws red, then Front clears only depth and draws green. Without that
        // depth clear, the red quad at the same distance would still be in the depth buffer.
        Assert.Equal(new Color32(0, 255, 0, 255), At(host, 50, 50));

        // Front now goes first, and the solid colour clear of Back wipes its green before red is
        // drawn.
        front.Depth = -1;
        host.Draw();
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, 50, 50));

        // Equal depths draw in the scene's order: the later camera draws over the earlier one.
        front.Depth = 0;
        host.Draw();
        Assert.Equal(new Color32(0, 255, 0, 255), At(host, 50, 50));

        // A camera drawing only into the left half leaves the right half to the other one.
        front.Depth = 1;
        // The rectangle is in fractions of the screen: 0.5 of 100 pixels ends Front at x = 50, so
        // x = 25 is green and x = 75 keeps the red from Back.
        front.Rect = new Rect(0, 0, 0.5f, 1);
        host.Draw();
        Assert.Equal(new Color32(0, 255, 0, 255), At(host, 25, 50));
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, 75, 50));
    }

    [Fact]
    public void Nearer_meshes_hide_farther_ones_whatever_the_order()
    {
        using var host = new HeadlessHost(width: 100, height: 100);
        AddCamera("Camera", new Vector3(0, 0, -5));
        AddMesh("Near", "Cube", new Vector3(0, 0, -1), Solid(Color.Blue));
        // Made second and three times as large, this cube would cover the centre if meshes were
        // simply painted in creation order. Blue at the centre therefore depends on distance.
        AddMesh("Far", "Cube", new Vector3(0, 0, 1), Solid(Color.Red), 3f);
        host.Draw();
        Assert.Equal(new Color32(0, 0, 255, 255), At(host, 50, 50));
    }

    [Fact]
    public void A_render_texture_capture_of_a_camera_equals_the_screen()
    {
        // Host and render texture share the size 120 by 160, which gives both drawings the same
        // aspect ratio and lets their pixel arrays be compared element by element.
        using var host = new HeadlessHost(width: 120, height: 160);
        var camera = AddCamera("Camera", new Vector3(0, 1, -6));
        camera.Placement.LocalEulerAngles = new Vector3(10, 0, 0);
        var lit = new Material(Shader.Find("Diffuse")!);
        lit.SetColor("_Color", new Color(0.9f, 0.6f, 0.3f));
        AddMesh("Sphere", "Sphere", new Vector3(-1, 0, 0), lit, 2f);
        AddMesh("Cube", "Cube", new Vector3(1.5f, 0, 1), Solid(Color.Yellow));
        new Node("Sun").AddBehaviour<Light>().Placement.LocalEulerAngles = new Vector3(50, -30, 0);
        host.Draw();
        var screen = Screen.ReadPixels(new Rect(0, 0, 120, 160));

        var rt = new RenderTexture(120, 160, 0) { Name = "Capture" };
        // The order matters: the target is set before Render so that the camera draws into it, and
        // the texture is made active before ReadPixels so that the copy comes from it and not from
        // the screen. Both references are cleared before Release, and shot keeps its own pixels
        // for the comparison.
        camera.TargetTexture = rt;
        camera.Render();
        RenderTexture.Active = rt;
        var shot = new Texture2D(120, 160);
        shot.ReadPixels(new Rect(0, 0, 120, 160), 0, 0);
        shot.Apply();
        camera.TargetTexture = null;
        RenderTexture.Active = null;
        rt.Release();

        Assert.Equal(screen.GetPixels32(), shot.GetPixels32());
        Assert.Contains(shot.GetPixels32(), p => p.R > 150 && p.G > 100 && p.B < 120); // the lit sphere is there
    }

    [Fact]
    public void Reading_the_active_target_uses_bottom_left_coordinates()
    {
        using var host = new HeadlessHost(width: 64, height: 64);
        var rt = new RenderTexture(40, 30, 24);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        camera.TargetTexture = rt;
        camera.Orthographic = true;
        // Half the view height is 1.5 units, so 3 units cover 30 rows, 10 pixels a unit, and the
        // 40 columns cover 4 units. The quad below spans y from -1.5 to 0, which is rows 0 to 14.
        camera.OrthographicSize = 1.5f;

        // A red quad filling the lower half of the view.
        AddMesh("Lower", "Quad", new Vector3(0, -0.75f, 0), Solid(Color.Red), 1f).Placement.LocalScale = new Vector3(4, 1.5f, 1);
        camera.Render();

        RenderTexture.Active = rt;
        var picture = new Texture2D(40, 30);
        picture.ReadPixels(new Rect(0, 0, 40, 30), 0, 0);
        var corner = new Texture2D(10, 10);
        // Copies the top-right block of the target, so pixel (5, 5) of the copy is (35, 25) of the
        // target, above the quad. Counting rows from the top would bring in red instead.
        corner.ReadPixels(new Rect(30, 20, 10, 10), 0, 0);
        RenderTexture.Active = null;

        Assert.Equal(new Color32(255, 0, 0, 255), picture.GetPixel32(20, 5));
        Assert.Equal(Sky, picture.GetPixel32(20, 25));
        Assert.Equal(Sky, corner.GetPixel32(5, 5));
        var c = picture.GetPixel(20, 5);
        Assert.Equal(1f, c.R);
        // 0.5 * 255 = 127.5 is stored as 128, so setting a float colour rounds to the nearest byte
        // here.
        picture.SetPixel(0, 0, new Color(0, 0.5f, 0, 1));
        picture.Apply();
        Assert.Equal(128, picture.GetPixel32(0, 0).G);
        // PNG is lossless, so the decoded pixels must match exactly, with the rows in the same
        // order.
        var decoded = Texture2D.Decode(picture.EncodeToPNG());
        Assert.Equal(picture.GetPixels32(), decoded.GetPixels32());
    }

    [Fact]
    public void Textures_are_sampled_upright_with_their_offset_and_scale()
    {
        using var host = new HeadlessHost(width: 100, height: 100);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        camera.Orthographic = true;
        // The view is 1 unit high and wide, so the unit quad fills the 100 by 100 screen and
        // screen position equals texture coordinate: row 10 is about v = 0.1 and row 90 about v =
        // 0.9. Point filtering keeps the two texels from mixing.
        camera.OrthographicSize = 0.5f;
        var tex = new Texture2D(1, 2) { FilterMode = FilterMode.Point };
        tex.SetPixel(0, 0, new Color32(255, 0, 0, 255)); // bottom row
        tex.SetPixel(0, 1, new Color32(0, 0, 255, 255)); // top row
        tex.Apply();
        var material = new Material(Shader.Find("Unlit/Texture")!) { MainTexture = tex };
        AddMesh("Quad", "Quad", Vector3.Zero, material);
        host.Draw();
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, 50, 10));
        Assert.Equal(new Color32(0, 0, 255, 255), At(host, 50, 90));

        // Half an offset up: the bottom half of the quad now shows the top row.
        material.SetTextureOffset("_MainTex", new Vector2(0, 0.5f));
        // Row 10 now samples v = 0.1 + 0.5 = 0.6, which lies in the upper texel. The material was
        // changed after the first draw, so the new offset has to be picked up without assigning it
        // again.
        host.Draw();
        Assert.Equal(new Color32(0, 0, 255, 255), At(host, 50, 10));
    }

    [Fact]
    public void Screen_point_to_ray_hits_the_collider_under_a_pixel()
    {
        using var host = new HeadlessHost(width: 200, height: 200);
        var camera = AddCamera("Camera", new Vector3(0, 2, -8));
        // The tilt and the target's place off the axis make the projection and its inverse depend
        // on both rotation and position. No frame is drawn in this test, so the collider has to be
        // found by the raycast straight after it is added.
        camera.Placement.LocalEulerAngles = new Vector3(15, 0, 0);
        var target = AddMesh("Target", "Cube", new Vector3(2, 0, 0), Solid(Color.Red));
        target.Node.AddBehaviour<BoxCollider>();
        var pixel = camera.WorldToScreenPoint(new Vector3(2, 0, 0));
        Assert.True(Physics.Raycast(camera.ScreenPointToRay(new Vector2(pixel.X, pixel.Y)), out var hit));
        Assert.Equal("Target", hit.Node!.Name);
        Assert.False(Physics.Raycast(camera.ScreenPointToRay(new Vector2(5, 5))));

        // The pixel still carries its depth in Z, which is what lets the inverse return one world
        // point instead of a ray. The tolerance absorbs float rounding.
        var back = camera.ScreenToWorldPoint(pixel);
        Assert.True(Vector3.Distance(back, new Vector3(2, 0, 0)) < 1e-3f, $"{back}");
    }

    [Fact]
    public void Disabled_renderers_and_other_layers_are_not_drawn()
    {
        using var host = new HeadlessHost(width: 50, height: 50);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        var cube = AddMesh("Cube", "Cube", Vector3.Zero, Solid(Color.Red));
        cube.Enabled = false;
        host.Draw();
        Assert.Equal(Sky, At(host, 25, 25));
        cube.Enabled = true;
        // ~1 clears bit 0 and leaves the other bits set. The cube was never given a layer, so it
        // is on layer 0, and since it is enabled again only the mask can hide it.
        camera.CullingMask = ~1;
        host.Draw();
        Assert.Equal(Sky, At(host, 25, 25));
    }

    // Two full-screen quads, made first and second; the one drawn last shows. Queues from 2500 up
    // blend (opaque colour here) and draw back to front; equals keep the order they were made in.
    [Theory]
    [InlineData("opaque equals keep the scene's order", 0f, 2000, 0, 0f, 2000, 0, "second")]
    [InlineData("a higher sorting order draws later", 0f, 2000, 1, 0f, 2000, 0, "first")]
    [InlineData("a higher queue draws later", 0f, 2001, 0, 0f, 2000, 0, "first")]
    [InlineData("blended after opaque", 0f, 3000, 0, 0f, 2000, 0, "first")]
    [InlineData("blended far to near", -1f, 3000, 0, 1f, 3000, 0, "first")]
    [InlineData("blended far to near, made the other way round", 1f, 3000, 0, -1f, 3000, 0, "second")]
    [InlineData("blended equals keep the scene's order", 0f, 3000, 0, 0f, 3000, 0, "second")]
    [InlineData("blended sorting order before distance", 1f, 3000, 1, -1f, 3000, 0, "first")]
    [InlineData("blended queue before sorting order", 0f, 3001, 0, 0f, 3000, 5, "first")]
    public void Meshes_draw_in_queue_order_then_sorting_order_then_distance(string why, float z1, int queue1, int order1, float z2, int queue2, int order2, string shown)
    {
        using var host = new HeadlessHost(width: 40, height: 40);
        AddCamera("Camera", new Vector3(0, 0, -5));
        // Creation order is the last tie-breaker, so red has to be made before green. The camera
        // is at z = -5, so z = -1 is 4 units away and z = 1 is 6: with blended queues the quad at
        // 1 is drawn first and the one at -1 shows.
        Quad(Color.Red, z1, queue1, order1);
        Quad(Color.Green, z2, queue2, order2);
        host.Draw();
        Assert.True(At(host, 20, 20) == (shown == "first" ? new Color32(255, 0, 0, 255) : new Color32(0, 255, 0, 255)), why);

        static void Quad(Color color, float z, int queue, int order)
        {
            // The shader follows the queue so that quads from 2500 up really blend. In the opaque
            // rows with equal z, the later quad must still replace the earlier one at the same
            // depth.
            var material = new Material(Shader.Find(queue >= 2500 ? "Unlit/Transparent" : "Unlit/Color")!) { RenderQueue = queue };
            material.SetColor("_Color", color);
            AddMesh(color.ToString(), "Quad", new Vector3(0, 0, z), material, 10f).SortingOrder = order;
        }
    }
}
