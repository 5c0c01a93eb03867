using System.Text;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Turns a table file name ("StageConfig.bytes") into a parsed table: the bytes come through the
/// bytes loader from the setting folder (a downloaded copy first), or from a hook when one is set.
/// </summary>
public class SettingModule : SettingModuleBase
{
    private static ModuleState S => HostState.Of<ModuleState>();

    /// <summary>Applied to the bytes by the three alternative loaders; unset by default.</summary>
    public static SettingBytesFilterDelegate? SettingBytesFilter
    {
        get => S.SettingBytesFilter;
        set => S.SettingBytesFilter = value;
    }

    /// <summary>Replaces the default byte loader when set; unset by default.</summary>
    public static LoadSettingFuncDelegate? CustomLoadSetting
    {
        get => S.CustomLoadSetting;
        set => S.CustomLoadSetting = value;
    }

    /// <summary>Whether the host runs inside the editor.</summary>
    public static bool IsEditor => Engine.HasCurrent && Engine.Current.App.IsEditor;

    public static bool IsFileSystemMode => IsEditor;

    /// <summary>The setting folder among the resources; empty (after logging) when not configured.</summary>
    public static string SettingFolderName => AppEngine.GetConfig("Vortel.Setting", "SettingResourcesPath", true) ?? string.Empty;

    public static TableFile Get(string path, bool useCache = true)
    {
        S.Instance ??= new SettingModule();
        return S.Instance.GetTableFile(path, useCache);
    }

    /// <summary>
    /// As <see cref="Get"/> without the cache, with every row of a downloaded copy first read by
    /// <paramref name="check"/> as its caller will read it: a copy whose rows fail (a field that is
    /// not a number, a row too short) is moved aside and the in-app copy read instead, as for a
    /// copy that cannot be parsed. An in-app copy is not checked; its errors reach the caller.
    /// </summary>
    public static TableFile GetChecked(string path, Action<TableFileRow> check)
    {
        ArgumentNullException.ThrowIfNull(check);
        var module = S.Instance ??= new SettingModule();
        var table = module.GetTableFile(path, false);
        if (!IsDownloadedCopy(path))
        {
            return table;
        }

        try
        {
            foreach (var row in table)
            {
                check(row);
            }

            return table;
        }
        catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or KeyNotFoundException
            && module.SetAsideDownloadedCopy(path, e.Message))
        {
            table.Dispose();
            return module.GetTableFile(path, false);
        }
    }

    public override string LoadSetting(string path)
    {
        // The decoded text keeps a byte-order mark as the first character, on purpose.
        return TableText.DecodeUtf8(ReadBytes(path));
    }

    protected override byte[] LoadSettingBytes(string path)
    {
        var bytes = ReadBytes(path);
        ArgumentNullException.ThrowIfNull(bytes);
        return bytes;
    }

    protected override bool SetAsideDownloadedCopy(string path, string reason) =>
        IsDownloadedCopy(path) && ResourceQuarantine.Quarantine(SettingFolderName + "/" + path, reason);

    // A copy in the per-user folder, read by the default loader.
    private static bool IsDownloadedCopy(string path) =>
        CustomLoadSetting is null && !Engine.Current.App.IsEditor && VResourceModule.IsPersistentDataExist(SettingFolderName + "/" + path);

    // The file as the resource paths know it; a hook's own name as it is given.
    protected override string FileNameOf(string path) => CustomLoadSetting is null ? SettingFolderName + "/" + path : path;

    private static byte[] ReadBytes(string path)
    {
        var custom = CustomLoadSetting;
        return custom is not null ? custom(path) : DefaultLoadSetting(path);
    }

    /// <summary>The file's bytes through the bytes loader, synchronously.</summary>
    public static byte[] DefaultLoadSetting(string path)
    {
        var fullName = SettingFolderName + "/" + path;
        // A loader of its own: a released shared loader would hand back the bytes it read before
        // until the next collection pass, and a reload must see the file as it is now.
        var loader = HotBytesLoader.ForceLoad(fullName, LoaderMode.Sync);
        var failed = loader.IsError;
        var bytes = loader.Bytes;
        loader.Release();
        Debuger.Assert(!failed, "Cannot load setting file: {0}", fullName);
        return bytes!;
    }

    /// <summary>The file under the configured compiled-setting folder on disk.</summary>
    public static string GetFileSystemPath(string path)
    {
        var folder = AppEngine.GetConfig("Vortel.Setting", "SettingCompiledPath", true) ?? string.Empty;
        return Path.Combine(folder, path);
    }

    public static byte[] LoadSettingFromFile(string path) => Filter(File.ReadAllBytes(GetFileSystemPath(path)));

    /// <summary>The built-in resource named by the setting folder and the path without its extension.</summary>
    public static byte[] LoadSettingFromResources(string path)
    {
        var name = SettingFolderName + "/" + StripExtension(path);
        var bytes = Engine.Current.Resources.LoadBytes(name)
            ?? throw new FileNotFoundException("Not found built-in setting resource: " + name, name);
        return Filter(bytes);
    }

    /// <summary>The in-app file at the setting folder, read synchronously.</summary>
    public static byte[] LoadSettingFromStreamingAssets(string path) =>
        Filter(VResourceModule.LoadSyncFromStreamingAssets(SettingFolderName + "/" + path));

    /// <summary>Forgets every parsed table; the next read takes the file as it is now (after an update).</summary>
    public static void ClearCache() => S.Instance = null;

    /// <summary>Process-wide state back to its start; for tests.</summary>
    // The table cache and hooks of one engine.
    private sealed class ModuleState
    {
        public SettingModule? Instance;
        public SettingBytesFilterDelegate? SettingBytesFilter;
        public LoadSettingFuncDelegate? CustomLoadSetting;
    }

    private static byte[] Filter(byte[] bytes)
    {
        var filter = SettingBytesFilter;
        return filter is null ? bytes : filter(bytes);
    }

    private static string StripExtension(string path)
    {
        var slash = path.LastIndexOf('/');
        var dot = path.LastIndexOf('.');
        return dot > slash ? path[..dot] : path;
    }
}
