/*
 * Checks AssetBundleLoader: how it names and pools bundles, loads their dependencies, counts
 * references and ends on broken input. Tests write archives and a manifest into a ResourceFixture
 * folder, then load in Sync mode, which completes inside Load unless a dependency is still
 * loading, or in Async mode, which needs StepUntil. The manifest is kept once read, so bundles
 * added later stay unknown until ReloadManifest. Loaders share a static pool, and
 * VAssetBundleParser has static settings for the bytes filter and the creation mode, which must be
 * set before the load they should affect.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

public class BundleLoaderTests
{
    /// <summary>
    /// Gives the name a bundle is stored and pooled under: UI/Login becomes ui/login.bytes.
    /// </summary>
    private static string Bundle(string asset) => (asset + ".bytes").ToLowerInvariant();

    [Fact]
    public void Names_are_lower_cased_before_pooling()
    {
        using var f = new ResourceFixture();
        f.AddAsset("UI/Login", TextAsset.TypeName, ResourceFixture.Text("x"));
        f.WriteManifest();
        var a = AssetBundleLoader.Load("UI/Login.bytes", null, LoaderMode.Sync);
        var b = AssetBundleLoader.Load("ui/login.bytes", null, LoaderMode.Sync);
        // Both spellings lead to one pool entry, so the second Load returns the first loader.
        Assert.Same(a, b);
        Assert.True(a.IsSuccess);
        Assert.Equal("ui/login.bytes", a.Bundle!.Name);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void Dependencies_complete_first_and_a_failed_one_does_not_stop_its_dependent(LoaderMode mode)
    {
        using var f = new ResourceFixture();
        // Put in the manifest with no file behind it, so loading a fails while b and top can go
        // on.
        f.DeclareBundle(Bundle("a"));
        f.AddAsset("b", TextAsset.TypeName, ResourceFixture.Text("b"));
        f.AddAsset("top", TextAsset.TypeName, ResourceFixture.Text("top"), ["a", "b"]);
        f.WriteManifest();
        var order = new List<string>();
        // The event passes on a bundle's name when its loader is created; with the callback's
        // entry in the same list, the order of the whole load can be compared at once.
        AssetBundleLoader.NewAssetBundleLoaderEvent += order.Add;
        var pool = AbstractResourceLoader.GetTypeDict(typeof(AssetBundleLoader));
        // The pool is looked up when the callback runs, so the text records whether both
        // dependencies were complete at that moment.
        var top = AssetBundleLoader.Load(Bundle("top"), (ok, _) => order.Add($"done top {ok}, deps done {pool["a.bytes"].IsCompleted && pool["b.bytes"].IsCompleted}"), mode);
        Assert.True(f.StepUntil(() => top.IsCompleted));
        // The dependent is created first, then its dependencies in their declared order, and it
        // finishes last.
        Assert.Equal(["top.bytes", "a.bytes", "b.bytes", "done top True, deps done True"], order);
        var deps = top.DependencyLoaders;
        Assert.True(deps[0].IsError);
        Assert.True(deps[1].IsSuccess);
        Assert.True(f.Logged("[AssetBundleLoader]Error Load Bytes AssetBundle: a.bytes"));
        Assert.True(top.IsSuccess);
    }

    [Fact]
    public void A_sync_load_whose_dependency_still_loads_asynchronously_waits_for_it_over_frames()
    {
        using var f = new ResourceFixture();
        f.AddAsset("dep", TextAsset.TypeName, ResourceFixture.Text("d"));
        f.AddAsset("top", TextAsset.TypeName, ResourceFixture.Text("t"), ["dep"]);
        f.WriteManifest();
        var dep = AssetBundleLoader.Load(Bundle("dep"), null, LoaderMode.Async);
        Assert.False(dep.IsCompleted);
        var told = new List<string>();
        var top = AssetBundleLoader.Load(Bundle("top"), (ok, _) => told.Add($"top {ok}, dep done {dep.IsCompleted}"), LoaderMode.Sync);
        // A sync load cannot finish here, since its dependency completes over frames; a caller has
        // to check IsCompleted even after a sync Load.
        Assert.False(top.IsCompleted);
        Assert.True(f.StepUntil(() => top.IsCompleted));
        Assert.Equal(["top True, dep done True"], told);
        Assert.Equal("t", top.Bundle!.LoadAsset<TextAsset>("top")!.Text);
        // The load already under way was joined; no second loader was started.
        Assert.Same(dep, top.DependencyLoaders[0]);
    }

    [Fact]
    public void A_sync_load_leaves_no_bytes_loader_waiting_and_uses_the_bytes_of_one_that_is_held()
    {
        using var f = new ResourceFixture();
        f.AddAsset("one", TextAsset.TypeName, ResourceFixture.Text("1"));
        f.AddAsset("two", TextAsset.TypeName, ResourceFixture.Text("2"));
        f.WriteManifest();
        var one = AssetBundleLoader.Load(Bundle("one"), null, LoaderMode.Sync);
        Assert.True(one.IsSuccess);
        // The raw bytes are needed until the bundle is made and no longer, so no loader for them
        // is left in the pool.
        Assert.Empty(AbstractResourceLoader.PooledLoaders.OfType<HotBytesLoader>());

        // Bytes someone holds are shared, as before: the bundle is made from them, not the file read again.
        var held = HotBytesLoader.Load(VResourceModule.BundlesPathRelative + Bundle("two"), LoaderMode.Sync);
        // Overwrites the file with bytes that are no archive, so the load below can succeed only
        // from the bytes already in memory.
        File.WriteAllBytes(Path.Combine(f.BundleFolder(), Bundle("two")), [1, 2, 3]);
        var two = AssetBundleLoader.Load(Bundle("two"), null, LoaderMode.Sync);
        Assert.True(two.IsSuccess);
        Assert.Equal("2", two.Bundle!.LoadAsset<TextAsset>("two")!.Text);
        // Back at the test's own reference: the bundle load kept none.
        Assert.Equal(1, held.RefCount);
        held.Release();
    }

    [Fact]
    public void A_shared_dependency_is_counted_twice_and_stays_while_one_dependent_lives()
    {
        using var f = new ResourceFixture();
        f.AddAsset("shared", TextAsset.TypeName, ResourceFixture.Text("s"));
        f.AddAsset("one", TextAsset.TypeName, ResourceFixture.Text("1"), ["shared"]);
        f.AddAsset("two", TextAsset.TypeName, ResourceFixture.Text("2"), ["shared"]);
        f.WriteManifest();
        var one = AssetBundleLoader.Load(Bundle("one"), null, LoaderMode.Sync);
        var two = AssetBundleLoader.Load(Bundle("two"), null, LoaderMode.Sync);
        var shared = one.DependencyLoaders[0];
        Assert.Same(shared, two.DependencyLoaders[0]);
        // One reference from each dependent.
        Assert.Equal(2, shared.RefCount);
        // Passing true frees the loader without a separate collection: the shared count falls from
        // 2 to 1, and the shared bundle stays loaded for the other dependent.
        one.Release(true);
        // Either state will do: the loader has dropped its bundle, or still points to one that is
        // unloaded.
        Assert.True(one.Bundle is null || one.Bundle.IsUnloaded);
        Assert.False(shared.Bundle!.IsUnloaded);
        Assert.Equal(1, shared.RefCount);
        two.Release(true);
        AbstractResourceLoader.DoGarbageCollect();
        Assert.True(shared.IsDisposed);
        // The bundle named after the platform holds the manifest and may stay loaded, so it is
        // left out of the check.
        Assert.DoesNotContain(f.Engine.Bundles.All, b => b.Name != f.Platform);
    }

    [Fact]
    public void A_chain_of_5000_bundles_loads_with_one_reference_per_link_and_is_freed_by_one_collection()
    {
        // Deep enough that loading or freeing with nested calls for each link would risk
        // exhausting the stack.
        const int n = 5_000;
        using var f = new ResourceFixture();
        for (var i = 0; i < n; i++)
        {
            // c0 needs c1, c1 needs c2 and so on; the last one, c4999, has no dependency and ends
            // the chain.
            f.AddAsset("c" + i, TextAsset.TypeName, ResourceFixture.Text("c"), i == n - 1 ? [] : ["c" + (i + 1)]);
        }

        f.WriteManifest();
        var top = AssetBundleLoader.Load(Bundle("c0"), null, LoaderMode.Sync);
        Assert.True(top.IsSuccess);
        // The single Load of c0 created a loader for each bundle of the chain and no duplicates.
        Assert.Equal(n, AbstractResourceLoader.PooledLoaders.OfType<AssetBundleLoader>().Count());
        var link = top;
        for (var i = 1; i < n; i++)
        {
            Assert.Single(link.DependencyLoaders);
            link = link.DependencyLoaders[0];
            Assert.Equal(Bundle("c" + i), link.Url);
            // A link is held by the one before it and by nothing else, so the count must be 1.
            Assert.Equal(1, link.RefCount);
            Assert.True(link.IsSuccess);
        }

        Assert.Empty(link.DependencyLoaders);
        // Freeing the head has to let the whole chain go within this call, as each link gives up
        // the last reference on the next.
        top.Release(true);
        Assert.Empty(AbstractResourceLoader.PooledLoaders.OfType<AssetBundleLoader>());
        Assert.DoesNotContain(f.Engine.Bundles.All, b => b.Name != f.Platform);
    }

    [Fact]
    public void ReloadManifest_reads_the_file_again_and_leaves_pooled_loaders_alone()
    {
        using var f = new ResourceFixture();
        f.AddAsset("first", TextAsset.TypeName, ResourceFixture.Text("1"));
        f.WriteManifest();
        var first = AssetBundleLoader.Load(Bundle("first"), null, LoaderMode.Sync);
        f.AddAsset("dep", TextAsset.TypeName, ResourceFixture.Text("d"));
        f.AddAsset("second", TextAsset.TypeName, ResourceFixture.Text("2"), ["dep"]);
        // Changes the file on disk, while the manifest in memory is still the one read for the
        // first load.
        f.WriteManifest();
        // The old manifest knows nothing of second's dependency on dep, so no dependency loader is
        // made.
        Assert.Empty(AssetBundleLoader.Load(Bundle("second"), null, LoaderMode.Sync).DependencyLoaders);
        AssetBundleLoader.ReloadManifest();
        var third = AssetBundleLoader.Load(Bundle("dep"), null, LoaderMode.Sync);
        Assert.Equal(["dep.bytes", "first.bytes", "second.bytes"], AssetBundleLoader.Manifest!.GetAllAssetBundles());
        // This loader was made under the old manifest and must keep its success and its open
        // bundle after the reload.
        Assert.True(first.IsSuccess);
        Assert.False(first.Bundle!.IsUnloaded);
        Assert.True(third.IsSuccess);
    }

    [Fact]
    public void Without_a_filter_the_engine_gets_the_file_bytes_unchanged_and_a_filter_sees_them_first()
    {
        using var f = new ResourceFixture();
        f.AddAsset("x", TextAsset.TypeName, ResourceFixture.Text("x"));
        f.WriteManifest();
        var file = File.ReadAllBytes(Path.Combine(f.BundleFolder(), "x.bytes"));
        byte[]? seen = null;
        // Records the bytes it is given and returns the same array, so the load goes on as it
        // would without a filter.
        VAssetBundleParser.BundleBytesFilter = (path, bytes) =>
        {
            seen = bytes;
            return bytes;
        };
        var loader = AssetBundleLoader.Load("x.bytes", null, LoaderMode.Sync);
        Assert.True(loader.IsSuccess);
        // Compared by content: what reaches the filter is the file as it lies on disk.
        Assert.Equal(file, seen);
    }

    [Fact]
    public void Asynchronous_creation_runs_on_a_worker_and_reports_progress()
    {
        using var f = new ResourceFixture();
        f.AddAsset("big", TextAsset.TypeName, new byte[200_000]);
        f.WriteManifest();
        // This mode governs how a bundle is made from its bytes and is separate from the
        // LoaderMode passed to Load; the test sets both to Async.
        VAssetBundleParser.Mode = CAssetBundleParserMode.Async;
        var loader = AssetBundleLoader.Load("big.bytes", null, LoaderMode.Async);
        Assert.False(loader.IsCompleted);
        var progress = new List<float>();
        Assert.True(f.StepUntil(() =>
        {
            // Sampled each time the condition is checked, so the list holds the progress in the
            // order a caller would see it.
            progress.Add(loader.Progress);
            return loader.IsCompleted;
        }));
        Assert.True(loader.IsSuccess);
        Assert.Equal(1f, loader.Progress);
        // A list equal to its own sorted copy never goes down: 0, 0.5, 1 would pass and 0.5, 0.2
        // would not.
        Assert.Equal(progress.Order(), progress);
        Assert.NotNull(loader.BundleParser!.CreateRequest);
    }

    [Fact]
    public void A_missing_manifest_fails_the_assertion_naming_the_file_and_the_loader_completes_in_error()
    {
        using var f = new ResourceFixture();
        // WriteManifest is not called, so the bundle exists but the manifest archive does not.
        f.AddAsset("x", TextAsset.TypeName, ResourceFixture.Text("x"));
        var loader = AssetBundleLoader.Load("x.bytes", null, LoaderMode.Sync);
        // The failure ends the load inside the call, so no frame has to be stepped.
        Assert.True(loader.IsCompleted);
        Assert.True(loader.IsError);
        Assert.True(f.Logged("Assert Failed! [AssetBundleLoader]No dependency table \"AssetBundleManifest\" in the manifest archive Bundles/Linux/Linux"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("no-manifest-object")]
    [InlineData("bad-json")]
    public void A_corrupt_manifest_fails_the_assertion_and_the_loader_completes_in_error(string kind)
    {
        using var f = new ResourceFixture();
        f.AddAsset("x", TextAsset.TypeName, ResourceFixture.Text("x"));
        // Takes the place of the manifest archive. One kind leaves out the manifest object,
        // another stores one that is not valid JSON, and the garbage kind writes plain text and
        // ignores this builder.
        var builder = new AssetBundleBuilder("Linux");
        if (kind == "no-manifest-object")
        {
            builder.AddAsset("other", TextAsset.TypeName, [1]);
        }
        else
        {
            builder.AddAsset(AssetBundleManifest.ObjectName, AssetBundleManifest.TypeName, ResourceFixture.Text("{ not json"));
        }

        File.WriteAllBytes(f.ManifestPath, kind == "garbage" ? ResourceFixture.Text("not a zip at all") : builder.Build());
        var loader = AssetBundleLoader.Load("x.bytes", null, LoaderMode.Async);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        // Checks the part of the message that names the archive, which is common to the three
        // kinds.
        Assert.True(f.Logged("manifest archive Bundles/Linux/Linux"));
    }

    [Fact]
    public void A_dependency_cycle_is_reported_when_the_manifest_is_read_and_loading_still_completes()
    {
        using var f = new ResourceFixture();
        f.AddAsset("a", TextAsset.TypeName, ResourceFixture.Text("a"), ["b"]);
        f.AddAsset("b", TextAsset.TypeName, ResourceFixture.Text("b"), ["a"]);
        // c stands outside the cycle and leads into it, so loading c has to pass through a and b
        // without each waiting for the other forever.
        f.AddAsset("c", TextAsset.TypeName, ResourceFixture.Text("c"), ["a"]);
        f.WriteManifest();
        var c = AssetBundleLoader.Load("c.bytes", null, LoaderMode.Async);
        // Logged by the time Load returns, before a frame is stepped: the cycle is found from the
        // manifest and not from a load that hangs.
        Assert.True(f.Logged("Dependency cycle in the manifest Bundles/Linux/Linux: a.bytes <-> b.bytes"));
        Assert.True(f.StepUntil(() => c.IsCompleted));
        Assert.True(c.IsSuccess);
        Assert.All(c.DependencyLoaders, d => Assert.True(d.IsSuccess));
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("garbage")]
    [InlineData("missing-payload")]
    [InlineData("no-index")]
    [InlineData("index-without-assets")]
    [InlineData("index-with-a-null-asset")]
    public void A_broken_bundle_is_logged_with_its_name_and_the_loader_completes_in_error(string kind)
    {
        using var f = new ResourceFixture();
        // A valid archive to start from; each kind then damages it or replaces it with other
        // bytes.
        var good = new AssetBundleBuilder("bad.bytes");
        good.AddAsset("bad", TextAsset.TypeName, new byte[5000]);
        var bytes = good.Build();
        // The last arm serves no-index, the one kind without a case of its own.
        bytes = kind switch
        {
            "truncated" => bytes[..(bytes.Length / 2)],
            "garbage" => ResourceFixture.Text("PK but not really"),
            "missing-payload" => WithoutEntry(bytes, "assets/0"),
            "index-without-assets" => WithIndex("{\"version\":1,\"name\":\"bad.bytes\",\"assets\":null}"),
            "index-with-a-null-asset" => WithIndex("{\"version\":1,\"name\":\"bad.bytes\",\"assets\":[null]}"),
            _ => WithoutEntry(bytes, "index.json"),
        };
        f.WriteBundle("bad.bytes", bytes);
        f.WriteManifest();
        (bool Ok, AssetBundle? Ab)? got = null;
        var loader = AssetBundleLoader.Load("bad.bytes", (ok, ab) => got = (ok, ab), LoaderMode.Sync);
        // A sync load ends inside the call even when it fails, so no frames are stepped here.
        Assert.True(loader.IsCompleted);
        Assert.True(loader.IsError);
        // The callback is still made on failure, with false and no bundle, so a caller waiting on
        // it is not left hanging.
        Assert.Equal((false, (AssetBundle?)null), got);
        Assert.True(f.Logged("[AssetBundleLoader]Error Parse AssetBundle: bad.bytes"));
        Assert.True(f.Logged("[AssetBundle] bad.bytes: "));
        if (kind == "missing-payload")
        {
            Assert.True(f.Logged("its index names asset 'bad' whose payload 'assets/0' is missing"));
        }

        // Matches the two kinds whose index is valid JSON with unusable assets. The no-index kind
        // does not start this way, as its index is absent and not malformed.
        if (kind.StartsWith("index-", StringComparison.Ordinal))
        {
            Assert.True(f.Logged("bundle 'bad.bytes': its index is malformed"));
        }
    }

    /// <summary>
    /// Builds an archive with index.json as its single entry, so a test can choose the exact JSON
    /// the bundle reader meets.
    /// </summary>
    private static byte[] WithIndex(string json)
    {
        using var ms = new MemoryStream();
        // A zip writes its directory when it is disposed, so this block has to close before
        // ToArray; the final true keeps the memory stream open after that.
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, true))
        {
            using var s = zip.CreateEntry("index.json").Open();
            s.Write(System.Text.Encoding.UTF8.GetBytes(json));
        }

        return ms.ToArray();
    }

    [Theory]
    [InlineData("truncated")]
    [InlineData("index-with-a-null-asset")]
    public void A_broken_bundle_created_on_a_worker_also_completes_the_loader_in_error(string kind)
    {
        using var f = new ResourceFixture();
        var good = new AssetBundleBuilder("bad.bytes");
        good.AddAsset("bad", TextAsset.TypeName, new byte[5000]);
        var bytes = good.Build();
        f.WriteBundle("bad.bytes", kind == "truncated" ? bytes[..(bytes.Length / 2)] : WithIndex("{\"version\":1,\"name\":\"bad.bytes\",\"assets\":[null]}"));
        f.WriteManifest();
        // The bundle is now created by a worker, and a failure there must still reach the loader,
        // its callback and the log.
        VAssetBundleParser.Mode = CAssetBundleParserMode.Async;
        (bool Ok, AssetBundle? Ab)? got = null;
        var loader = AssetBundleLoader.Load("bad.bytes", (ok, ab) => got = (ok, ab), LoaderMode.Async);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        Assert.Equal((false, (AssetBundle?)null), got);
        Assert.True(f.Logged("[AssetBundleLoader]Error Parse AssetBundle: bad.bytes"));
        Assert.True(f.Logged("[AssetBundle] bad.bytes: "));
    }

    /// <summary>
    /// Returns a copy of the archive without one entry; the entry must exist, or the Delete call
    /// throws.
    /// </summary>
    private static byte[] WithoutEntry(byte[] zipBytes, string entry)
    {
        using var ms = new MemoryStream();
        // The bytes are written into an empty stream and not passed to its constructor, since a
        // MemoryStream built over an array cannot grow, and Update mode rewrites the archive in
        // place.
        ms.Write(zipBytes);
        using (var zip = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Update, true))
        {
            zip.GetEntry(entry)!.Delete();
        }

        return ms.ToArray();
    }

    [Fact]
    public void Releasing_a_bundle_loader_unloads_the_archive_but_keeps_objects_unless_pushed()
    {
        using var f = new ResourceFixture();
        f.AddAsset("t", TextAsset.TypeName, ResourceFixture.Text("t"));
        f.AddAsset("u", TextAsset.TypeName, ResourceFixture.Text("u"));
        f.WriteManifest();
        var t = AssetBundleLoader.Load("t.bytes", null, LoaderMode.Sync);
        // Loaded from the bundle directly and never pushed, so the loader does not destroy it when
        // it is released.
        var kept = (TextAsset)t.Bundle!.LoadAsset("t")!;
        var u = AssetBundleLoader.Load("u.bytes", null, LoaderMode.Sync);
        var pushed = (TextAsset)u.Bundle!.LoadAsset("u")!;
        // Ties the object's life to the loader, which destroys it on release; the same steps
        // without this call leave the other object alive.
        u.PushLoadedAsset(pushed);
        t.Release();
        u.Release(true);
        Assert.True(t.Bundle is null || t.IsDisposed);
        Assert.False(kept.IsDestroyed);
        Assert.True(pushed.IsDestroyed);
    }
}
