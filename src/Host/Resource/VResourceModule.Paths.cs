using Platform.Engine;
using Platform.Sdk;

namespace Vortel;

/// <summary>The path rules: the in-app and per-user roots, their priority, and how a relative resource path resolves in them.</summary>
public partial class VResourceModule : NodeBehaviour
{
    public static VResourcePathPriorityType ResourcePathPriorityType
    {
        get => S.ResourcePathPriorityType;
        set => S.ResourcePathPriorityType = value;
    }

    /// <summary>Not read by the system.</summary>
    public static Func<string, string>? CustomGetResourcesPath
    {
        get => S.CustomGetResourcesPath;
        set => S.CustomGetResourcesPath = value;
    }

    public static string ProductPathWithProtocol
    {
        get
        {
            EnsureSetup();
            return S.ProductPathWithProtocol;
        }
    }

    public static string ProductPathWithoutFileProtocol
    {
        get
        {
            EnsureSetup();
            return S.ProductPathWithoutFileProtocol;
        }
    }

    public static string BundlesPathRelative
    {
        get
        {
            EnsureSetup();
            return S.BundlesPathRelative;
        }
    }

    public static string ApplicationPath
    {
        get
        {
            EnsureSetup();
            return S.ApplicationPath;
        }
    }

    public static string DocumentResourcesPath
    {
        get
        {
            EnsureSetup();
            return S.DocumentResourcesPath;
        }
    }

    public static string FileProtocol => Engine.Current.App.Platform is RuntimePlatform.WindowsPlayer or RuntimePlatform.WindowsEditor ? "file:///" : "file://";

    public static string DocumentResourcesPathWithoutFileProtocol
    {
        get
        {
            // Every resolved path asks for it: made again only when the per-user folder is set anew.
            var state = S;
            var folder = Engine.Current.App.PersistentDataPath;
            var made = state.Documents;
            if (made is null || !ReferenceEquals(folder, made.Folder))
            {
                made = new DocumentsRoot(folder, folder.Replace('\\', '/') + "/");
                state.Documents = made;
            }

            return made.Root;
        }
    }

    public static string? ProductRelPath => AppEngine.GetConfig(VortelDefaultConfigs.ProductRelPath);

    public static string EditorProductFullPath => Path.GetFullPath(ProductRelPath ?? string.Empty).Replace('\\', '/');

    public static string EditorAssetBundleFullPath => Path.GetFullPath(AppEngine.GetConfig(VortelDefaultConfigs.AssetBundleBuildRelPath) ?? string.Empty).Replace('\\', '/');

    public static string? BundlesDirName => AppEngine.GetConfig(VortelDefaultConfigs.StreamingBundlesFolderName);

    public static string BuildPlatformName => GetBuildPlatformName();

    public static float TextureScale => 1f / (int)Quality;

    private static void EnsureSetup()
    {
        if (!S.HasSetup)
        {
            RunSetup();
        }
    }

    // Runs once, when the class is first used: the platform fixes the roots for the life of the process.
    private static void RunSetup()
    {
        var app = Engine.Current.App;
        var p = FileProtocol;
        string applicationPath, withProtocol, withoutProtocol;
        switch (app.Platform)
        {
            case RuntimePlatform.OSXEditor or RuntimePlatform.WindowsEditor or RuntimePlatform.LinuxEditor:
                var e = EditorProductFullPath;
                applicationPath = p + e;
                withProtocol = p + e + "/";
                withoutProtocol = e + "/";
                break;
            case RuntimePlatform.OSXPlayer or RuntimePlatform.WindowsPlayer or RuntimePlatform.LinuxPlayer:
                var s = app.StreamingAssetsPath.Replace('\\', '/');
                applicationPath = p + app.DataPath;
                withProtocol = p + s + "/";
                withoutProtocol = s + "/";
                break;
            case RuntimePlatform.IPhonePlayer:
                applicationPath = p + string.Join("/", app.StreamingAssetsPath.Split('/').Select(Uri.EscapeDataString));
                withProtocol = applicationPath + "/";
                withoutProtocol = app.StreamingAssetsPath + "/";
                break;
            case RuntimePlatform.Android:
                applicationPath = "jar:" + p + app.DataPath + "!/assets";
                withProtocol = applicationPath + "/";
                withoutProtocol = app.DataPath + "!/assets/";
                break;
            default:
                Debuger.Assert(false);
                return;
        }

        var bundles = string.Format("{0}/{1}/", AppEngine.GetConfig(VortelDefaultConfigs.StreamingBundlesFolderName), GetBuildPlatformName());
        S.ApplicationPath = applicationPath;
        S.ProductPathWithProtocol = withProtocol;
        S.ProductPathWithoutFileProtocol = withoutProtocol;
        S.BundlesPathRelative = bundles;
        S.DocumentResourcesPath = p + DocumentResourcesPathWithoutFileProtocol;
        S.HasSetup = true;
    }

