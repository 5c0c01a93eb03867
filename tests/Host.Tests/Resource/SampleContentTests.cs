/*
 * Loads the built sample content through the real loaders and expects no logged error. One test
 * checks known values of a material, a sound and a scene; the other takes its list from the built
 * manifest, so a newly added asset is covered without editing the test.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

/// <summary>The repository's sample content as the build lays it out (build/Content.targets), read through the loaders.</summary>
public class SampleContentTests
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    [Fact]
    public void The_built_sample_content_loads_through_the_loaders()
    {
        // Checked first, so a skipped content build is reported as that and not as a failed load.
        Assert.True(File.Exists(Path.Combine(InApp, "Bundles", "Linux", "Linux")), "the content build did not run");
        using var f = new ResourceFixture(app => app.StreamingAssetsPath = InApp);
        var material = MaterialLoader.Load("Materials/Sample.mat");
        var sound = AudioLoader.Load("Sounds/Click.wav");
        Assert.True(f.StepUntil(() => material.IsCompleted && sound.IsCompleted));
        Assert.Equal("Sample", material.Mat!.Name);
        Assert.Equal(64, material.Mat.GetTexture("_MainTex")!.Width);
        Assert.Equal(new System.Numerics.Vector2(2, 2), material.Mat.GetTextureScale("_MainTex"));
        Assert.Equal(2205, sound.ResultAudioClip!.SampleCount);
        var scene = SceneLoader.Load("Scenes/Demo.scene", null, LoaderMode.Sync);
        Assert.True(scene.IsSuccess);
        Assert.NotNull(f.Engine.Find("DemoRoot/Marker"));
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void Every_built_bundle_of_the_sample_content_loads_its_asset_without_an_error()
    {
        using var f = new ResourceFixture(app => app.StreamingAssetsPath = InApp);
        var folder = Path.Combine(InApp, "Bundles", "Linux");
        var manifest = AssetBundle.ReadManifest(File.ReadAllBytes(Path.Combine(folder, "Linux")), out _)!;
        // Cuts the last six characters: materials/sample.mat.bytes becomes materials/sample.mat.
        var paths = manifest.GetAllAssetBundles().Select(name => name[..^".bytes".Length]).ToList();
        Assert.NotEmpty(paths);
        // ToList starts the loads once and keeps the loaders; a lazy query would call Load again
        // on each pass of the polling below.
        var loaders = paths.Select(p => AssetFileLoader.Load(p)).ToList();
        Assert.True(f.StepUntil(() => loaders.All(l => l.IsCompleted)));
        Assert.All(loaders, l => Assert.True(l.IsSuccess, l.Url));
        Assert.Empty(f.Errors);
    }
}
