/*
 * Checks materials, property blocks, image effects, shaders, meshes and render textures on a
 * HeadlessHost. The drawing tests create the host, place a camera at z = -5 facing a mesh near the
 * origin, call Draw and compare pixels. The asset tests pass damaged JSON to Mesh.FromJson or
 * Shader.FromJson and check that the exception names both the file and the cause. The scene
 * helpers come from SceneRenderingTests through the static using, and the nested Filter is the
 * image effect that one test attaches to its camera.
 */
using System.Numerics;
using System.Text;
using Platform.Engine;
using Platform.Engine.Hosts;
using static Platform.Tests.Scene3D.SceneRenderingTests;

namespace Platform.Tests.Scene3D;

public class MaterialAndMeshTests
{
    [Fact]
    public void Reading_a_renderers_material_makes_a_private_copy_once()
    {
        using var host = new HeadlessHost(width: 60, height: 60);
        AddCamera("Camera", new Vector3(0, 0, -5));
        var shared = Solid(Color.Red);
        var a = AddMesh("A", "Cube", new Vector3(-1, 0, 0), shared);
        var b = AddMesh("B", "Cube", new Vector3(1, 0, 0), shared);

        // The first read of Material swaps in a copy made for this renderer. Later reads return
        // that same copy, and SharedMaterial returns it too, so from here on A no longer follows
        // the shared material while B still does.
        var own = a.Material!;
        Assert.NotSame(shared, own);
        Assert.Same(own, a.Material);
        Assert.Same(own, a.SharedMaterial);
        own.SetColor("_Color", Color.Blue);
        Assert.Equal(Color.Red, shared.GetColor("_Color"));
        Assert.Same(shared, b.SharedMaterial);

        // Changing the shared material reaches every renderer still using it.
        shared.SetColor("_Color", Color.Green);
        host.Draw();
        // The cubes stand at x = -1 and x = 1, so 8 pixels either side of the centre column, 30,
        // falls on A and on B. A keeps the blue of its own copy and B shows the new green.
        Assert.Equal(new Color32(0, 0, 255, 255), At(host, 30 - 8, 30));
        Assert.Equal(new Color32(0, 255, 0, 255), At(host, 30 + 8, 30));
    }

    [Fact]
    public void Property_blocks_override_and_clear_per_renderer()
    {
        using var host = new HeadlessHost(width: 60, height: 60);
        AddCamera("Camera", new Vector3(0, 0, -5));
        var renderer = AddMesh("A", "Cube", Vector3.Zero, Solid(Color.Red));
        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.True(block.IsEmpty);

        block.SetColor("_Color", Color.Blue);
        renderer.SetPropertyBlock(block);
        // Clearing the block after handing it over must not change the renderer, which has taken
        // its own copy of the values; the next draw is still blue.
        block.Clear();
        host.Draw();
        Assert.Equal(new Color32(0, 0, 255, 255), At(host, 30, 30));

        var read = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(read);
        Assert.False(read.IsEmpty);
        read.Clear();
        // Setting an empty block removes the override altogether, so HasPropertyBlock turns false
        // and the material's red shows again.
        renderer.SetPropertyBlock(read);
        Assert.False(renderer.HasPropertyBlock);
        host.Draw();
        Assert.Equal(new Color32(255, 0, 0, 255), At(host, 30, 30));
    }

    [Fact]
    public void Image_effects_get_the_camera_image_and_write_the_target()
    {
        using var host = new HeadlessHost(width: 40, height: 40);
        var camera = AddCamera("Camera", new Vector3(0, 0, -5));
        AddMesh("Wall", "Quad", Vector3.Zero, Solid(new Color(1f, 0.8f, 0.4f)), 20f);
        var filter = new Material(Shader.Find("Hidden/ColorMultiply")!);
        filter.SetColor("_Color", new Color(0.5f, 0.5f, 0.5f, 1f));
        var effect = camera.Node.AddBehaviour<Filter>();
        effect.Material = filter;
        host.Draw();
        // The wall's colour is 255, 204, 102 in bytes. Half of that is 127.5, 102 and 51, and the
        // first rounds up to 128.
        Assert.Equal(new Color32(128, 102, 51, 255), At(host, 20, 20));

        // With support switched off the effect stays attached but is not applied, so the next draw
        // gives the wall's unfiltered colour.
        host.Engine.App.SupportsImageEffects = false;
        host.Draw();
        Assert.Equal(new Color32(255, 204, 102, 255), At(host, 20, 20));
    }

    [Fact]
    public void Glsl_shaders_are_not_supported_headless_and_draw_as_unlit_texture()
    {
        using var host = new HeadlessHost(width: 40, height: 40);
        AddCamera("Camera", new Vector3(0, 0, -5));
        var json = """{"name": "Custom/Wave", "properties": {"_MainTex": "Texture"}, "vertex": "void main() {}", "fragment": "void main() {}"}""";
        var shader = Shader.FromJson(Encoding.UTF8.GetBytes(json), "wave.shader");
        Assert.False(shader.IsSupported);
        Assert.True(Shader.Find("Diffuse")!.IsSupported);
        // With a single texel, the colour does not depend on which texture coordinate the centre
        // pixel gets.
        var tex = new Texture2D(1, 1);
        tex.SetPixel(0, 0, new Color32(10, 200, 30, 255));
        tex.Apply();
        AddMesh("Wall", "Quad", Vector3.Zero, new Material(shader) { MainTexture = tex }, 20f);
        host.Draw();
        Assert.Equal(new Color32(10, 200, 30, 255), At(host, 20, 20));
        shader.Destroy();
    }

