namespace GameTool.Package;

/// <summary>How the archive of one platform is laid out.</summary>
internal enum ArchiveKind
{
    /// <summary>A folder with the executable `game` in a .tar.gz (Linux).</summary>
    TarGz,

    /// <summary>A folder with game.exe in a .zip (Windows).</summary>
    Zip,

    /// <summary>A .app bundle in a .zip (macOS).</summary>
    AppBundleZip,
}

/// <summary>
/// One desktop platform a package is made for: its runtime identifier, the bundle folder name the
/// game looks for there, the executable and the native libraries that platform loads.
/// </summary>
internal sealed record PackageTarget(string Rid, string ContentPlatform, string Executable, ArchiveKind Kind, IReadOnlyList<string> Natives)
{
    /// <summary>The sample game's name (its window title).</summary>
    public const string DefaultName = "Scene Collector";

    public static readonly IReadOnlyList<PackageTarget> All =
    [
        new("linux-x64", "Linux", "game", ArchiveKind.TarGz, ["libraylib.so", "liblua54.so", "libSkiaSharp.so"]),
        new("win-x64", "Windows", "game.exe", ArchiveKind.Zip, ["raylib.dll", "lua54.dll", "libSkiaSharp.dll"]),
        new("osx-x64", "MacOS", "game", ArchiveKind.AppBundleZip, ["libraylib.dylib", "liblua54.dylib", "libSkiaSharp.dylib"]),
        new("osx-arm64", "MacOS", "game", ArchiveKind.AppBundleZip, ["libraylib.dylib", "liblua54.dylib", "libSkiaSharp.dylib"]),
    ];

    /// <summary>The target of a runtime identifier; an error listing the supported ones otherwise.</summary>
    public static PackageTarget Of(string rid) =>
        All.FirstOrDefault(t => t.Rid == rid)
        ?? throw new ArgumentException($"No package for '{rid}': supported are {string.Join(", ", All.Select(t => t.Rid))}.");

    /// <summary>The natives of the other platforms, which this package must not carry.</summary>
    public IEnumerable<string> ForeignNatives =>
        All.Where(t => t.ContentPlatform != ContentPlatform).SelectMany(t => t.Natives).Distinct();

    public string ArchiveExtension => Kind == ArchiveKind.TarGz ? ".tar.gz" : ".zip";

    /// <summary>The archive's file name, e.g. "Game-linux-x64.tar.gz".</summary>
    public string ArchiveName(string name) => $"{FileSafe(name)}-{Rid}{ArchiveExtension}";

    /// <summary>
    /// The folder inside the archive that holds the executable, its libraries and the content:
    /// "Game-linux-x64/" or, for macOS, "Game.app/Contents/MacOS/".
    /// </summary>
    public string AppFolder(string name) => Kind == ArchiveKind.AppBundleZip
        ? $"{FileSafe(name)}.app/Contents/MacOS/"
        : $"{FileSafe(name)}-{Rid}/";

    /// <summary>What a package of this platform must hold, relative to the archive's root.</summary>
    public IEnumerable<string> RequiredFiles(string name)
    {
        var app = AppFolder(name);
        yield return app + Executable;
        foreach (var native in Natives)
        {
            yield return app + native;
        }

        yield return app + "game.dll";
        yield return app + "Resources/AppConfigs.txt";
        yield return app + $"StreamingAssets/Bundles/{ContentPlatform}/{ContentPlatform}";
        yield return app + "StreamingAssets/Lua/Init.lua.bytes";
        yield return app + "StreamingAssets/Setting/StageConfig.bytes";
        if (Kind == ArchiveKind.AppBundleZip)
        {
            yield return $"{FileSafe(name)}.app/Contents/Info.plist";
            yield return $"{FileSafe(name)}.app/Contents/Resources/{FileSafe(name)}.icns";
        }
    }

    /// <summary>A name usable as a file and folder name on every platform.</summary>
    public static string FileSafe(string name)
    {
        var chars = name.Trim().Select(c => char.IsLetterOrDigit(c) || c is '-' or '_' or '.' ? c : c == ' ' ? '-' : '_').ToArray();
        var safe = new string(chars).Trim('.', '-');
        return safe.Length == 0 ? "Game" : safe;
    }
}
