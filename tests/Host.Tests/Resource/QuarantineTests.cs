/*
 * Places a damaged file in the per-user folder over a good one in the in-app root, loads it, and
 * checks which copy is used and where the bad one went. A moved file keeps its relative path under
 * ResourceQuarantine.Folder, and an error names it. The cases cover bundles, sounds, materials,
 * the bundle manifest and setting tables. ResourceFixture writes the files and the manifest, and
 * these must be in place before the first load.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

/// <summary>A downloaded copy that cannot be read is moved aside and the in-app copy is used, now and at the next start.</summary>
public class QuarantineTests
{
    /// <summary>
    /// Relative to the in-app root, the per-user folder and the quarantine folder alike, so one
    /// string finds the file in each of them.
    /// </summary>
    private const string TextureBundle = "Bundles/Linux/textures/logo.png.bytes";

    /// <summary>
    /// The in-app image is 4 by 2, so the size of a loaded texture tells which copy it came from.
    /// </summary>
    private static ResourceFixture WithInAppTexture()
    {
        var f = new ResourceFixture();
        f.AddAsset("Textures/Logo.png", GraphicsAssetTypes.Texture2DType, ResourceFixture.Png(4, 2));
        f.WriteManifest();
        return f;
    }

    /// <summary>
    /// The two cases fail at different depths: the first cannot be opened as a bundle, while the
    /// second opens and fails only when its image is decoded.
    /// </summary>
    public static TheoryData<string, Func<byte[]>> DamagedBundles => new()
    {
        { "not a zip at all", () => [0x50, 0x4B, 0x03, 0x04, 1, 2, 3] },
        { "a bundle whose image is damaged", () =>
            {
                var b = new AssetBundleBuilder("textures/logo.png.bytes");
                b.AddAsset("logo", GraphicsAssetTypes.Texture2DType, [0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10]);
                return b.Build();
            }
        },
    };

    [Theory]
    [MemberData(nameof(DamagedBundles))]
    public void A_damaged_downloaded_bundle_is_moved_aside_and_the_in_app_one_loads(string what, Func<byte[]> damaged)
    {
        using var f = WithInAppTexture();
        // Written after the manifest, which still describes the in-app bundle.
        f.WriteFile(TextureBundle, damaged(), persistent: true);
        Texture? loaded = null;
        var loader = TextureLoader.Load("Textures/Logo.png", (_, t) => loaded = t);
        Assert.True(f.StepUntil(() => loader.IsCompleted), what);
        Assert.True(loader.IsSuccess, what);
        Assert.Equal((4, 2), (loaded!.Width, loaded.Height));
        // The file must be gone from the per-user folder as well as present in quarantine;
        // otherwise the next start would meet the same damaged copy again.
        Assert.False(File.Exists(Path.Combine(f.App.PersistentDataPath, TextureBundle)));
        Assert.True(File.Exists(Path.Combine(ResourceQuarantine.Folder, TextureBundle)));
        Assert.Contains(f.Errors, e => e.Contains(TextureBundle, StringComparison.Ordinal) && e.Contains("quarantine", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(LoaderMode.Async)]
    [InlineData(LoaderMode.Sync)]
    public void A_downloaded_sound_that_kept_the_decoder_spinning_is_named_moved_aside_and_the_in_app_one_plays(LoaderMode mode)
    {
        // Fuzzed from the game's own Sounds/Chime.ogg: it once froze every start inside the decoder.
        var repo = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the test output folder to the one holding GameHost.slnx, so the test has to
        // run from inside the repository tree.
        while (!File.Exists(Path.Combine(repo.FullName, "GameHost.slnx")))
        {
            repo = repo.Parent!;
        }

        var chime = File.ReadAllBytes(Path.Combine(repo.FullName, "content", "Sounds", "Chime.ogg"));
        var damaged = File.ReadAllBytes(Path.Combine(repo.FullName, "tests", "Fuzz", "regressions", "ogg", "hang-spins-in-read-samples.ogg"));
        using var f = new ResourceFixture();
        var bundle = f.AddAsset("Sounds/Chime.ogg", AudioClip.TypeName, chime);
        // Same bundle name as the line above, so this replaces its manifest entry, and the
        // manifest written next holds the hash of the damaged copy.
        f.AddAsset("Sounds/Chime.ogg", AudioClip.TypeName, damaged, persistent: true);
        f.WriteManifest();
        AbstractResourceLoader loader = mode == LoaderMode.Sync
            ? AssetFileLoader.Load("Sounds/Chime.ogg", null, LoaderMode.Sync)
            : AudioLoader.Load("Sounds/Chime.ogg");
        // A synchronous load must be complete when Load returns, fallback included; an
        // asynchronous one may finish during the stepping below.
        Assert.True(mode == LoaderMode.Async || loader.IsCompleted);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        // The sample count identifies the in-app clip, so success cannot come from a partly
        // decoded damaged one.
        Assert.Equal(11025, Assert.IsType<AudioClip>(loader.ResultObject).SampleCount);
        var path = "Bundles/Linux/" + bundle;
        Assert.True(File.Exists(Path.Combine(ResourceQuarantine.Folder, path)));
        Assert.Contains(f.Errors, e => e.Contains("sounds/chime.ogg.bytes", StringComparison.Ordinal) && e.Contains("cannot be decoded", StringComparison.Ordinal));
        Assert.Contains(f.Errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains("quarantine", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("{\"MaterialName\":\"m\",\"Props\":null}")]
    [InlineData("{\"MaterialName\":\"m\",\"ShaderName\":null}")]
    [InlineData("{\"MaterialName\":\"m\",\"Props\":[null]}")]
    [InlineData("{\"MaterialName\":\"m\",\"Props\":[{\"Type\":\"Color\",\"PropName\":\"_Color\",\"PropValue\":null}]}")]
    public void A_material_with_nulls_is_refused_naming_its_file(string json)
    {
        // Each text is valid JSON with a null where a value is needed. The parser must report it
        // as invalid data with the file path, since a bare null reference error would not say
        // which file is bad.
        var e = Assert.Throws<InvalidDataException>(() => VSerializeMaterial.FromJson(ResourceFixture.Text(json), "bad", "materials/bad.mat"));
        Assert.Contains("materials/bad.mat", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_downloaded_bundle_whose_asset_turns_out_damaged_later_is_set_aside_for_the_next_start()
    {
        // A scene's material, a shader: assets read straight from an already loaded bundle.
        using var f = new ResourceFixture();
        // Makes the material type known to the engine, so that LoadAsset below can try to decode
        // it.
        VSerializeMaterial.RegisterAssetType();
        var name = f.AddAsset("Materials/Tile.mat", VSerializeMaterial.TypeName, ResourceFixture.Text("{\"MaterialName\":\"Tile\",\"Props\":[]}"));
        f.AddAsset("Materials/Tile.mat", VSerializeMaterial.TypeName, ResourceFixture.Text("{\"MaterialName\":\"Tile\",\"Props\":null}"), persistent: true);
        f.WriteManifest();
        var loader = AssetBundleLoader.Load("Materials/Tile.mat.bytes", null, LoaderMode.Sync);
        // The bundle itself is sound and opens from the per-user folder; only the material inside
        // is damaged, which shows when the asset is read.
        Assert.True(loader.IsFromDownload);
        // The caller gets null and no exception. The bundle is already loaded, so this run does
        // not switch to the in-app copy, but the file is moved for the next start.
        Assert.Null(loader.Bundle!.LoadAsset("tile.mat"));
        var path = "Bundles/Linux/" + name;
        Assert.True(File.Exists(Path.Combine(ResourceQuarantine.Folder, path)), string.Join("\n", f.Errors));
        Assert.Contains(f.Errors, e => e.Contains(path, StringComparison.Ordinal) && e.Contains("cannot be decoded", StringComparison.Ordinal));
        loader.Release();
    }

    /// <summary>
    /// Both tables can be read but have an unusable shape. They are functions, so the large one is
    /// built only when its case runs.
    /// </summary>
    public static TheoryData<string, Func<Dictionary<string, AssetBundleManifest.BundleInfo>>> DamagedTables => new()
    {
        {
            "a chain 100,000 bundles long", () =>
            {
                var table = new Dictionary<string, AssetBundleManifest.BundleInfo>();
                for (var i = 0; i < 100_000; i++)
                {
                    // Entry i depends on entry i + 1 and the last, 99,999, on nothing. The logo
                    // depends on entry 0, so resolving it would walk the whole chain.
                    table[$"chain/{i}.bytes"] = new() { Dependencies = i + 1 < 100_000 ? [$"chain/{i + 1}.bytes"] : [] };
                }

                table["textures/logo.png.bytes"] = new() { Dependencies = ["chain/0.bytes"] };
                return table;
            }
        },
        {
            "a dependency on a bundle it does not list", () => new()
            {
                ["textures/logo.png.bytes"] = new() { Dependencies = ["gone/missing.bytes"] },
            }
        },
    };

    [Theory]
    [MemberData(nameof(DamagedTables))]
    public void A_downloaded_dependency_table_of_a_damaged_shape_is_set_aside_in_one_line(string what, Func<Dictionary<string, AssetBundleManifest.BundleInfo>> table)
    {
        using var f = WithInAppTexture();
        // The downloaded manifest takes the platform name as its file name, like the in-app one,
        // which stays intact as the fallback.
        f.WriteFile("Bundles/Linux/Linux", AssetBundleBuilder.BuildManifest("Linux", new AssetBundleManifest(table())), persistent: true);
        Texture? loaded = null;
        var loader = TextureLoader.Load("Textures/Logo.png", (_, t) => loaded = t);
        Assert.True(f.StepUntil(() => loader.IsCompleted), what);
        Assert.True(loader.IsSuccess, what);
        Assert.Equal(4, loaded!.Width);
        Assert.True(File.Exists(Path.Combine(ResourceQuarantine.Folder, "Bundles/Linux/Linux")), what);
        // Exactly one error is allowed, however many entries the table has.
        var error = Assert.Single(f.Errors);
        Assert.Contains("Bundles/Linux/Linux", error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public void A_chain_may_run_as_deep_as_the_limit(int length, bool fine)
    {
        var table = new Dictionary<string, AssetBundleManifest.BundleInfo>();
        for (var i = 0; i < length; i++)
        {
            // Length 64 gives b0 to b63, each depending on the next, and is the longest chain
            // accepted; one more bundle makes FindFault report a fault.
            table[$"b{i}"] = new() { Dependencies = i + 1 < length ? [$"b{i + 1}"] : [] };
        }

        // A cycle on the way is no fault by itself.
        table["b0"].Dependencies.Add("b0");
        Assert.Equal(fine, new AssetBundleManifest(table).FindFault() is null);
    }

    [Fact]
    public void A_damaged_downloaded_manifest_does_not_disable_the_bundles()
    {
        using var f = WithInAppTexture();
        f.WriteFile("Bundles/Linux/Linux", "garbage"u8.ToArray(), persistent: true);
        string? moved = null;
        // Subscribed before the load, because the manifest is moved while the load runs.
        ResourceQuarantine.Quarantined += (path, _) => moved = path;
        var loader = TextureLoader.Load("Textures/Logo.png");
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        Assert.Equal("Bundles/Linux/Linux", moved);
    }

    [Fact]
    public void A_readable_downloaded_copy_still_wins_and_only_downloaded_files_are_moved()
    {
        using var f = WithInAppTexture();
        // The manifest is not written again, so on disk it still carries the in-app bundle's hash;
        // the downloaded 8 by 8 image is used all the same.
        f.AddAsset("Textures/Logo.png", GraphicsAssetTypes.Texture2DType, ResourceFixture.Png(8, 8), persistent: true);
        Texture? loaded = null;
        var loader = TextureLoader.Load("Textures/Logo.png", (_, t) => loaded = t);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.Equal(8, loaded!.Width);

        // Three refusals, each by a false result and not an exception: a path that climbs out of
        // the folder, a file that does not exist, and a path inside the quarantine folder itself.
        Assert.False(ResourceQuarantine.Quarantine("../outside.txt", "test"));
        Assert.False(ResourceQuarantine.Quarantine("Bundles/Linux/missing.bytes", "test"));
        Assert.False(ResourceQuarantine.Quarantine(ResourceQuarantine.FolderName + "/" + TextureBundle, "test"));
    }

    [Theory]
    [InlineData(new byte[] { (byte)'I', (byte)'d', (byte)'\t', (byte)'N', (byte)'\n', (byte)'i', (byte)'n', (byte)'t', (byte)'\n', (byte)'1', (byte)'\n', (byte)'1', (byte)'\n' })] // a key twice
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0xFF, 0xFE, 0x00, 0x01 })] // binary garbage
    public void A_downloaded_table_that_cannot_be_parsed_falls_back_to_the_in_app_one(byte[] damaged)
    {
        using var f = new ResourceFixture();
        f.WriteFile("Setting/Sample.tsv", ResourceFixture.Text("Id\tName\nint\tstring\n1\tone\n"));
        f.WriteFile("Setting/Sample.tsv", damaged, persistent: true);
        var table = SettingModule.Get("Sample.tsv", false);
        // A single row named "one" shows that the in-app table was read and that no row of the
        // damaged copy was mixed in.
        Assert.Equal("one", Assert.Single(table)["Name"]);
        Assert.Contains(f.Errors, e => e.Contains("Setting/Sample.tsv", StringComparison.Ordinal));
    }
}
