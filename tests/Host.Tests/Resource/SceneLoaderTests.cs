/*
 * Exercises SceneLoader from load to release: synchronous and asynchronous completion,
 * replacement, overlap, damaged data, early release and early unload. WithScene builds a bundle
 * with one small scene, and OpenScenes counts the loaded scenes of a name, which shows both leaks
 * and scenes closed by the wrong loader. Tests that end a load early or in error also call
 * VResourceModule.Collect after Release, then look at the loader pool or reference counts.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

public class SceneLoaderTests
{
    /// <summary>
    /// Two roots, one with a child, so a test can tell a fully built tree from a partial one.
    /// </summary>
    private const string SceneJson = """{ "roots": [ { "name": "LevelRoot", "children": [ { "name": "Floor" } ] }, { "name": "Sky" } ] }""";

    private static ResourceFixture WithScene(bool development = false)
    {
        var f = new ResourceFixture(app => app.IsDevelopmentBuild = development);
        f.AddAsset("Scenes/Level1.scene", AssetTypes.SceneTypeName, ResourceFixture.Text(SceneJson));
        f.WriteManifest();
        return f;
    }

    private static int OpenScenes(Engine e, string name) => e.Scenes.Count(s => s.Name == name && s.IsLoaded);

    [Fact]
    public void A_sync_load_with_the_bundle_ready_completes_inside_Load_callback_included()
    {
        using var f = WithScene();
        // This node belongs to no scene under test and is marked persistent, so closing the scene
        // must leave it alive.
        var persistent = new Node("Keeper");
        persistent.MarkPersistent();
        bool? ok = null;
        var loader = SceneLoader.Load("Scenes/Level1.scene", r => ok = r, LoaderMode.Sync);
        // No frame is stepped after Load, so a value here means that the callback ran inside the
        // call.
        Assert.True(ok);
        Assert.Equal("Level1", loader.SceneName);
        Assert.Equal(1, OpenScenes(f.Engine, "Level1"));
        Assert.NotNull(f.Engine.Find("LevelRoot/Floor"));
        Assert.NotNull(f.Engine.Find("Sky"));
        loader.Release(true);
        Assert.Equal(0, OpenScenes(f.Engine, "Level1"));
        Assert.Null(f.Engine.Find("LevelRoot"));
        Assert.False(persistent.IsDestroyed);
    }

    [Fact]
    public void An_async_load_calls_back_in_the_frame_the_scene_is_done()
    {
        using var f = WithScene();
        bool? ok = null;
        var loader = SceneLoader.Load("Scenes/Level1.scene", r => ok = r, LoaderMode.Async);
        // Still null right after Load: an asynchronous load does not call back before a frame has
        // run.
        Assert.Null(ok);
        Assert.True(f.StepUntil(() => ok is not null));
        Assert.True(ok);
        Assert.NotNull(f.Engine.Find("LevelRoot"));
        Assert.True(loader.IsSuccess);
    }

    [Fact]
    public void A_second_load_of_the_same_url_makes_a_new_loader_and_replaces_the_scene()
    {
        using var f = WithScene();
        var first = SceneLoader.Load("Scenes/Level1.scene", null, LoaderMode.Sync);
        var firstRoot = f.Engine.Find("LevelRoot")!;
        var second = SceneLoader.Load("Scenes/Level1.scene", null, LoaderMode.Sync);
        Assert.NotSame(first, second);
        // The first load had finished, so starting the second closes its scene; one open Level1
        // remains.
        Assert.True(firstRoot.IsDestroyed);
        Assert.Equal(1, OpenScenes(f.Engine, "Level1"));
        var secondRoot = f.Engine.Find("LevelRoot")!;
        // Both scenes are called Level1, so the late release of the first loader must act on its
        // own scene and not look one up by name.
        first.Release(true);
        Assert.False(secondRoot.IsDestroyed);
        Assert.Equal(1, OpenScenes(f.Engine, "Level1"));
    }

    [Fact]
    public void A_load_while_the_previous_scene_still_loads_leaves_that_scene_to_its_own_loader()
    {
        using var f = WithScene();
        f.AddAsset("Scenes/Level2.scene", AssetTypes.SceneTypeName, ResourceFixture.Text("""{ "roots": [ { "name": "Level2Root" } ] }"""));
        // The manifest is written whole from the fixture's table, so this second write lists both
        // levels.
        f.WriteManifest();
        var first = SceneLoader.Load("Scenes/Level1.scene", null, LoaderMode.Async);
        Assert.False(first.IsCompleted);
        // No frame runs between the two loads, so the first is still loading. Unlike a finished
        // scene, it is not replaced, and both end up open.
        var second = SceneLoader.Load("Scenes/Level2.scene", null, LoaderMode.Async);
        Assert.Empty(f.Errors);
        Assert.True(f.StepUntil(() => first.IsCompleted && second.IsCompleted));
        Assert.True(first.IsSuccess);
        Assert.Equal(1, OpenScenes(f.Engine, "Level1"));
        Assert.Equal(1, OpenScenes(f.Engine, "Level2"));
        first.Release(true);
        Assert.Equal(0, OpenScenes(f.Engine, "Level1"));
        Assert.Equal(1, OpenScenes(f.Engine, "Level2"));
        second.Release(true);
        Assert.Equal(0, OpenScenes(f.Engine, "Level2"));
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void A_scene_whose_data_is_damaged_completes_in_error_and_names_the_scene(LoaderMode mode)
    {
        using var f = new ResourceFixture();
        // Built by hand because AddAsset would write an intact bundle; the name must be lower
        // case, as AddAsset would make it.
        var builder = new AssetBundleBuilder("scenes/broken.scene.bytes", true);
        builder.AddAsset("broken", AssetTypes.SceneTypeName, ResourceFixture.Text(SceneJson));
        // The damage is done before WriteBundle computes the hash, so the manifest agrees with the
        // damaged bytes and the failure comes only when the entry is read.
        f.WriteBundle("scenes/broken.scene.bytes", WithWrongCrc(builder.Build(), "assets/0"));
        f.WriteManifest();
        bool? ok = null;
        var loader = SceneLoader.Load("Scenes/Broken.scene", r => ok = r, mode);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.False(ok);
        Assert.True(loader.IsError);
        Assert.True(f.Logged("Scene 'Broken' cannot be read"));
        Assert.True(f.Logged("[SceneLoader]Scene Broken could not be opened from its bundle: Scenes/Broken.scene"));
        Assert.Equal(0, OpenScenes(f.Engine, "Broken"));
        loader.Release();
        VResourceModule.Collect();
        // An empty pool shows that the failed load kept no loader alive beneath it.
        Assert.Equal(0, AbstractResourceLoader.PooledCount);
    }

    // The central directory's CRC of one entry made wrong: the archive reads, that entry does not.
    private static byte[] WithWrongCrc(byte[] zip, string entry)
    {
        var name = System.Text.Encoding.ASCII.GetBytes(entry);
        // A central directory header has 46 fixed bytes before the name, so this bound keeps each
        // read below inside the array. For assets/0, 8 bytes long, the last start tried is 54
        // before the end.
        for (var i = 0; i + 46 + name.Length <= zip.Length; i++)
        {
            // Matches the central header signature, then the name length at offset 28 and the name
            // at 46. Comparing the length keeps assets/0 from matching assets/01.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 1 && zip[i + 3] == 2
                && BitConverter.ToUInt16(zip, i + 28) == name.Length && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                // The CRC starts at offset 16. Inverting one byte is sure to change it, and the
                // array is edited in place.
                zip[i + 16] ^= 0xFF;
                return zip;
            }
        }

        // Failing here keeps the test from going on with an undamaged bundle.
        throw new InvalidOperationException("no central entry " + entry);
    }

    /// <summary>
    /// The frame counts release the loader at different stages; 0 means before any frame has run.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_loader_released_while_loading_leaves_no_loader_bundle_or_scene_behind(int framesBeforeRelease)
    {
        using var f = WithScene(development: true);
        var loader = SceneLoader.Load("Scenes/Level1.scene", null, LoaderMode.Async);
        f.Step(framesBeforeRelease);
        loader.Release();
        // A released loader may still be working, so the pool is polled until all of its loaders
        // are done before Collect is called.
        Assert.True(f.StepUntil(() => AbstractResourceLoader.PooledLoaders.All(l => l.IsCompleted)));
        f.Step(2);
        VResourceModule.Collect();
        Assert.Empty(AbstractResourceLoader.PooledLoaders);
        Assert.DoesNotContain(f.Engine.Bundles.All, b => b.Name == "scenes/level1.scene.bytes");
        Assert.Equal(0, OpenScenes(f.Engine, "Level1"));
        Assert.False(f.Logged("RefCount< 0"));
        Assert.False(f.Logged("Too many dipose"));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(3)]
    public void A_scene_unloaded_while_it_still_loads_never_opens(int framesBeforeUnload)
    {
        using var f = WithScene();
        bool? ok = null;
        var loader = SceneLoader.Load("Scenes/Level1.scene", r => ok = r, LoaderMode.Async);
        f.Step(framesBeforeUnload);
        // Read before the unload, since it decides below whether a failed result is expected.
        var stillLoading = !loader.IsCompleted;
        SceneLoader.UnloadPreScene();
        Assert.True(f.StepUntil(() =>
        {
            // Asserting inside the condition checks at each poll, so a scene that opens briefly
            // and closes again is caught too.
            Assert.Equal(0, OpenScenes(f.Engine, "Level1"));
            return loader.IsCompleted;
        }));
        f.Step(2);
        Assert.Equal(0, OpenScenes(f.Engine, "Level1"));
        Assert.Null(f.Engine.Find("LevelRoot"));
        if (stillLoading)
        {
            // On a loaded machine the load may be done within the frames; it then closed as any other.
            Assert.False(ok);
        }

        Assert.Empty(f.Errors);
        loader.Release(true);
    }

    [Fact]
    public void UnloadPreScene_without_a_load_does_nothing()
    {
        using var f = WithScene();
        var before = f.Engine.Scenes.Count;
        SceneLoader.UnloadPreScene();
        Assert.Equal(before, f.Engine.Scenes.Count);
        Assert.Empty(f.Errors);
    }

    [Fact]
    public void A_failed_load_gives_its_bundle_reference_back_once()
    {
        using var f = WithScene(development: true);
        bool? ok = null;
        var loader = SceneLoader.Load("Scenes/Nowhere.scene", r => ok = r, LoaderMode.Async);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.False(ok);
        Assert.True(f.Logged("[SceneLoader]Load SceneLoader Failed(Error) when Finished: Scenes/Nowhere.scene"));
        // The scene loader's bundle is held by an AssetFileLoader, pooled under the scene path
        // plus .bytes.
        var bridge = (AssetFileLoader)AbstractResourceLoader.GetTypeDict(typeof(AssetFileLoader))["Scenes/Nowhere.scene.bytes"];
        // Already 0 before the scene loader is released: the failure gave the reference back. The
        // release below must not take it to -1.
        Assert.Equal(0, bridge.RefCount);
        loader.Release();
        VResourceModule.Collect();
        Assert.Equal(0, bridge.RefCount);
        Assert.False(f.Logged("Too many dipose"));
        Assert.False(f.Logged("RefCount< 0"));
    }
}
