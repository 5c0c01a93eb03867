/*
 * Turns a content folder, plus assets held in memory, into bundle bytes and one manifest, and
 * returns them all to the caller. Build lists the assets, then BuildOne takes each in turn: it
 * loads the bytes, scans JSON for references, checks templates and packs the result. The path map
 * made in Build covers the whole list before the first scan, so an asset can refer to one that is
 * bundled later. Template faults gather in a shared list and stop the build after the loop, while
 * a bad reference, bad JSON or a missing atlas texture throws at once.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Platform.Engine;
using Vortel;

namespace GameTool.Bundles;

/// <summary>
/// Builds one bundle per content asset (named by its path plus the bundle extension, lower case) and
/// the manifest archive with each bundle's dependencies and content hash. The same content gives
/// the same bytes. Dependencies are found in the text of JSON assets: a string that names another
/// asset's path (before any "|"), or a {"$asset": path} reference, which is completed with the
/// bundle and asset names the engine resolves.
/// </summary>
internal sealed class ContentBundler
{
    /// <summary>Top-level content folders that other steps handle (built-in resources, scripts, tables).</summary>
    public static readonly string[] DefaultExcluded = ["Resources", "Lua", "Setting"];

    /// <summary>
    /// Files with these extensions must parse as JSON or the build stops. Other files are bundled
    /// without a search for dependencies.
    /// </summary>
    private static readonly string[] JsonExtensions = [".json", ".scene", ".prefab", ".mat", ".spriteatlas", ".shader"];

    static ContentBundler() => VSerializeMaterial.RegisterAssetType();

    public required string ContentRoot { get; init; }

    /// <summary>
    /// Goes into the manifest only; the bundles themselves are built without it.
    /// </summary>
    public required string Platform { get; init; }

    /// <summary>
    /// Added after the file's own extension, so "UI/Main.prefab" becomes the bundle
    /// "ui/main.prefab.bytes" and the asset "main.prefab". AssetName strips one extension, so with
    /// an empty value here it would give "main" instead.
    /// </summary>
    public string Extension { get; init; } = ".bytes";

    /// <summary>
    /// Compared with the first path segment only, ignoring case: "lua/a.txt" is left out,
    /// "UI/Lua/a.txt" stays. Generated assets do not pass through this filter.
    /// </summary>
    public IReadOnlyCollection<string> Excluded { get; init; } = DefaultExcluded;

    /// <summary>Assets made by the build itself (content path to bytes), bundled as if they were files of the content.</summary>
    public IReadOnlyDictionary<string, byte[]> Generated { get; init; } = new Dictionary<string, byte[]>();

    /// <summary>Called after each bundle with (done, total, bundle name).</summary>
    public Action<int, int, string>? Progress { get; init; }

    /// <summary>
    /// Dependencies holds bundle names, not content paths, in ordinal order and without the bundle
    /// itself.
    /// </summary>
    public sealed record BuiltBundle(string Name, byte[] Bytes, IReadOnlyList<string> Dependencies);

    public sealed record Result(IReadOnlyList<BuiltBundle> Bundles, byte[] Manifest, AssetBundleManifest Table);

    /// <summary>The content files that become bundles, as "/"-separated paths relative to the content root, in ordinal order.</summary>
    public IReadOnlyList<string> FindAssets()
    {
        var root = Path.GetFullPath(ContentRoot);
        // Separators become "/" before the filters run, because the folder test splits on "/". The
        // name test sees only the file name, so a file inside a dot folder is still taken.
        var files = Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace('\\', '/'))
            .Where(rel => !Excluded.Contains(rel.Split('/')[0], StringComparer.OrdinalIgnoreCase))
            .Where(rel => !IsIgnored(Path.GetFileName(rel)))
            .ToList();
        // Case is ignored because bundle names are lower case: a file "audio/tap.wav" would get
        // the same bundle name as a generated "Audio/Tap.wav". Files already filtered out cannot
        // clash.
        var clash = files.FirstOrDefault(f => Generated.Keys.Any(g => string.Equals(g, f, StringComparison.OrdinalIgnoreCase)));
        if (clash is not null)
        {
            throw new InvalidDataException($"{Path.Combine(root, clash)}: the build makes an asset of this path itself; rename the file.");
        }

        // Sorting removes the file system's own listing order, which would otherwise decide the
        // order of the bundles.
        return [.. files.Concat(Generated.Keys).Order(StringComparer.Ordinal)];
    }

    public string BundleName(string assetPath) => (assetPath + Extension).ToLowerInvariant();

    /// <summary>The asset's name inside its bundle: the file name of the bundle key without its last extension, lower case.</summary>
    public string AssetName(string assetPath) => Path.GetFileNameWithoutExtension(BundleName(assetPath));

    public Result Build()
    {
        var root = Path.GetFullPath(ContentRoot);
        if (!Directory.Exists(root))
        {
            throw new DirectoryNotFoundException($"{root}: no such content folder.");
        }

        var assets = FindAssets();
        // Lets a reference in any casing find the path as it is really spelled. Two assets whose
        // paths differ only in case make this throw, which also keeps bundle names unique.
        var byPath = assets.ToDictionary(a => a, a => a, StringComparer.OrdinalIgnoreCase);
        var bundles = new List<BuiltBundle>();
        var table = new SortedDictionary<string, AssetBundleManifest.BundleInfo>(StringComparer.Ordinal);
        var faults = new List<string>();
        for (var i = 0; i < assets.Count; i++)
        {
            var asset = assets[i];
            var bundle = BuildOne(root, asset, byPath, faults);
            if (bundle is null)
            {
                // The faults are already in the list; going on lets later templates be checked
                // too. Progress is not called for this asset.
                continue;
            }

            bundles.Add(bundle);
            table[bundle.Name] = new AssetBundleManifest.BundleInfo { Hash = AssetBundleBuilder.Hash(bundle.Bytes), Dependencies = [.. bundle.Dependencies] };
            Progress?.Invoke(i + 1, assets.Count, bundle.Name);
        }

        // Thrown before the manifest is made, so no result can come back with a bundle missing.
        if (faults.Count > 0)
        {
            throw new ContentFaults(faults);
        }

        var manifest = new AssetBundleManifest(table);
        return new Result(bundles, AssetBundleBuilder.BuildManifest(Platform, manifest), manifest);
    }

    private BuiltBundle? BuildOne(string root, string asset, Dictionary<string, string> byPath, List<string> faults)
    {
        var file = Path.Combine(root, asset);
        var bytes = Generated.TryGetValue(asset, out var made) ? made : File.ReadAllBytes(file);
        var type = TypeOf(asset);
        var deps = new SortedSet<string>(StringComparer.Ordinal);
        var ext = Path.GetExtension(asset);
        if (JsonExtensions.Contains(ext, StringComparer.OrdinalIgnoreCase))
        {
            // Runs before the template check, so the checker gets the completed references, the
            // same bytes that are packed.
            bytes = ScanJson(asset, bytes, byPath, deps);
        }

        if (type == NodeTemplates.TypeName || type == AssetTypes.SceneTypeName)
        {
            // Every template is checked, so one build reports every broken one.
            var found = TemplateChecker.Check(asset, bytes, type == AssetTypes.SceneTypeName);
            if (found.Count > 0)
            {
                // The scan may have rewritten the JSON as one line, which would spoil line
                // numbers, so the source is read again from disk. A generated asset has no file
                // and uses its bytes.
                var text = File.Exists(file) ? File.ReadAllText(file) : System.Text.Encoding.UTF8.GetString(bytes);
                faults.AddRange(found.Select(f => TemplateChecker.Locate(file, text, asset, f)));
                return null;
            }
        }

        var builder = new AssetBundleBuilder(BundleName(asset), type == AssetTypes.SceneTypeName);
        IEnumerable<byte[]>? extras = null;
        if (type == GraphicsAssetTypes.SpriteAtlasType)
        {
            var texture = GraphicsAssetTypes.AtlasTextureFile(bytes, asset)
                ?? throw new InvalidDataException($"{asset}: a sprite atlas needs a \"texture\"");
            // The texture is looked up beside the atlas, not from the content root, and its bytes
            // travel inside the atlas bundle. A bare name such as "Icons.png" adds no dependency
            // unless the content root holds a file of that name.
            var texturePath = Path.Combine(Path.GetDirectoryName(file)!, texture);
            if (!File.Exists(texturePath))
            {
                throw new FileNotFoundException($"{asset}: its texture '{texture}' does not exist ({texturePath}).");
            }

            extras = [File.ReadAllBytes(texturePath)];
        }

        builder.AddAsset(AssetName(asset), type, bytes, extras);
        foreach (var dep in deps)
        {
            builder.AddDependency(dep);
        }

        return new BuiltBundle(builder.Index.Name, builder.Build(), [.. deps]);
    }

    /// <summary>The asset type of a content file: by extension; PNGs under a "Sprites" or "UI" folder are sprites.</summary>
    public static string TypeOf(string assetPath)
    {
        VSerializeMaterial.RegisterAssetType();
        var type = AssetTypes.TypeForFile(assetPath);
        if (type == GraphicsAssetTypes.Texture2DType
            && assetPath.Split('/')[..^1].Any(f => f.Equals("Sprites", StringComparison.OrdinalIgnoreCase) || f.Equals("UI", StringComparison.OrdinalIgnoreCase)))
        {
            // The file name is cut off before the folder test, and any depth counts:
            // "Art/UI/Icon.png" is a sprite, "Art/UI.png" stays a texture.
            return GraphicsAssetTypes.SpriteType;
        }

        return type;
    }

    /// <summary>
    /// Fills deps as a side effect and returns the bytes to pack.
    /// </summary>
    private byte[] ScanJson(string asset, byte[] bytes, Dictionary<string, string> byPath, SortedSet<string> deps)
    {
        JsonNode? doc;
        try
        {
            doc = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            // The parser counts lines from zero, hence the added one.
            throw new InvalidDataException($"{asset}:{(e.LineNumber ?? 0) + 1}: invalid JSON: {e.Message}", e);
        }

        var rewritten = false;
        Walk(doc);
        if (!rewritten)
        {
            // With no reference completed, the source bytes go out untouched, with their layout
            // and comments. A rewritten document loses both.
            return bytes;
        }

        return JsonSerializer.SerializeToUtf8Bytes(doc, new JsonSerializerOptions { WriteIndented = false });

        void Walk(JsonNode? node)
        {
            switch (node)
            {
                case JsonObject obj:
                    // An object that already has "$bundle" is left as written, though its strings
                    // are still walked below.
                    if (obj["$asset"] is JsonValue assetRef && assetRef.TryGetValue<string>(out var refPath) && !obj.ContainsKey("$bundle"))
                    {
                        if (!byPath.TryGetValue(refPath, out var target))
                        {
                            // An explicit reference must resolve, unlike a plain string, which is
                            // taken as ordinary text when it matches no asset.
                            throw new InvalidDataException($"{asset}: refers to the asset '{refPath}', which is not in the content.");
                        }

                        obj["$bundle"] = BundleName(target);
                        obj["$asset"] = AssetName(target);
                        AddDep(target);
                        rewritten = true;
                    }

                    // Only values are walked, so a path used as a property name adds no
                    // dependency.
                    foreach (var (_, child) in obj.ToArray())
                    {
                        Walk(child);
                    }

                    break;
                case JsonArray array:
                    foreach (var child in array)
                    {
                        Walk(child);
                    }

                    break;
                case JsonValue value when value.TryGetValue<string>(out var text):
                    // "UI/Icons.spriteatlas|coin" is looked up as "UI/Icons.spriteatlas". The
                    // whole string before the bar must be a path from the content root; a path
                    // inside a longer sentence is not found.
                    var candidate = text.Split('|')[0].Replace('\\', '/');
                    if (byPath.TryGetValue(candidate, out var found))
                    {
                        AddDep(found);
                    }

                    break;
            }
        }

        void AddDep(string target)
        {
            // An asset that names itself must not depend on its own bundle. Repeated references
            // collapse in the set.
            if (!string.Equals(target, asset, StringComparison.OrdinalIgnoreCase))
            {
                deps.Add(BundleName(target));
            }
        }
    }

    /// <summary>
    /// The LICENSE and README tests are prefixes, so an asset called "readme_panel.prefab" would be
    /// left out as well.
    /// </summary>
    private static bool IsIgnored(string fileName) =>
        fileName.StartsWith('.')
        || fileName.StartsWith("LICENSE", StringComparison.OrdinalIgnoreCase)
        || fileName.StartsWith("README", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".md", StringComparison.OrdinalIgnoreCase)
        || fileName.EndsWith(".meta", StringComparison.OrdinalIgnoreCase);
}
