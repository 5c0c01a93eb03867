/*
 * Tests the typed resource loaders (sprite, atlas, sound, texture, node, shader and material)
 * against a small set of assets built in memory. A test calls Content to get a fixture with those
 * assets, starts a load, and steps the engine through StepUntil until the loader reports
 * completion, because results arrive in later frames. It then checks the typed result, the logged
 * message or the reference counts. Loaders sit in static pools, so the tests that look for
 * leftovers release their loaders and call VResourceModule.Collect before they count. The material
 * tests add their own description files through Material before loading.
 */
using System.Numerics;
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

/// <summary>A behaviour used in node templates: a counter of its creation callback and a reference into its tree.</summary>
public sealed class TemplateProbe : NodeBehaviour
{
    /// <summary>
    /// Static, so the count carries over from one test to the next. A test that reads it must set
    /// it to zero before it loads.
    /// </summary>
    public static int Created;

    /// <summary>
    /// Filled from the "$node" entry of the template. In a copy it has to point into that copy and
    /// not back into the template.
    /// </summary>
    public Node? Target;

    public string Label = string.Empty;

    protected override void OnCreate() => Created++;
}

public class TypedLoaderTests
{
    /// <summary>
    /// Two 8 by 8 sprites side by side, which together cover the 16 by 8 picture that Content packs
    /// with the atlas.
    /// </summary>
    private const string AtlasJson = """{ "texture": "atlas.png", "sprites": [ { "name": "a", "rect": [0, 0, 8, 8] }, { "name": "b", "rect": [8, 0, 8, 8] } ] }""";

    /// <summary>
    /// The "$node" path starts below the root: "Panel/Title" leaves out "Window", just as the Find
    /// call in the instance test does.
    /// </summary>
    private const string TemplateJson = """
        { "name": "Window", "behaviours": [ { "type": "Host.Tests.Resource.TemplateProbe", "fields": { "Target": { "$node": "Panel/Title" }, "Label": "hi" } } ],
          "children": [ { "name": "Panel", "children": [ { "name": "Title" } ] } ] }
        """;

    /// <summary>
    /// Builds the shared set of assets. WriteManifest comes after the AddAsset calls so that the
    /// manifest can list them. The caller owns the fixture and disposes it.
    /// </summary>
    private static ResourceFixture Content()
    {
        var f = new ResourceFixture();
        f.AddAsset("Textures/Big.png", GraphicsAssetTypes.Texture2DType, ResourceFixture.Png(256, 128));
        f.AddAsset("UI/Icon.png", GraphicsAssetTypes.SpriteType, ResourceFixture.Png(8, 8));
        // The extra PNG is the picture the atlas names. Its 16 by 8 size has to hold both rects of
        // AtlasJson.
        f.AddAsset("UI/Buttons.spriteatlas", GraphicsAssetTypes.SpriteAtlasType, ResourceFixture.Text(AtlasJson), extras: [ResourceFixture.Png(16, 8)]);
        f.AddAsset("UI/Window/Window.json", NodeTemplates.TypeName, ResourceFixture.Text(TemplateJson));
        f.AddAsset("Sounds/Beep.wav", AudioClip.TypeName, Wav(100));
        f.AddAsset("Shaders/Glow.shader", Shader.TypeName, ResourceFixture.Text("""{ "name": "Custom/Glow", "properties": { "_MainTex": "Texture", "_Color": "Color", "_Power": "Range", "_Dir": "Vector" } }"""));
        f.WriteManifest();
        return f;
    }

    /// <summary>
    /// Builds a mono, 16-bit PCM file at 8000 Hz: a 44-byte header followed by two bytes per
    /// sample. Wav(100) gives 244 bytes. Zero samples give a bare header with a data size of 0.
    /// </summary>
    internal static byte[] Wav(int samples)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size leaves out the 8 bytes before its end: 4 for "WAVE", 24 for the format
        // chunk and 8 for the data header make 36. For 100 samples the field holds 236.
        w.Write(36 + (samples * 2));
        w.Write("WAVEfmt "u8);
        // Length of the format chunk. The fields after it must agree with each other: 8000 samples
        // a second at 2 bytes each make the 16000 bytes a second, and 2 is the size of one mono
        // frame.
        w.Write(16);
        w.Write((short)1);
        w.Write((short)1);
        w.Write(8000);
        w.Write(16000);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(samples * 2);
        for (var i = 0; i < samples; i++)
        {
            // A rising ramp. It fits a short up to i = 327; the 100 samples used here end at 9900.
            w.Write((short)(i * 100));
        }

