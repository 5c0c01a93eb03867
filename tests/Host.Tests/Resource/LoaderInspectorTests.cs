/*
 * Checks the F2 overlay that lists resource loaders: it appears in a development build and is
 * absent in a release build. The fixture's configure callback sets the build flag before the
 * engine is used, and PressF2 then toggles the overlay through the engine's input.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

public class LoaderInspectorTests
{
    /// <summary>
    /// Holds the key for one frame and releases it for another, so the next call counts as a new
    /// press.
    /// </summary>
    private static void PressF2(ResourceFixture f)
    {
        f.Engine.Input.SetKey(KeyCode.F2, true);
        f.Step();
        f.Engine.Input.SetKey(KeyCode.F2, false);
        f.Step();
    }

    [Fact]
    public void F2_toggles_the_overlay_listing_live_loaders_in_development_builds()
    {
        using var f = new ResourceFixture(app => app.IsDevelopmentBuild = true);
        f.WriteFile("a.bin", [1]);
        var held = HotBytesLoader.Load("a.bin", LoaderMode.Sync);
        PressF2(f);
        var inspector = ResourceLoaderInspector.Current!;
        Assert.True(inspector.IsVisible);
        Assert.NotNull(f.Engine.FindRoot(ResourceLoaderInspector.CanvasNodeName));
        Assert.Contains("HotBytesLoader  a.bin  ref 1  in use  100%", inspector.Content);
        var missing = HotBytesLoader.Load("b.bin", LoaderMode.Sync);
        held.Release();
        f.Step(15);
        // The released loader stays listed at ref 0 until disposal. b.bin was never written, so
        // its loader finishes with an error but is still held, giving two loaders with one
        // waiting.
        Assert.Contains("HotBytesLoader  a.bin  ref 0  waiting  100%", inspector.Content);
        Assert.Contains("HotBytesLoader  b.bin  ref 1  in use  100%  error", inspector.Content);
        Assert.Contains("Loaders: 2, waiting for disposal: 1", inspector.Content);
        Assert.Matches(@"\nMemory: managed \d+\.\d MB, process \d+\.\d MB\n", inspector.Content);
        missing.Release();
        PressF2(f);
        Assert.False(inspector.IsVisible);
    }

    [Fact]
    public void A_release_build_has_no_overlay()
    {
        using var f = new ResourceFixture(app => app.IsDevelopmentBuild = false);
        // Brings up the resource module, so the missing overlay is due to the build flag and not
        // to an unstarted module.
        _ = VResourceModule.Instance;
        PressF2(f);
        Assert.Null(ResourceLoaderInspector.Current);
        Assert.Null(f.Engine.FindRoot(ResourceLoaderInspector.CanvasNodeName));
    }
}