    /// <summary>
    /// Each row breaks one rule. Three vertices allow indices 0 to 2, so 3 is refused; five numbers
    /// do not make whole positions; and "uv": [0,0] is one pair for three vertices, hence "UV has 1
    /// entries".
    /// </summary>
    [Theory]
    [InlineData("""{"vertices": [0,0,0, 1,0,0, 0,1,0], "triangles": [0, 1, 3]}""", "index 3")]
    [InlineData("""{"vertices": [0,0,0, 1,0,0, 0,1,0], "triangles": [0, 1]}""", "not a multiple of 3")]
    [InlineData("""{"vertices": [0,0,0, 1,0], "triangles": []}""", "not a multiple of 3")]
    [InlineData("""{"vertices": [0,0,0, 1,0,0, 0,1,0], "uv": [0,0], "triangles": [0,1,2]}""", "UV has 1 entries")]
    [InlineData("""{"triangles": [0,1,2]}""", "\"vertices\"")]
    [InlineData("""{"vertices": [0,0,0""", "invalid JSON")]
    public void Damaged_mesh_assets_fail_naming_the_file(string json, string message)
    {
        var e = Assert.Throws<InvalidDataException>(() => Mesh.FromJson(Encoding.UTF8.GetBytes(json), "broken", "meshes/broken.mesh"));
        Assert.Contains("meshes/broken.mesh", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Theory]
    [InlineData("\"vertex\": \"void main() {}\"", "both")]
    [InlineData("\"vertex\": \"void main() {}\", \"fragment\": \"// do not loop\\nvoid main() {\\n  for (;;) {}\\n}\"", "fragment source line 3 has a 'for' loop")]
    [InlineData("\"vertex\": \"void main() { while (true) {} }\", \"fragment\": \"void main() {}\"", "'while' loop")]
    [InlineData("\"queue\": \"Overlay\"", "unknown queue")]
    [InlineData("\"properties\": {\"_MainTex\": \"Picture\"}", "unknown kind")]
    public void Damaged_shader_assets_fail_naming_the_file(string body, string message)
    {
        var json = "{\"name\": \"Bad\", " + body + "}";
        var e = Assert.Throws<InvalidDataException>(() => Shader.FromJson(Encoding.UTF8.GetBytes(json), "shaders/bad.shader"));
        Assert.Contains("shaders/bad.shader", e.Message);
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void Shader_source_with_loops_only_in_comments_is_accepted()
    {
        // The words "for" and "while" occur only inside a block comment and a line comment, so the
        // loop check has to ignore both kinds.
        var json = """{"name": "Ok", "vertex": "/* for each vertex */ void main() {}", "fragment": "// while shading\nvoid main() {}"}""";
        var shader = Shader.FromJson(Encoding.UTF8.GetBytes(json), "ok.shader");
        Assert.Equal(ShaderProgram.Custom, shader.Program);
        shader.Destroy();
    }

    [Fact]
    public void A_vertex_that_is_not_a_number_draws_nothing()
    {
        using var host = new HeadlessHost(width: 40, height: 40);
        AddCamera("Camera", new Vector3(0, 0, -5));
        var mesh = new Mesh { Name = "Broken" };
        // The indices are valid, so the mesh accepts the data and the NaN position only matters
        // when the triangle is drawn.
        mesh.Vertices = [new(float.NaN, 0, 0), new(1, 0, 0), new(0, 1, 0)];
        mesh.Triangles = [0, 1, 2];
        var node = new Node("Broken");
        node.AddBehaviour<MeshFilter>().SharedMesh = mesh;
        node.AddBehaviour<MeshRenderer>().SharedMaterial = Solid(Color.Red);
        host.Draw();
        // Looks at the whole image for any red at all, which relies on the background having a red
        // channel of 0.
        Assert.DoesNotContain(Screen.ReadPixels(new Rect(0, 0, 40, 40)).GetPixels32(), p => p.R > 0);
    }

    [Fact]
    public void Meshes_refuse_indices_outside_their_vertices()
    {
        using var host = new HeadlessHost(width: 10, height: 10);
        var mesh = new Mesh { Name = "Wing" };
        mesh.Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY];
        // An index below zero is refused just like one past the end, and the message carries the
        // mesh's name.
        var e = Assert.Throws<InvalidDataException>(() => mesh.Triangles = [0, 1, -1]);
        Assert.Contains("Wing", e.Message);
        mesh.Triangles = [0, 1, 2];
        // The rule holds from the other side too: the triangles already use index 2, so a list of
        // one vertex is refused. The failed assignment leaves the three old vertices in place.
        Assert.Throws<InvalidDataException>(() => mesh.Vertices = [Vector3.Zero]);
        Assert.Equal(3, mesh.VertexCount);
    }

    /// <summary>
    /// Each row has one impossible dimension beside a valid one: zero, negative, and one above the
    /// maximum.
    /// </summary>
    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, -1)]
    [InlineData(RenderTexture.MaxSize + 1, 4)]
    public void Render_textures_of_impossible_sizes_fail_naming_them(int width, int height)
    {
        using var host = new HeadlessHost(width: 10, height: 10);
        // The constructor accepts any size and the check happens in Create. By then the
        // initializer has set the name, which is how the message can contain it.
        var rt = new RenderTexture(width, height) { Name = "Mirror" };
        var e = Assert.Throws<InvalidOperationException>(() => rt.Create());
        Assert.Contains("Mirror", e.Message);
        Assert.False(rt.IsCreated);
    }

    /// <summary>
    /// Attached to the camera's node, so that Draw passes it the camera's image.
    /// </summary>
    private sealed class Filter : NodeBehaviour, IImageEffect
    {
        public Material? Material { get; set; }

        /// <summary>
        /// A null destination is handed on to Blit as it is.
        /// </summary>
        public void OnRenderImage(RenderTexture source, RenderTexture? destination) => Platform.Engine.Graphics.Blit(source, destination, Material);
    }
}
