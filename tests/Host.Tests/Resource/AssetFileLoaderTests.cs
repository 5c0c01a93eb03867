/*
 * Checks AssetFileLoader, which loads one asset from its bundle, or from the Resources folder when
 * bundles are switched off. Bundle tests fill a ResourceFixture, write the manifest, load, and
 * step frames if the load is not synchronous. An asset loader holds a reference on a bundle
 * loader, so the tests look at both: pooling by path, reference counts, and what is left after
 * Release and Collect. The manifest has to be written before the load that relies on it.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

public class AssetFileLoaderTests
{
    /// <summary>
    /// Two 8x8 sprites side by side, a at x 0 and b at x 8, which together fill the 16x8 PNG stored
    /// with them.
    /// </summary>
    private const string AtlasJson = """{ "texture": "atlas.png", "sprites": [ { "name": "a", "rect": [0, 0, 8, 8] }, { "name": "b", "rect": [8, 0, 8, 8] } ] }""";

    [Fact]
    public void One_loader_per_path_and_a_late_callback_runs_at_once()
    {
        using var f = new ResourceFixture();
        f.AddAsset("Texts/Hello.txt", TextAsset.TypeName, ResourceFixture.Text("hi"));
        f.WriteManifest();
        var first = AssetFileLoader.Load("Texts/Hello.txt");
        Assert.True(f.StepUntil(() => first.IsCompleted));
        object? late = null;
        var second = AssetFileLoader.Load("Texts/Hello.txt", (ok, obj) => late = obj);
        Assert.Same(first, second);
        // No frame is stepped after the second Load, so the callback must have run inside that
        // call.
        Assert.Same(first.Asset, late);
        Assert.Equal("hi", ((TextAsset)late!).Text);
    }

    [Fact]
    public void Differently_cased_paths_make_two_asset_loaders_on_one_bundle_loader()
    {
        using var f = new ResourceFixture();
        f.AddAsset("uiatlas/buttonatlas.spriteatlas", GraphicsAssetTypes.SpriteAtlasType, ResourceFixture.Text(AtlasJson), extras: [ResourceFixture.Png(16, 8)]);
        f.WriteManifest();
        var upper = AssetFileLoader.Load("UIAtlas/ButtonAtlas.spriteatlas", null, LoaderMode.Sync);
        var lower = AssetFileLoader.Load("uiatlas/buttonatlas.spriteatlas", null, LoaderMode.Sync);
        Assert.NotSame(upper, lower);
        // Asset paths are pooled with their case kept while bundle names are lower-cased, so two
        // asset loaders meet at one bundle loader and each holds a reference on it.
        Assert.Same(upper.BundleLoader, lower.BundleLoader);
        Assert.Equal(2, upper.BundleLoader!.RefCount);
        Assert.Equal("UIAtlas/ButtonAtlas.spriteatlas.bytes", upper.Url);
    }

    [Fact]
    public void A_loaded_asset_is_renamed_with_its_text_form_and_the_key()
    {
        using var f = new ResourceFixture();
        f.AddAsset("uiatlas/buttonatlas.spriteatlas", GraphicsAssetTypes.SpriteAtlasType, ResourceFixture.Text(AtlasJson), extras: [ResourceFixture.Png(16, 8)]);
        f.WriteManifest();
        var loader = AssetFileLoader.Load("uiatlas/buttonatlas.spriteatlas", null, LoaderMode.Sync);
        var atlas = Assert.IsType<SpriteAtlas>(loader.Asset);
        // The name is the object's text form, a "~" and the loader's key, so an object can be
        // traced back to its load.
        Assert.Equal("buttonatlas.spriteatlas (SpriteAtlas)~uiatlas/buttonatlas.spriteatlas.bytes", atlas.Name);
        Assert.NotNull(atlas.GetSprite("b"));
    }

    [Fact]
    public void A_scene_bundle_completes_with_the_module_behaviour_as_marker()
    {
        using var f = new ResourceFixture();
        f.AddAsset("Scenes/Level1.scene", AssetTypes.SceneTypeName, ResourceFixture.Text("""{ "roots": [ { "name": "A" } ] }"""));
        f.WriteManifest();
        var loader = AssetFileLoader.Load("Scenes/Level1.scene");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        // A scene has no asset object to return, so the module instance is given instead and the
        // load counts as a success.
        Assert.Same(VResourceModule.Instance, loader.Asset);
        Assert.Equal("_ResourceModule_", VResourceModule.Instance.Node.Name);
    }

    /// <summary>A dependency that stays loading until the test finishes it.</summary>
    private sealed class HeldBundleLoader : AssetBundleLoader
    {
        /// <summary>
        /// Lets the test choose the moment of completion; null means there is no bundle to hand
        /// over.
        /// </summary>
        public void Finish() => OnFinish(null);
    }

    [Fact]
    public void Released_while_its_bundle_loads_it_ends_with_nothing_and_gives_the_bundle_back_once()
    {
        using var f = new ResourceFixture();
        f.AddAsset("t.txt", TextAsset.TypeName, ResourceFixture.Text("t"), ["held"]);
        f.WriteManifest();
        var held = new HeldBundleLoader();
        // Placed in the pool under the dependency's bundle name, so loading t.txt finds this
        // loader and waits on it instead of making a new one.
        AbstractResourceLoader.GetTypeDict(typeof(AssetBundleLoader))["held.bytes"] = held;
        (bool, object?)? got = null;
        var loader = AssetFileLoader.Load("t.txt", (ok, obj) => got = (ok, obj));
        var bundle = loader.BundleLoader!;
        Assert.Equal(1, bundle.RefCount);
        // Released before the bundle is ready: the callback must still come, with false and null,
        // and the bundle's count must go from 1 to 0 and no lower.
        loader.Release();
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.Equal((false, (object?)null), got);
        Assert.Null(loader.BundleLoader);
        Assert.Equal(0, bundle.RefCount);
        // The bundle loader still waits for its dependency; once that ends everything goes with the next collection.
        VResourceModule.Collect();
        Assert.True(bundle.IsDisposed);
        // Ending the dependency lets the disposed bundle loader's pending work run out; the checks
        // below make sure it leaves no archive open.
        held.Finish();
        f.Step(2);
        Assert.True(f.StepUntil(() =>
        {
            VResourceModule.Collect();
            // The held loader may stay pooled, but nothing else may.
            return AbstractResourceLoader.PooledLoaders.All(l => l == held);
        }));
        Assert.Equal(0, bundle.RefCount);
        Assert.Equal(0, held.RefCount);
        Assert.DoesNotContain(f.Engine.Bundles.All, b => b.Name == "t.txt.bytes");
    }

    [Fact]
    public void Built_in_mode_reads_the_resources_folder_and_progress_stays_zero()
    {
        // With bundles switched off the files are read from a plain folder, so no manifest is
        // written here.
        using var f = new ResourceFixture(appConfigs: "[Vortel]\nIsLoadAssetBundle = 0\n");
        var folder = Path.Combine(f.Test.Root, "Resources");
        Directory.CreateDirectory(Path.Combine(folder, "uiatlas"));
        File.WriteAllText(Path.Combine(folder, "uiatlas", "buttonatlas.spriteatlas"), AtlasJson);
        File.WriteAllBytes(Path.Combine(folder, "uiatlas", "atlas.png"), ResourceFixture.Png(16, 8));
        f.Engine.Resources.Folder = folder;
        var loader = AssetFileLoader.Load("uiatlas/buttonatlas.spriteatlas");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.False(loader.IsLoadAssetBundle);
        var atlas = Assert.IsType<SpriteAtlas>(loader.Asset);
        Assert.Equal(2, atlas.SpriteCount);
        // Progress stays 0 even after completion in this mode, so it cannot be used to detect the
        // end of a load.
        Assert.Equal(0f, loader.Progress);
        Assert.Null(loader.BundleLoader);

        var missing = AssetFileLoader.Load("nothing/there.png");
        Assert.True(f.StepUntil(() => missing.IsCompleted));
        // The logged path has no extension, as is usual for Resources paths.
        Assert.True(f.Logged("Asset is NULL(from Resources Folder): nothing/there"));
        // Passing true destroys the asset at once, with no Collect in between.
        loader.Release(true);
        Assert.True(atlas.IsDestroyed);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void A_bundle_without_the_named_asset_fails_the_assertion_and_completes_in_error(LoaderMode mode)
    {
        using var f = new ResourceFixture();
        var builder = new AssetBundleBuilder("odd.txt.bytes");
        // The bundle itself is sound but holds its asset under another name, so the bundle loads
        // and the asset lookup fails.
        builder.AddAsset("something-else", TextAsset.TypeName, [1]);
        f.WriteBundle("odd.txt.bytes", builder.Build());
        f.WriteManifest();
        var loader = AssetFileLoader.Load("odd.txt", null, mode);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        Assert.True(f.Logged("Assert Failed! [AssetFileLoader]Bundle odd.txt.bytes has no asset \"odd.txt\""));
        Assert.True(f.Logged("Asset is NULL: odd.txt.bytes"));
    }

    [Fact]
    public void A_failed_bundle_is_reported_with_the_key()
    {
        using var f = new ResourceFixture();
        f.WriteManifest();
        var loader = AssetFileLoader.Load("Missing/Thing.png");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        Assert.True(f.Logged("[AssetFileLoader]Load BundleLoader Failed(Error) when Finished: Missing/Thing.png.bytes"));
    }

    [Fact]
    public void Disposing_the_asset_loader_destroys_the_asset_with_its_bundle_loader()
    {
        using var f = new ResourceFixture();
        f.AddAsset("t.txt", TextAsset.TypeName, ResourceFixture.Text("t"));
        f.WriteManifest();
        var loader = VResourceModule.LoadBundle("t.txt");
        var asset = (TextAsset)loader.Asset!;
        loader.Release();
        // Release gives up the reference; the collection then disposes the loader, and the asset
        // and bundle go with it.
        VResourceModule.Collect();
        Assert.True(asset.IsDestroyed);
        Assert.Equal(0, AbstractResourceLoader.PooledCount);
        Assert.DoesNotContain(f.Engine.Bundles.All, b => b.Name == "t.txt.bytes");
    }
}
