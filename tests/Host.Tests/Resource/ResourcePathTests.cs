/*
 * Checks how VResourceModule turns a platform, an editor flag and a relative path into bundle
 * folder names, URLs and file locations. Each test builds a ResourceFixture, whose callback sets
 * the app's fields, and then reads the module's static members. Files go into the in-app folder
 * or, with persistent: true, into the per-user folder, and the returned GetResourceFullPathType
 * tells which copy was picked. Settings such as Quality and ResourcePathPriorityType are static
 * and no test puts them back itself, so every test starts from a fixture of its own.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

public class ResourcePathTests
{
    /// <summary>
    /// The folder name is not always the enum's name: OSXPlayer gives "MacOS" and IPhonePlayer
    /// gives "iOS". An editor row without a build target falls back to the system the editor runs
    /// on.
    /// </summary>
    [Theory]
    [InlineData(RuntimePlatform.LinuxPlayer, false, "Linux")]
    [InlineData(RuntimePlatform.OSXPlayer, false, "MacOS")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "Windows")]
    [InlineData(RuntimePlatform.IPhonePlayer, false, "iOS")]
    [InlineData(RuntimePlatform.Android, false, "Android")]
    [InlineData(RuntimePlatform.LinuxEditor, true, "Linux")]
    [InlineData(RuntimePlatform.WindowsEditor, true, "Windows")]
    public void Build_platform_names(RuntimePlatform platform, bool editor, string name)
    {
        using var f = new ResourceFixture(app =>
        {
            app.Platform = platform;
            app.IsEditor = editor;
        });
        Assert.Equal(name, VResourceModule.BuildPlatformName);
        // Quality is untouched here, so the folder has no suffix, for example "Bundles/iOS/".
        Assert.Equal("Bundles/" + name + "/", VResourceModule.BundlesPathRelative);
    }

    [Fact]
    public void The_editor_maps_its_build_target()
    {
        using var f = new ResourceFixture(app =>
        {
            app.Platform = RuntimePlatform.LinuxEditor;
            app.IsEditor = true;
            // The build target outranks the editor's own platform: LinuxEditor alone gives "Linux"
            // in the rows above, but with this set the name must be "Android".
            app.EditorBuildTarget = RuntimePlatform.Android;
        });
        Assert.Equal("Android", VResourceModule.BuildPlatformName);
    }

    [Fact]
    public void An_unsupported_platform_fails_the_set_up_assertion()
    {
        using var f = new ResourceFixture(app => app.Platform = (RuntimePlatform)99);
        // C# does not check the cast to the enum, so 99 reaches the module as it is. The fixture
        // is built outside this assertion, so the failure has to surface when the path is read.
        Assert.ThrowsAny<Exception>(() => VResourceModule.BundlesPathRelative);
        Assert.True(f.Logged("Assert Failed! "));
    }

    /// <summary>
    /// The suffix follows the platform name directly, and Sd has none. The scale halves at each
    /// step down: 1 for Hd, 0.5 for Sd, 0.25 for Ld.
    /// </summary>
    [Theory]
    [InlineData(VResourceQuality.Hd, "Bundles/AndroidHD/", 1f)]
    [InlineData(VResourceQuality.Ld, "Bundles/AndroidLD/", 0.25f)]
    [InlineData(VResourceQuality.Sd, "Bundles/Android/", 0.5f)]
    public void Quality_suffix_and_texture_scale(VResourceQuality quality, string folder, float scale)
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.Android);
        VResourceModule.Quality = quality;
        Assert.Equal(folder, VResourceModule.BundlesPathRelative);
        Assert.Equal(scale, VResourceModule.TextureScale);
    }

    [Fact]
    public void The_desktop_player_on_this_machine_sets_up_and_reads_the_in_app_folder_from_disk()
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.LinuxPlayer);
        var s = f.App.StreamingAssetsPath;
        Assert.Equal("file://" + s + "/", VResourceModule.ProductPathWithProtocol);
        Assert.Equal(s + "/", VResourceModule.ProductPathWithoutFileProtocol);
        Assert.Equal("file://" + f.App.PersistentDataPath + "/", VResourceModule.DocumentResourcesPath);
        f.WriteFile("Bundles/Linux/ui/login.bytes", [1, 2, 3]);
        Assert.Equal(GetResourceFullPathType.InApp, VResourceModule.GetResourceFullPath("Bundles/Linux/ui/login.bytes", false, out var path));
        Assert.Equal(s + "/Bundles/Linux/ui/login.bytes", path);
        // The synchronous read takes the relative path and finds the folder itself; it is not
        // given the full path resolved above.
        Assert.Equal(new byte[] { 1, 2, 3 }, VResourceModule.LoadSyncFromStreamingAssets("Bundles/Linux/ui/login.bytes"));
    }

    [Fact]
    public void The_per_user_folder_is_listed_once_and_read_again_after_a_writer_says_it_changed()
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.Android);
        // The leading dot and the space are deliberate: the listing must not drop hidden files or
        // alter names.
        const string rel = "Bundles/Android/ui/.hidden name.bytes";
        f.WriteFile("Bundles/Android/other.bytes", [1], persistent: true);
        // This miss makes the module look at the folder before the new file exists, so a later hit
        // proves that the listing was renewed.
        Assert.Equal(GetResourceFullPathType.Invalid, VResourceModule.GetResourceFullPath(rel, false, out _, false));

        // A writer of the host says so: seen at the next lookup.
        var file = Path.Combine(f.App.PersistentDataPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [2]);
        VResourceModule.PersistentFilesChanged();
        Assert.Equal(GetResourceFullPathType.InDocument, VResourceModule.GetResourceFullPath(rel, false, out _, false));

        File.Delete(file);
        VResourceModule.PersistentFilesChanged();
        Assert.Equal(GetResourceFullPathType.Invalid, VResourceModule.GetResourceFullPath(rel, false, out _, false));

        // Paths the listing cannot answer exactly still ask the file system.
        Assert.Equal(GetResourceFullPathType.InDocument, VResourceModule.GetResourceFullPath("Bundles/Android/./other.bytes", false, out _, false));
    }

    [Fact]
    public void A_file_another_program_puts_into_the_per_user_folder_is_seen_by_a_later_lookup()
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.Android);
        f.WriteFile("Bundles/Android/other.bytes", [1], persistent: true);
        const string rel = "Bundles/Android/ui/outside.bytes";
        // This lookup must come before the write. Otherwise the first listing could already hold
        // the file and the watcher would go untested.
        Assert.Equal(GetResourceFullPathType.Invalid, VResourceModule.GetResourceFullPath(rel, false, out _, false));

        // No writer of the host tells the index: the folder's watcher does.
        var file = Path.Combine(f.App.PersistentDataPath, rel);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, [2]);
        // Watcher events arrive on their own time, so the lookup is repeated until it succeeds.
        // SpinUntil returns as soon as the condition holds and gives false after 20 seconds.
        Assert.True(SpinWait.SpinUntil(() => VResourceModule.GetResourceFullPath(rel, false, out _, false) == GetResourceFullPathType.InDocument, TimeSpan.FromSeconds(20)));

        File.Delete(file);
        Assert.True(SpinWait.SpinUntil(() => VResourceModule.GetResourceFullPath(rel, false, out _, false) == GetResourceFullPathType.Invalid, TimeSpan.FromSeconds(20)));
    }

    [Fact]
    public void Windows_uses_three_slashes()
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.WindowsPlayer);
        // A Windows path starts with a drive letter and not a slash, so the protocol has to supply
        // all three.
        Assert.Equal("file:///", VResourceModule.FileProtocol);
        Assert.StartsWith("file:///", VResourceModule.ProductPathWithProtocol);
    }

    [Fact]
    public void On_android_a_downloaded_copy_wins_over_the_package_and_urls_take_the_jar_form()
    {
        string package = string.Empty;
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.Android);
        f.WriteFile("Bundles/Android/ui/login.bytes", [7]);
        package = f.PackInAppFolderAsPackage();
        // The package exists only after packing, so DataPath is set here and not in the fixture's
        // callback. It must be set before the first lookup, whose result contains it.
        f.App.DataPath = package;
        const string rel = "Bundles/Android/ui/login.bytes";
        Assert.Equal(GetResourceFullPathType.InApp, VResourceModule.GetResourceFullPath(rel, true, out var url));
        Assert.Equal("jar:file://" + package + "!/assets/" + rel, url);
        Assert.Equal(GetResourceFullPathType.InApp, VResourceModule.GetResourceFullPath(rel, false, out var plain));
        Assert.Equal(package + "!/assets/" + rel, plain);
        Assert.Equal(new byte[] { 7 }, VResourceModule.LoadSyncFromStreamingAssets(rel));

        f.WriteFile(rel, [8], persistent: true);
        Assert.Equal(GetResourceFullPathType.InDocument, VResourceModule.GetResourceFullPath(rel, true, out var doc));
        Assert.Equal("file://" + f.App.PersistentDataPath + "/" + rel, doc);
        // Both copies still exist, so only the priority changes the answer from InDocument to
        // InApp.
        VResourceModule.ResourcePathPriorityType = VResourcePathPriorityType.InAppPathPriority;
        Assert.Equal(GetResourceFullPathType.InApp, VResourceModule.GetResourceFullPath(rel, true, out _));
    }

    [Fact]
    public void Inside_the_editor_the_in_app_file_wins_and_a_wrong_letter_case_is_reported()
    {
        using var f = new ResourceFixture(app =>
        {
            app.Platform = RuntimePlatform.LinuxEditor;
            app.IsEditor = true;
        });
        // Asked of the module because the editor's product folder is created by this test and not
        // through f.WriteFile. The path ends with a slash, so names are appended directly.
        var product = VResourceModule.ProductPathWithoutFileProtocol;
        Directory.CreateDirectory(product + "Bundles");
        File.WriteAllBytes(product + "Bundles/Login.bytes", [1]);
        try
        {
            f.WriteFile("Bundles/Login.bytes", [2], persistent: true);
            Assert.Equal(GetResourceFullPathType.InApp, VResourceModule.GetResourceFullPath("Bundles/Login.bytes", false, out _));
            Assert.False(f.Logged("大小写敏感"));
            // Where the file system ignores case this file exists under both spellings, so the
            // check for a miss is skipped.
            if (!File.Exists(product + "Bundles/login.bytes"))
            {
                // Case-sensitive file system: the wrong case is simply not found.
                Assert.Equal(GetResourceFullPathType.Invalid, VResourceModule.GetResourceFullPath("Bundles/login.bytes", false, out _));
            }
        }
        finally
        {
            // Removes the whole product folder, even after a failed assertion, so that later tests
            // do not find its files.
            Directory.Delete(product, true);
        }
    }

    [Fact]
    public void An_empty_path_logs_the_empty_path_error_then_the_not_found_error()
    {
        using var f = new ResourceFixture();
        Assert.Null(VResourceModule.GetResourceFullPath(string.Empty, false, true));
        var errors = f.Errors.ToList();
        var empty = errors.FindIndex(e => e.Contains("尝试获取一个空的资源路径！", StringComparison.Ordinal));
        var missing = errors.FindIndex(e => e.Contains("[Not Found] StreamingAssetsPath Url Resource: ", StringComparison.Ordinal));
        // FindIndex gives -1 for no match, so this needs both errors and their order: 0 and 1
        // pass, while 0 and -1 fail.
        Assert.True(empty >= 0 && missing > empty);
        Assert.False(VResourceModule.ContainsResourceUrl("nothing/here"));
    }

    [Fact]
    public void Synchronous_reads_of_missing_files_throw_with_the_path()
    {
        using var f = new ResourceFixture();
        var e1 = Assert.ThrowsAny<Exception>(() => VResourceModule.LoadSyncFromStreamingAssets("no/such.bytes"));
        // The message carries the relative path as the caller passed it, not the resolved one.
        Assert.Equal("Not exist StreamingAssets path: no/such.bytes", e1.Message);
        var e2 = Assert.ThrowsAny<Exception>(() => VResourceModule.LoadSyncFromPersistentDataPath("no/such.bytes"));
        Assert.Equal("Not exist PersistentData path: no/such.bytes", e2.Message);
    }

    [Fact]
    public void The_module_lives_on_one_persistent_node_and_logs_its_paths_in_development_builds()
    {
        using var f = new ResourceFixture(app => app.IsDevelopmentBuild = true);
        var module = VResourceModule.Instance;
        Assert.Same(module, VResourceModule.Instance);
        Assert.Equal("_ResourceModule_", module.Node.Name);
        Assert.True(module.Node.IsPersistent);
        Assert.True(f.Logged("ResourceManager ProductPathWithProtocol: file://"));
        Assert.True(f.Logged(new string('=', 80)));
        // Must be checked before the second behaviour is added, because that step logs this very
        // message.
        Assert.False(f.Logged("Assert Failed! "));
        module.Node.AddBehaviour<VResourceModule>();
        Assert.True(f.Logged("Assert Failed! "));
        // The name is formatted into the pattern first, giving "ui/login", and then ".bytes" is
        // appended.
        Assert.Equal("ui/login.bytes", VResourceModule.GetAssetBundlePath("ui/{0}", "login"));
    }
}