    /// <summary>The platform folder name of the bundles, with the quality suffix when not Sd.</summary>
    public static string GetBuildPlatformName()
    {
        var app = Engine.Current.App;
        var target = app.IsEditor ? app.EditorBuildTarget ?? PlayerOf(app.Platform) : app.Platform;
        string name;
        switch (target)
        {
            case RuntimePlatform.OSXPlayer:
                name = "MacOS";
                break;
            case RuntimePlatform.WindowsPlayer:
                name = "Windows";
                break;
            case RuntimePlatform.LinuxPlayer:
                name = "Linux";
                break;
            case RuntimePlatform.IPhonePlayer:
                name = "iOS";
                break;
            case RuntimePlatform.Android:
                name = "Android";
                break;
            default:
                Debuger.Assert(false);
                return string.Empty;
        }

        if (Quality != VResourceQuality.Sd)
        {
            name += Quality.ToString().ToUpperInvariant();
        }

        return name;
    }

    private static RuntimePlatform PlayerOf(RuntimePlatform editor) => editor switch
    {
        RuntimePlatform.OSXEditor => RuntimePlatform.OSXPlayer,
        RuntimePlatform.WindowsEditor => RuntimePlatform.WindowsPlayer,
        RuntimePlatform.LinuxEditor => RuntimePlatform.LinuxPlayer,
        _ => editor,
    };

    /// <summary>
    /// Whether a relative resource path stays inside its root: not rooted, no ".." part, not in the
    /// installer's folder. Resource names can come from scripts and downloads; one that climbs out
    /// or reaches the installer's state names no resource.
    /// </summary>
    public static bool IsInsideRoot(string? path)
    {
        if (path is null || path.Contains('\0') || Path.IsPathRooted(path) || UserFolder.IsInstallerPath(path))
        {
            return false;
        }

        // Part by part without splitting: every resolved path passes here.
        var rest = path.AsSpan();
        while (true)
        {
            var cut = rest.IndexOfAny('/', '\\');
            var part = cut < 0 ? rest : rest[..cut];
            if (part.SequenceEqual(".."))
            {
                return false;
            }

            if (cut < 0)
            {
                return true;
            }

            rest = rest[(cut + 1)..];
        }
    }