        // BinaryWriter passes these writes straight to the stream, so the array is complete
        // without a flush.
        return ms.ToArray();
    }

    /// <summary>
    /// Adds a material description to a fixture that already has a manifest, then writes the
    /// manifest again so that the new file is in it. The values go into the JSON unescaped, so they
    /// must not hold quotes or backslashes.
    /// </summary>
    private static void Material(ResourceFixture f, string name, string shaderPath, string shaderName, params (string Type, string Prop, string Value)[] props)
    {
        // With two dollar signs a single brace is literal JSON and a double brace inserts a value.
        var list = string.Join(",", props.Select(p => $$"""{ "Type": "{{p.Type}}", "PropName": "{{p.Prop}}", "PropValue": "{{p.Value}}" }"""));
        f.AddAsset($"Materials/{name}.mat", VSerializeMaterial.TypeName, ResourceFixture.Text($$"""{ "MaterialName": "{{name}}", "ShaderName": "{{shaderName}}", "ShaderPath": "{{shaderPath}}", "Props": [{{list}}] }"""));
        f.WriteManifest();
    }

    /// <summary>
    /// Contrasts the two kinds of load: a sprite path gives one shared loader, while an instance
    /// path gives a new loader and a new node tree for each call.
    /// </summary>
    [Fact]
    public void Sprite_loads_are_shared_and_instance_loads_make_separate_copies()
    {
        using var f = Content();
        var s1 = SpriteLoader.Load("UI/Icon.png");
        // Asked before the first load has finished, so sharing has to work for a loader that is
        // still in progress.
        Assert.Same(s1, SpriteLoader.Load("UI/Icon.png"));
        Assert.True(f.StepUntil(() => s1.IsCompleted));
        Assert.IsType<Sprite>(s1.Asset);
        Assert.Equal("UI/Icon.png", s1.Path);

        TemplateProbe.Created = 0;
        var i1 = InstanceAssetLoader.Load("UI/Window/Window.json");
        var i2 = InstanceAssetLoader.Load("UI/Window/Window.json");
        Assert.NotSame(i1, i2);
        Assert.True(f.StepUntil(() => i1.IsCompleted && i2.IsCompleted));
        Assert.NotSame(i1.InstanceAsset, i2.InstanceAsset);
        // The template's own behaviour never ran; each copy's did, with its reference remapped into the copy.
        Assert.Equal(2, TemplateProbe.Created);
        var probe = i1.InstanceAsset!.GetBehaviour<TemplateProbe>()!;
        // Find starts at the copy's own root, so the same object here proves that the reference
        // was remapped and does not lead to the template or to the second copy.
        Assert.Same(i1.InstanceAsset.Find("Panel/Title"), probe.Target);
        Assert.Equal("hi", probe.Label);
        // Releasing one instance clears its own copy at once. The second copy comes from the same
        // template and must survive.
        i1.Release(true);
        Assert.True(i1.InstanceAsset is null);
        Assert.False(i2.InstanceAsset!.IsDestroyed);
    }

    /// <summary>
    /// Follows the template's reference count through a preload. The callback takes a reference of
    /// its own and does not release it, which makes the preload's share visible by subtraction.
    /// </summary>
    [Fact]
    public void CoPreload_holds_the_template_through_its_callback_and_lets_it_go_after()
    {
        using var f = Content();
        int? refsInCallback = null;
        var task = new Node("runner").AddBehaviour<Host.Tests.Scripting.TaskRunner>().StartTask(
            InstanceAssetLoader.CoPreload("UI/Window/Window.json", ok => refsInCallback = ok ? AssetFileLoader.Load("UI/Window/Window.json").RefCount : -1));
        Assert.True(f.StepUntil(() => task.IsDone));

        // The preload's reference and the one the callback took.
        Assert.Equal(2, refsInCallback);
        // The callback's reference is still held and this load adds one, which makes 2. A preload
        // that kept its own reference would make it 3.
        var held = AssetFileLoader.Load("UI/Window/Window.json");
        Assert.Equal(2, held.RefCount);

        // A missing template reports false.
        bool? missing = null;
        var failing = new Node("runner2").AddBehaviour<Host.Tests.Scripting.TaskRunner>().StartTask(InstanceAssetLoader.CoPreload("UI/None.json", ok => missing = ok));
        Assert.True(f.StepUntil(() => failing.IsDone));
        Assert.False(missing);
    }

    /// <summary>
    /// The loader is shared by atlas path and not by sprite name, so one loader has to serve two
    /// callbacks that ask for different sprites.
    /// </summary>
    [Fact]
    public void One_atlas_loader_for_two_sprite_names_and_each_caller_gets_its_sprite()
    {
        using var f = Content();
        Sprite? a = null, b = null;
        var la = VSpriteAtlasLoader.Load("UI/Buttons.spriteatlas", "a", (ok, s) => a = s);
        var lb = VSpriteAtlasLoader.Load("UI/Buttons.spriteatlas", "b", (ok, s) => b = s);
        Assert.Same(la, lb);
        Assert.True(f.StepUntil(() => la.IsCompleted));
        Assert.Equal("a", a!.Name);
        Assert.Equal("b", b!.Name);
        // Sprite "b" starts at x = 8 and "a" at 0, so the rect shows that the right part of the
        // picture was taken, not just the right name.
        Assert.Equal(8f, b.Rect.X);
    }

    /// <summary>
    /// Separates two outcomes: the asset itself loaded, so the callback gets true, but it has the
    /// wrong type, so the clip is null and a message names both types.
    /// </summary>
    [Fact]
    public void A_sound_asked_for_a_texture_succeeds_for_the_asset_loader_but_gives_no_clip()
    {
        using var f = Content();
        (bool Ok, AudioClip? Clip)? got = null;
        var loader = AudioLoader.Load("Textures/Big.png", (ok, clip) => got = (ok, clip));
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.Equal((true, (AudioClip?)null), got);
        Assert.Null(loader.ResultAudioClip);
        Assert.True(f.Logged("[AudioLoader]Textures/Big.png is a Texture2D, not a AudioClip"));

        var sound = AudioLoader.Load("Sounds/Beep.wav");
        Assert.True(f.StepUntil(() => sound.IsCompleted));
        // These numbers come from the header and data that Wav(100) wrote, so they check the
        // decoding as well as the load.
        Assert.Equal(100, sound.ResultAudioClip!.SampleCount);
        Assert.Equal(8000, sound.ResultAudioClip.Frequency);
    }

    /// <summary>
    /// Runs the same early release for four loader types. Afterwards no pooled loader, bundle or
    /// node may be left over from the abandoned load.
    /// </summary>
    [Theory]
    [InlineData("texture")]
    [InlineData("sound")]
    [InlineData("static")]
    [InlineData("instance")]
    public void A_typed_loader_disposed_before_its_asset_arrives_gives_everything_back(string kind)
    {
        using var f = Content();
        // Read before the nodes are counted, so that a node made on first access would be in
        // nodesBefore and not look like a leak at the end.
        _ = VResourceModule.Instance;
        var nodesBefore = f.Engine.AllRoots.Count(n => !n.IsDestroyed);
        AbstractResourceLoader loader = kind switch
        {
            "texture" => TextureLoader.Load("Textures/Big.png"),
            "sound" => AudioLoader.Load("Sounds/Beep.wav"),
            "static" => StaticAssetLoader.Load("UI/Window/Window.json"),
            _ => InstanceAssetLoader.Load("UI/Window/Window.json"),
        };
        // Guards the scenario: if the load were already complete here, the release below would not
        // test an early one.
        Assert.False(loader.IsCompleted);
        loader.Release(true);
        Assert.True(loader.IsDisposed);
        // The loaders beneath the released one may still be running, so the test lets them finish
        // before it collects. All is also true for an empty pool.
        Assert.True(f.StepUntil(() => AbstractResourceLoader.PooledLoaders.All(l => l.IsCompleted)));
        f.Step(2);
        VResourceModule.Collect();
        Assert.Empty(AbstractResourceLoader.PooledLoaders);
        // The bundle named after the platform may stay loaded; a bundle with another name would be
        // a leak.
        Assert.DoesNotContain(f.Engine.Bundles.All, b => b.Name != f.Platform);
        Assert.Equal(nodesBefore, f.Engine.AllRoots.Count(n => !n.IsDestroyed));
    }

    [Fact]
    public void Texture_description_gives_size_pixels_and_format()
    {
        using var f = Content();
        var loader = TextureLoader.Load("Textures/Big.png");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.StartsWith("256*128-32768-", loader.Desc);
        // Width and height, then the pixel count, then the format: 256 * 128 = 32768.
        Assert.Equal("256*128-32768-RGBA32", loader.Desc);

        var missing = TextureLoader.Load("Textures/None.png");
        // A missing file still completes the loader, so code that waits on IsCompleted does not
        // hang. The failure shows in the log.
        Assert.True(f.StepUntil(() => missing.IsCompleted));
        Assert.True(f.Logged("[TextureLoader:OnAssetLoaded]Is not OK: Textures/None.png"));
    }

    /// <summary>
    /// The static loader hands out its own copy of the template. Destroying that copy must leave
    /// the template usable for later loads.
    /// </summary>
    [Fact]
    public void Disposing_a_static_asset_loader_destroys_its_copy_not_the_bundle_asset()
    {
        using var f = Content();
        var loader = StaticAssetLoader.Load("UI/Window/Window.json");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        var copy = Assert.IsType<Node>(loader.TheAsset);
        // The file loader returns the asset as the bundle holds it, which is the object that the
        // copy is compared with.
        var template = (Node)AssetFileLoader.Load("UI/Window/Window.json").Asset!;
        Assert.NotSame(template, copy);
        Assert.True(template.IsTemplate);
        Assert.False(copy.IsTemplate);
        loader.Release(true);
        Assert.True(copy.IsDestroyed);
        Assert.False(template.IsDestroyed);
        Assert.Single(StaticAssetLoaderErrors(f));

        // Not an iterator, so Load runs as soon as this is called. The empty path must produce
        // exactly one matching error.
        static IEnumerable<string> StaticAssetLoaderErrors(ResourceFixture fx)
        {
            StaticAssetLoader.Load(string.Empty);
            return fx.Errors.Where(e => e.Contains("StaticAssetLoader 空资源路径!", StringComparison.Ordinal));
        }
    }

    [Fact]
    public void The_shader_loader_takes_a_shader_and_gives_its_bundle_back_at_once()
    {
        using var f = Content();
        var loader = ShaderLoader.Load("Shaders/Glow.shader");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.Equal("Custom/Glow", loader.ShaderAsset!.Name);
        Assert.Equal("Custom/Glow", loader.Desc);
        // The pool key is the asset path in lower case with ".bytes" added. The entry is still in
        // the dictionary, so a count of 0 shows that the reference was returned without waiting
        // for a collection.
        var bundle = (AssetBundleLoader)AbstractResourceLoader.GetTypeDict(typeof(AssetBundleLoader))["shaders/glow.shader.bytes"];
        Assert.Equal(0, bundle.RefCount);

        // A texture in place of a shader completes in error, and the message names the type that
        // was found.
        var notShader = ShaderLoader.Load("Textures/Big.png");
        Assert.True(f.StepUntil(() => notShader.IsCompleted));
        Assert.True(notShader.IsError);
        Assert.True(f.Logged("[ShaderLoader]Textures/Big.png.bytes holds no shader (found Texture2D)"));
    }

    [Fact]
    public void A_material_is_built_from_its_description_with_five_part_and_plain_texture_values()
    {
        using var f = Content();
        // A texture value has either one part, the path, or five: path, scale x, scale y, offset x
        // and offset y. Here that means scale (2, 3) and offset (0.25, 0.5). The shader declares
        // neither _Nope nor _Rt, and the load must still finish.
        Material(f, "Glow", "Shaders/Glow.shader", "Custom/Glow",
            ("Texture", "_MainTex", "Textures/Big.png|2|3|0.25|0.5"),
            ("Color", "_Color", "RGBA(1.000, 0.500, 0.250, 0.750)"),
            ("Range", "_Power", "1.5"),
            ("Vector", "_Dir", "(1, 2, 3, 4)"),
            ("Range", "_Nope", "2"),
            ("RenderTexture", "_Rt", "ignored"));
        Material(f, "Plain", "Shaders/Glow.shader", "Custom/Glow", ("Texture", "_MainTex", "Textures/Big.png"));
        Material? got = null;
        var loader = MaterialLoader.Load("Materials/Glow.mat", (ok, m) => got = m);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        var mat = loader.Mat!;
        Assert.Same(mat, got);
        Assert.Equal("Glow", mat.Name);
        Assert.Equal("Custom/Glow", mat.Shader.Name);
        Assert.Equal(256, mat.GetTexture("_MainTex")!.Width);
        Assert.Equal(new Vector2(2, 3), mat.GetTextureScale("_MainTex"));
        Assert.Equal(new Vector2(0.25f, 0.5f), mat.GetTextureOffset("_MainTex"));
        Assert.Equal(new Color(1f, 0.5f, 0.25f, 0.75f), mat.GetColor("_Color"));
        Assert.Equal(1.5f, mat.GetFloat("_Power"));
        Assert.Equal(new Vector4(1, 2, 3, 4), mat.GetVector("_Dir"));
        Assert.True(f.Logged("[_SetMatRange]Cannot find shader property: _Nope"));

        var plain = MaterialLoader.Load("Materials/Plain.mat");
        Assert.True(f.StepUntil(() => plain.IsCompleted));
        // A plain path carries no scale or offset, so these keep the values one and zero.
        Assert.Equal(Vector2.One, plain.Mat!.GetTextureScale("_MainTex"));
        Assert.Equal(Vector2.Zero, plain.Mat.GetTextureOffset("_MainTex"));

        // Both materials share a shader and a texture, so both loaders must be released before the
        // collection can empty the pool. The collection then destroys the material itself.
        loader.Release();
        plain.Release();
        VResourceModule.Collect();
        Assert.True(mat.IsDestroyed);
        Assert.Equal(0, AbstractResourceLoader.PooledCount);
    }

    /// <summary>
    /// Feeds a material three kinds of bad input: an unknown shader, values that cannot be parsed,
    /// and a texture path that does not exist. Each is logged, and a usable material still comes
    /// out.
    /// </summary>
    [Fact]
    public void A_missing_shader_falls_back_to_Diffuse_and_unreadable_numbers_leave_only_their_property_unset()
    {
        using var f = Content();
        Material(f, "Fallback", "Shaders/Missing.shader", "No/Such",
            ("Color", "_Color", "RGBA(x, 0, 0, 1)"),
            ("Texture", "_MainTex", "Textures/Big.png|1|1|0"),
            ("Texture", "_MainTex", "Textures/Nowhere.png"));
        var loader = MaterialLoader.Load("Materials/Fallback.mat");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.Equal("Diffuse", loader.Mat!.Shader.Name);
        Assert.True(f.Logged("找不到Shader: No/Such, 使用Diffuse临时代替"));
        Assert.True(f.Logged("property _Color (Color) has the unreadable value \"RGBA(x, 0, 0, 1)\""));
        Assert.True(f.Logged("property _MainTex (Texture) has the unreadable value \"Textures/Big.png|1|1|0\""));
        Assert.True(f.Logged("找不到纹理: Textures/Nowhere.png"));
        // The bad value did not reach the material: _Color still reads as white.
        Assert.Equal(Color.White, loader.Mat.GetColor("_Color"));
    }

    /// <summary>
    /// Here the description itself is unusable, so unlike a bad property or a missing shader there
    /// is nothing to build and the loader ends in error.
    /// </summary>
    [Fact]
    public void A_material_path_that_holds_no_description_completes_in_error()
    {
        using var f = Content();
        var loader = MaterialLoader.Load("Textures/Big.png");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        Assert.True(f.Logged("[MaterialLoader]Textures/Big.png is not a material description (found Texture2D)"));
        Assert.True(f.Logged("[MaterialLoader:OnFinishe] Null Material: Textures/Big.png"));
    }
}
