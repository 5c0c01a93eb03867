/*
 * Tests two scene helpers: ObjectOcclusion, which switches mesh renderers by the camera's distance
 * along z, and BtnCache, which restores a renderer's material and property block. The occlusion
 * tests place a tagged camera and a group of meshes, step the engine and read the Enabled flags.
 * The BtnCache tests step once after adding the behaviour, then change the renderer and call the
 * reset methods directly. Meshes and materials come from the helpers in TimedBehaviourTests.
 */
using System.Numerics;
using Platform.Engine;

namespace Host.Tests.Widgets;

public class SceneHelper3DTests
{
    /// <summary>
    /// Two children carry a renderer and one does not, so a childRenderers count of 2 shows that
    /// the bare node is skipped.
    /// </summary>
    private static (ObjectOcclusion Occlusion, MeshRenderer[] Meshes) Band(Vector3 at)
    {
        var group = new Node("Group");
        group.Placement.LocalPosition = at;
        var meshes = new[] { TimedBehaviourTests.Mesh("A", null, group), TimedBehaviourTests.Mesh("B", null, group) };
        new Node("NoMesh", group);
        return (group.AddBehaviour<ObjectOcclusion>(), meshes);
    }

    /// <summary>
    /// The tag matters: the tests count on ObjectOcclusion finding its camera as the main one, and
    /// nothing hands it over directly.
    /// </summary>
    private static void MainCamera(Vector3 at)
    {
        var node = new Node("Camera") { Tag = Camera.MainCameraTag };
        node.Placement.LocalPosition = at;
        node.AddBehaviour<Camera>();
    }

    /// <summary>
    /// The group sits at the origin, so the camera's z is the distance. The rows pin the lower edge
    /// between 1.9 and 2.2 and the upper edge between 8.7f and 8.71.
    /// </summary>
    [Theory]
    [InlineData(2.2f, true)]
    [InlineData(2.4f, true)]
    [InlineData(1.9f, false)]
    [InlineData(8.71f, false)]
    [InlineData(8.7f, true)] // the single-precision 8.7 lies just below the double 8.7
    public void Occlusion_shows_the_meshes_only_within_the_band(float distance, bool shown)
    {
        using var t = new TestEngine();
        MainCamera(new Vector3(0, 0, distance));
        var (occlusion, meshes) = Band(Vector3.Zero);
        t.Step(2);
        Assert.Equal(2, occlusion.childRenderers.Count);
        Assert.All(meshes, m => Assert.Equal(shown, m.Enabled));
        Assert.Equal(shown, occlusion.active);
    }

    /// <summary>
    /// The camera's z minus the node's is -4. A distance of 4 would fall inside the band, so hiding
    /// here proves that the sign counts.
    /// </summary>
    [Fact]
    public void Occlusion_hides_everything_when_the_node_is_farther_along_z_than_the_camera()
    {
        using var t = new TestEngine();
        MainCamera(new Vector3(0, 0, -4));
        var (_, meshes) = Band(Vector3.Zero);
        t.Step(2);
        Assert.All(meshes, m => Assert.False(m.Enabled));
    }

    [Fact]
    public void Occlusion_without_a_main_camera_leaves_the_meshes_alone()
    {
        using var t = new TestEngine();
        var (occlusion, meshes) = Band(Vector3.Zero);
        t.Step(3);
        Assert.True(occlusion.active);
        Assert.All(meshes, m => Assert.True(m.Enabled));
        Assert.Empty(t.Errors);
    }

    [Fact]
    public void Btn_cache_puts_the_first_material_back_and_clears_overrides()
    {
        using var t = new TestEngine();
        var first = TimedBehaviourTests.Scroll();
        var renderer = TimedBehaviourTests.Mesh("Button", first);
        var cache = renderer.Node.AddBehaviour<BtnCache>();
        // This step comes before the swap below, so that the cache has met the first material and
        // has something to restore.
        t.Step();
        renderer.SharedMaterial = TimedBehaviourTests.Scroll();
        cache.Reset();
        Assert.Same(first, renderer.SharedMaterial);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);
        renderer.SetPropertyBlock(block);
        cache.ResetBlock();
        Assert.False(renderer.HasPropertyBlock);
        var lines = t.Messages.Select(m => m.Text).ToList();
        // The state is logged as a header followed by its value in the next message, hence the
        // lookup at + 1. False there means the block still held the colour when it was logged.
        var at = lines.FindIndex(l => l.Contains("block ---------------- isEmpty", StringComparison.Ordinal));
        Assert.True(at >= 0);
        Assert.Contains("False", lines[at + 1]);
    }

    [Fact]
    public void Btn_cache_with_a_material_from_the_layout_and_no_renderer_does_nothing_on_reset()
    {
        using var t = new TestEngine();
        var layout = TimedBehaviourTests.Scroll();
        var renderer = TimedBehaviourTests.Mesh("Button", TimedBehaviourTests.Scroll());
        var before = renderer.SharedMaterial;
        // A material set beforehand takes the place of the one read from the renderer. The cache
        // then holds no renderer, so Reset leaves the mesh's own material in place.
        var cache = new BtnCache { sourceMaterial = layout };
        renderer.Node.AddBehaviour(cache);
        t.Step();
        cache.Reset();
        Assert.Null(cache.renderer);
        Assert.Same(before, renderer.SharedMaterial);
    }
}