    /// <summary>Resolves a relative resource path in the two roots (Algorithms of the path rules).</summary>
    public static GetResourceFullPathType GetResourceFullPath(string url, bool withFileProtocol, out string? fullPath, bool isLog = true)
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("尝试获取一个空的资源路径！");
            url ??= string.Empty;
        }

        if (!IsInsideRoot(url))
        {
            Log.Error("Refused a resource path that leads outside the resource folders: {0}", url);
            fullPath = null;
            return GetResourceFullPathType.Invalid;
        }

        var inDocument = TryGetDocumentResourceUrl(url, withFileProtocol, out var docUrl);
        var inApp = TryGetInAppStreamingUrl(url, withFileProtocol, out var appUrl);
        if (ResourcePathPriorityType == VResourcePathPriorityType.PersistentDataPathPriority && inDocument && !IsEditor)
        {
            fullPath = docUrl;
            return GetResourceFullPathType.InDocument;
        }

        if (inApp)
        {
            fullPath = appUrl;
            return GetResourceFullPathType.InApp;
        }

        if (isLog)
        {
            NotFound(url);
        }

        fullPath = null;
        return GetResourceFullPathType.Invalid;
    }

    /// <summary>
    /// <see cref="GetResourceFullPath(string, bool, out string?, bool)"/> for a caller that reads the
    /// file at once: on the desktop the in-app copy is not looked up first, so the read is the one
    /// file-system call and a missing file shows there (<see cref="NotFound"/> logs it as the lookup would).
    /// </summary>
    internal static GetResourceFullPathType ResolveForRead(string url, out string? fullPath)
    {
        var app = Engine.Current.App;
        if (string.IsNullOrEmpty(url) || app.Platform == RuntimePlatform.Android || app.IsEditor || !IsInsideRoot(url))
        {
            return GetResourceFullPath(url ?? string.Empty, false, out fullPath, true);
        }

        var state = S;
        if (state.ResourcePathPriorityType == VResourcePathPriorityType.PersistentDataPathPriority)
        {
            var documents = DocumentResourcesPathWithoutFileProtocol;
            if (PersistentFolderIndex.Exists(documents, url))
            {
                fullPath = documents + url;
                return GetResourceFullPathType.InDocument;
            }
        }

        if (!state.HasSetup)
        {
            RunSetup();
        }

        fullPath = state.ProductPathWithoutFileProtocol + url;
        return GetResourceFullPathType.InApp;
    }

    /// <summary>What the lookup logs for a resource in neither root.</summary>
    internal static void NotFound(string url) => Log.Error("[Not Found] StreamingAssetsPath Url Resource: {0}", url);

    public static string? GetResourceFullPath(string url, bool withFileProtocol = false, bool isLog = true) =>
        GetResourceFullPath(url, withFileProtocol, out var fullPath, isLog) == GetResourceFullPathType.Invalid ? null : fullPath;

    public static bool ContainsResourceUrl(string url) => GetResourceFullPath(url, false, out _, false) != GetResourceFullPathType.Invalid;

    public static bool TryGetDocumentResourceUrl(string url, bool withFileProtocol, out string newUrl)
    {
        var root = DocumentResourcesPathWithoutFileProtocol;
        newUrl = (withFileProtocol ? DocumentResourcesPath : root) + url;
        return PersistentFolderIndex.Exists(root, url);
    }

    /// <summary>
    /// Whoever writes, moves or deletes files under the per-user folder calls this afterwards: the
    /// path rules keep an index of that folder (read once, instead of a file-system check per
    /// resolved path) and read it again on the next lookup.
    /// </summary>
    public static void PersistentFilesChanged() => PersistentFolderIndex.Changed();

    public static bool TryGetInAppStreamingUrl(string url, bool withFileProtocol, out string newUrl)
    {
        newUrl = (withFileProtocol ? ProductPathWithProtocol : ProductPathWithoutFileProtocol) + url;
        if (IsAndroid && !IsEditor)
        {
            return PackageFiles.isAssetExists(url);
        }

        var file = ProductPathWithoutFileProtocol + url;
        if (!File.Exists(file))
        {
            return false;
        }

        if (IsEditor)
        {
            CheckLetterCase(url, file);
        }

        return true;
    }

    // Desktop file systems forgive a wrong letter case, a phone does not: catch it in the editor.
    private static void CheckLetterCase(string url, string file)
    {
        var dir = Path.GetDirectoryName(file);
        var name = Path.GetFileName(file);
        if (dir is null)
        {
            return;
        }

        var first = Directory.EnumerateFiles(dir).FirstOrDefault(f => string.Equals(Path.GetFileName(f), name, StringComparison.OrdinalIgnoreCase));
        if (first is null)
        {
            return;
        }

        var actual = first.Replace('\\', '/');
        var wanted = (ProductPathWithoutFileProtocol + url).Replace('\\', '/');
        if (!string.Equals(Path.GetFullPath(actual), Path.GetFullPath(wanted), StringComparison.Ordinal))
        {
            Log.Error("[大小写敏感]发现一个资源 {0}，大小写出现问题，在Windows可以读取，手机不行，请改表修改！", url);
        }
    }

    /// <summary>The bundle file name of a path: the path, the bundle extension, then formatted with the arguments.</summary>
    public static string GetAssetBundlePath(string path, params object?[] formats) =>
        string.Format(path + AppEngine.GetConfig("Vortel", "AssetBundleExt"), formats);

    // The per-user folder as set and as the path rules use it, replaced as one.
    private sealed record DocumentsRoot(string Folder, string Root);
}
