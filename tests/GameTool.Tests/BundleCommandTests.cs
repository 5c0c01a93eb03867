/*
 * Checks the bundle build, verify and inspect commands by running real command lines inside the
 * test process and looking at exit codes, captured text and the files produced. xUnit creates a
 * new instance for each test case, so each one starts with its own empty temporary folder, which
 * Dispose deletes. Most tests write a small content tree, build it through Tool, and then read
 * back, change or damage the bundles under out/Bundles/Linux. Tool replaces the process-wide
 * console writers while a command runs, so these tests depend on parallel runs being switched off
 * for the assembly.
 */
using System.CommandLine;
using GameTool;
using Platform.Engine;

namespace GameTool.Tests;

public sealed class BundleCommandTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("bundle-tool-").FullName;

    public void Dispose() => Directory.Delete(_dir, true);

    /// <summary>
    /// The folder does not exist until Write or SampleContent creates it.
    /// </summary>
    private string Content => Path.Combine(_dir, "content");

    /// <summary>
    /// The build places its files in Bundles/&lt;platform&gt; below the folder given to --out; the
    /// parameter selects a second output tree when two builds are compared.
    /// </summary>
    private string Platform(string root = "out") => Path.Combine(_dir, root, "Bundles", "Linux");

    /// <summary>
    /// Runs one command line and returns its exit code with everything it wrote. The command tree
    /// is built anew on each call, so no parser objects carry over between runs.
    /// </summary>
    private static (int Code, string Out, string Err) Tool(params string[] args)
    {
        var root = new RootCommand();
        root.Subcommands.Add(BundleCommands.Create());
        var output = new StringWriter();
        var error = new StringWriter();
        var previousOut = Console.Out;
        var previousErr = Console.Error;
        // The same two writers go to Console and to the invocation configuration, so text is
        // captured whichever of the two routes a command writes through.
        Console.SetOut(output);
        Console.SetError(error);
        try
        {
            var code = root.Parse(args).Invoke(new InvocationConfiguration { Output = output, Error = error });
            return (code, output.ToString(), error.ToString());
        }
        finally
        {
            // Restored in the finally, so a command that throws does not leave later tests writing
            // into these buffers.
            Console.SetOut(previousOut);
            Console.SetError(previousErr);
        }
    }

    /// <summary>
    /// Creates missing parent folders and replaces an existing file, which lets a test overwrite
    /// its own content between two builds.
    /// </summary>
    private void Write(string relative, string text)
    {
        var path = Path.Combine(Content, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    /// <summary>
    /// Writes seven files, of which four become bundles: the two images, the login template and the
    /// material. The config, Lua and licence files yield none. Other tests count on this, expecting
    /// "4 bundles + manifest", or 3 once the material is deleted, so adding an asset here changes
    /// their numbers.
    /// </summary>
    private void SampleContent()
    {
        var png = new Texture2D(4, 4).EncodeToPNG();
        Directory.CreateDirectory(Path.Combine(Content, "Textures"));
        File.WriteAllBytes(Path.Combine(Content, "Textures", "Bg.png"), png);
        Directory.CreateDirectory(Path.Combine(Content, "UI", "Login"));
        File.WriteAllBytes(Path.Combine(Content, "UI", "Login", "Icon.png"), png);
        // The $asset reference is what makes the login bundle depend on the icon's bundle.
        Write("UI/Login/Login.json", """{ "name": "Login", "behaviours": [ { "type": "Platform.Engine.UI.Image", "fields": { "Sprite": { "$asset": "UI/Login/Icon.png" } } } ] }""");
        // The texture path is the part of PropValue before the first '|', and it becomes the
        // material's dependency on textures/bg.png.bytes.
        Write("Materials/Bg.mat", """{ "MaterialName": "Bg", "ShaderName": "Diffuse", "Props": [ { "Type": "Texture", "PropName": "_MainTex", "PropValue": "Textures/Bg.png|1|1|0|0" } ] }""");
        Write("Resources/AppConfigs.txt", "[Vortel]\n");
        Write("Lua/Init.lua", "return 1");
        Write("Fonts/LICENSE-font.txt", "licence");
    }

    /// <summary>
    /// Builds the same content into two separate trees, so a path or time of the build that found
    /// its way into a bundle would show up as a byte difference.
    /// </summary>
    [Fact]
    public void Build_makes_one_lower_case_bundle_per_asset_plus_the_manifest_and_the_same_bytes_every_time()
    {
        SampleContent();
        Assert.Equal(0, Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux", "--no-progress").Code);
        Assert.Equal(0, Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "again"), "--platform", "Linux", "--no-progress").Code);
        var files = Directory.EnumerateFiles(Platform(), "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(Platform(), f).Replace('\\', '/')).Order(StringComparer.Ordinal).ToArray();
        // Ordinal order puts capitals first, so the manifest, a file named after its platform,
        // comes before the lower-case bundle paths.
        Assert.Equal(["Linux", "materials/bg.mat.bytes", "textures/bg.png.bytes", "ui/login/icon.png.bytes", "ui/login/login.json.bytes"], files);
        foreach (var f in files)
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(Platform(), f)), File.ReadAllBytes(Path.Combine(Platform("again"), f)));
        }

        var manifest = AssetBundle.ReadManifest(File.ReadAllBytes(Path.Combine(Platform(), "Linux")), out _)!;
        Assert.Equal(["textures/bg.png.bytes"], manifest.GetDirectDependencies("materials/bg.mat.bytes"));
        Assert.Equal(["ui/login/icon.png.bytes"], manifest.GetDirectDependencies("ui/login/login.json.bytes"));
        var login = AssetBundle.ReadIndex(File.ReadAllBytes(Path.Combine(Platform(), "ui/login/login.json.bytes")), out _)!;
        // Inside the bundle the asset carries only its lower-case file name, without the folders
        // found in the bundle's path.
        Assert.Equal("login.json", login.Assets[0].Name);
        Assert.Equal(NodeTemplates.TypeName, login.Assets[0].Type);
        var icon = AssetBundle.ReadIndex(File.ReadAllBytes(Path.Combine(Platform(), "ui/login/icon.png.bytes")), out _)!;
        // An image under UI is stored as a sprite, which is the type the Image behaviour's field
        // refers to.
        Assert.Equal(GraphicsAssetTypes.SpriteType, icon.Assets[0].Type);
    }

    /// <summary>
    /// The second build goes to the same output folder, so the material's bundle is there to be
    /// removed. The texture it used keeps its own bundle, which leaves 4 - 1 = 3; the manifest is
    /// not in that count.
    /// </summary>
    [Fact]
    public void A_rebuild_removes_bundles_of_deleted_assets_and_verify_passes()
    {
        SampleContent();
        var output = Path.Combine(_dir, "out");
        Tool("bundle", "build", Content, "--out", output, "--platform", "Linux", "--no-progress");
        File.Delete(Path.Combine(Content, "Materials", "Bg.mat"));
        Tool("bundle", "build", Content, "--out", output, "--platform", "Linux", "--no-progress");
        Assert.False(File.Exists(Path.Combine(Platform(), "materials/bg.mat.bytes")));
        var (code, text, _) = Tool("bundle", "verify", output);
        Assert.Equal(0, code);
        Assert.Contains("Linux: 3 bundles, 0 problems", text);
    }

    [Theory]
    [InlineData("UI/Bad.prefab", """{ "name": "Bad", "children": [ { "name": "Row", "behaviours": [ { "type": "NoSuchWidget" } ] } ] }""", 1, "node 'Bad/Row' names the unknown behaviour type 'NoSuchWidget'")]
    [InlineData("UI/Bad.prefab", """{ "name": "Bad", "children": [ { "name": "Row", "behaviours": [ { "type": "Platform.Engine.UI.Slider", "fields": { "HandleRect": { "$node": "Knob" } } } ] } ] }""", 1, "node 'Bad/Row' refers to the missing node 'Knob'")]
    [InlineData("UI/Bad.prefab", "{ \"name\": \"Bad\",\n  \"behaviours\": [ { \"type\": \"Platform.Engine.UI.Text\",\n    \"fields\": {\n      \"Color\": \"#FFFFFF\",\n      \"Colour\": \"#FFFFFF\" } } ] }", 5, "node 'Bad': Text has no field 'Colour'")]
    [InlineData("Scenes/Bad.scene", """{ "roots": [ { "name": "Cam", "behaviours": [ { "type": "UVScroller2", "fields": { "speedZ": 1 } } ] } ] }""", 1, "node 'Cam': UVScroller2 has no field 'speedZ'")]
    [InlineData("UI/Bad.prefab", "{ \"name\": \"Bad\",\n  \"behaviours\": [ { \"type\": \"Quillon.UILuaOutlet\", \"fields\": { \"OutletInfos\": [\n    { \"Name\": \"Title\", \"ComponentType\": \"Platform.Engine.UI.Text\", \"Object\": { \"$node\": \"Title\" } },\n    { \"Name\": \"Play\", \"ComponentType\": \"Platform.Engine.UI.Button\", \"Object\": { \"$node\": \"Title\" } } ] } } ],\n  \"children\": [ { \"name\": \"Title\", \"behaviours\": [ { \"type\": \"Platform.Engine.UI.Text\" } ] } ] }", 4, "node 'Bad/Title': outlet 'Play' (on 'Bad') wants a Platform.Engine.UI.Button, but the node has Platform.Engine.UI.Text")]
    public void Build_refuses_a_template_naming_its_file_and_line_once(string file, string json, int line, string expected)
    {
        // The rest of the content is valid, so the single problem counted below can only come from
        // the file under test.
        SampleContent();
        Write(file, json);
        var (code, output, err) = Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux", "--no-progress");
        Assert.Equal(1, code);
        var error = $"{Path.Combine(Content, file)}({line}): error TPL: {expected}";
        // Compares whole lines and requires exactly one match, so a message printed twice fails
        // the test; TrimEnd drops a trailing carriage return.
        Assert.Equal(1, err.Split('\n').Count(l => l.TrimEnd() == error));
        Assert.EndsWith("1 problem(s) in the content; the build fails", err.TrimEnd());
        Assert.Equal("", output);
        // The output folder must not even exist, which means templates are checked before anything
        // is written.
        Assert.False(Directory.Exists(Path.Combine(_dir, "out")));
    }

    /// <summary>
    /// Steps through one state file's life, each step relying on the one before: built, skipped,
    /// rebuilt after a change of time, rebuilt after a lost output, skipped again, then failed
    /// twice.
    /// </summary>
    [Fact]
    public void With_a_state_file_a_build_with_nothing_changed_is_skipped()
    {
        SampleContent();
        var output = Path.Combine(_dir, "out");
        var state = Path.Combine(_dir, "obj", "bundles.state");
        // Gives identical arguments on each call, so only the files on disk can decide whether a
        // build is skipped.
        string[] Build() => ["bundle", "build", Content, "--out", output, "--platform", "Linux", "--no-progress", "--state", state];

        Assert.Contains("4 bundles + manifest", Tool(Build()).Out);
        Assert.Contains("bundle build: up to date", Tool(Build()).Out);

        // A changed source, a deleted output: built again.
        File.SetLastWriteTimeUtc(Path.Combine(Content, "Materials", "Bg.mat"), DateTime.UtcNow.AddMinutes(1));
        // Only the file time moved, not the text. The build therefore runs again, but finds the
        // same bytes in place and writes nothing.
        Assert.Contains("(0 written)", Tool(Build()).Out);
        File.Delete(Path.Combine(Platform(), "materials/bg.mat.bytes"));
        // With the sources untouched, the missing output alone must cause a build, and only that
        // one bundle is written.
        Assert.Contains("(1 written)", Tool(Build()).Out);
        // Shows that the rebuild also renewed the state; otherwise this run would build once more.
        Assert.Contains("bundle build: up to date", Tool(Build()).Out);

        // A failed build leaves no state that would skip the next one.
        Write("UI/Bad.prefab", """{ "name": "Bad", "behaviours": [ { "type": "NoSuchWidget" } ] }""");
        Assert.Equal(1, Tool(Build()).Code);
        // The repeat is the real check: if the failed run had recorded its state, this one would
        // be skipped and return 0.
        Assert.Equal(1, Tool(Build()).Code);
    }

    /// <summary>
    /// Breaks two templates in different ways, so a build that stopped at the first would miss the
    /// second message and the count of 2.
    /// </summary>
    [Fact]
    public void Every_broken_template_is_reported_by_one_build()
    {
        SampleContent();
        Write("UI/A.prefab", """{ "name": "A", "behaviours": [ { "type": "NoSuchWidget" } ] }""");
        Write("UI/B.prefab", """{ "name": "B", "behaviours": [ { "type": "Platform.Engine.UI.Text", "fields": { "Colour": "#FFFFFF" } } ] }""");
        var (code, _, err) = Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux", "--no-progress");
        Assert.Equal(1, code);
        Assert.Contains("A.prefab(1): error TPL: node 'A' names the unknown behaviour type", err);
        Assert.Contains("B.prefab(1): error TPL: node 'B': Text has no field 'Colour'", err);
        Assert.Contains("2 problem(s) in the content; the build fails", err);
    }

    /// <summary>
    /// Runs on the repository's own content folder, so a change there can fail this test without
    /// any change to the tool.
    /// </summary>
    [Fact]
    public void The_sample_content_builds_without_a_word_on_the_error_output()
    {
        var content = Path.Combine(RepositoryRoot(), "content");
        var (code, output, err) = Tool("bundle", "build", content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux", "--no-progress", "--generated");
        // Passes the error text as the assertion message, so a failing build shows its reason in
        // the test report.
        Assert.True(code == 0, err);
        Assert.Equal("", err);
        Assert.DoesNotContain("ERROR", output);
        // Anchored at both ends, so the output must be this single summary line and nothing else.
        Assert.Matches(@"^bundle build: \d+ bundles \+ manifest -> .* \(\d+ written\)\s*$", output);
    }

    /// <summary>
    /// Starts from a correct build and damages one bundle in three ways; verify must fail and name
    /// the damaged file each time.
    /// </summary>
    [Theory]
    [InlineData("changed")]
    [InlineData("deleted")]
    [InlineData("corrupt")]
    public void Verify_finds_a_bundle_that_does_not_match_the_manifest(string fault)
    {
        SampleContent();
        var output = Path.Combine(_dir, "out");
        Tool("bundle", "build", Content, "--out", output, "--platform", "Linux", "--no-progress");
        var target = Path.Combine(Platform(), "textures/bg.png.bytes");
        switch (fault)
        {
            case "changed":
                // Makes a well-formed bundle under the same name but with other contents, so it
                // can be told apart only by comparing it with the manifest.
                var b = new AssetBundleBuilder("textures/bg.png.bytes");
                b.AddAsset("bg.png", GraphicsAssetTypes.Texture2DType, [1, 2, 3]);
                File.WriteAllBytes(target, b.Build());
                break;
            case "deleted":
                File.Delete(target);
                break;
            default:
                // Three bytes that do not form a bundle at all.
                File.WriteAllBytes(target, [1, 2, 3]);
                break;
        }

        var (code, _, err) = Tool("bundle", "verify", output, "--platform", "Linux");
        Assert.Equal(1, code);
        Assert.Contains(target, err);
    }

    /// <summary>
    /// Assembles the bundles and manifest by hand, with a.bytes and b.bytes each naming the other
    /// as its dependency.
    /// </summary>
    [Fact]
    public void Verify_reports_a_dependency_cycle()
    {
        var folder = Platform();
        Directory.CreateDirectory(folder);
        var table = new Dictionary<string, AssetBundleManifest.BundleInfo>();
        foreach (var (name, dep) in new[] { ("a.bytes", "b.bytes"), ("b.bytes", "a.bytes") })
        {
            var builder = new AssetBundleBuilder(name);
            builder.AddAsset("x", TextAsset.TypeName, [1]);
            var bytes = builder.Build();
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // The hash is taken from the very bytes written to disk, so the files agree with the
            // manifest and the cycle is what verify has to report.
            table[name] = new AssetBundleManifest.BundleInfo { Hash = AssetBundleBuilder.Hash(bytes), Dependencies = [dep] };
        }

        // The manifest file carries the platform's name, matching its folder.
        File.WriteAllBytes(Path.Combine(folder, "Linux"), AssetBundleBuilder.BuildManifest("Linux", new AssetBundleManifest(table)));
        var (code, _, err) = Tool("bundle", "verify", Path.Combine(_dir, "out"));
        Assert.Equal(1, code);
        // The message follows the loop round to its starting bundle: a, b, then a again.
        Assert.Contains("dependency cycle: a.bytes -> b.bytes -> a.bytes", err);
    }

    [Fact]
    public void Inspect_lists_assets_types_sizes_and_dependencies()
    {
        SampleContent();
        Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux", "--no-progress");
        var (code, text, _) = Tool("bundle", "inspect", Path.Combine(Platform(), "ui/login/login.json.bytes"));
        Assert.Equal(0, code);
        Assert.Contains("bundle: ui/login/login.json.bytes", text);
        // Read from the file on disk rather than fixed here, so a change in bundle size does not
        // break the test.
        var bundleSize = new FileInfo(Path.Combine(Platform(), "ui/login/login.json.bytes")).Length;
        Assert.Contains($"bundle: ui/login/login.json.bytes, {bundleSize} bytes", text);
        var size = System.Text.RegularExpressions.Regex.Match(text, "login\\.json\tNodeTemplate\t(\\d+) bytes");
        Assert.True(size.Success, text);
        // Only a range is checked, which leaves room for small changes in how a template is stored
        // while still catching an empty asset.
        Assert.InRange(int.Parse(size.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture), 100, 1000);
        Assert.Contains("  ui/login/icon.png.bytes", text);
        // A manifest is listed differently from a bundle: one entry per bundle, with its
        // dependencies after an arrow.
        var manifest = Tool("bundle", "inspect", Path.Combine(Platform(), "Linux")).Out;
        Assert.Contains("materials/bg.mat.bytes\t", manifest);
        Assert.Contains("-> textures/bg.png.bytes", manifest);
        // A path that does not exist gives exit code 1.
        Assert.Equal(1, Tool("bundle", "inspect", Path.Combine(_dir, "none")).Code);
    }

    [Fact]
    public void Bad_content_stops_the_build_with_the_file_and_line()
    {
        Write("UI/Bad/Bad.json", "{\n  \"name\": \"Bad\",\n  oops\n}");
        var (code, _, err) = Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux", "--no-progress");
        Assert.Equal(1, code);
        Assert.Contains("UI/Bad/Bad.json:3", err);
        Write("UI/Bad/Bad.json", """{ "name": "Bad", "icon": { "$asset": "UI/None.png" } }""");
        Assert.Contains("refers to the asset 'UI/None.png'", Tool("bundle", "build", Content, "--out", Path.Combine(_dir, "out"), "--platform", "Linux").Err);
    }

    /// <summary>
    /// Walks up from the test program's folder to the one holding the solution file.
    /// GetDirectoryName returns null above the file system's root, which ends the loop and leads to
    /// the exception, so the tests using it must run from a build inside the repository.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = AppContext.BaseDirectory; dir is not null; dir = Path.GetDirectoryName(dir))
        {
            if (File.Exists(Path.Combine(dir, "GameHost.slnx")))
            {
                return dir;
            }
        }

        throw new DirectoryNotFoundException("repository root");
    }
}
