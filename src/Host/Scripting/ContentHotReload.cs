using Vortel;
using Vortel.UI;

namespace Quillon;

/// <summary>What a rebuild of the content changed, by content path ("Lua/UI/Home/Home.lua", "UI/Home.prefab").</summary>
public sealed record ContentChange(IReadOnlyCollection<string> Scripts, IReadOnlyCollection<string> Assets, bool Tables, bool Texts)
{
    public bool IsEmpty => Scripts.Count == 0 && Assets.Count == 0 && !Tables && !Texts;
}

/// <summary>
/// Takes rebuilt content into the running game (development, "--dev --watch"): loaders and the
/// manifest read the new files, the import cache forgets every script, the texts and the tables
/// (through their reload hooks) load again, and each open window that uses a changed script or
/// template is reloaded in place, its old copy kept until the new one is placed.
/// </summary>
public static class ContentHotReload
{
    /// <summary>Raised on the main thread after the host's part when tables changed; the game reloads its tables (and their hooks run).</summary>
    public static event Action? TablesChangedEvent
    {
        add => S.TablesChanged += value;
        remove => S.TablesChanged -= value;
    }

    private static ReloadState S => HostState.Of<ReloadState>();

    /// <summary>Applies the change on the main thread; returns the names of the windows it reloads.</summary>
    public static IReadOnlyList<string> Apply(ContentChange change)
    {
        if (change.IsEmpty)
        {
            return [];
        }

        if (change.Assets.Count > 0)
        {
            AssetBundleLoader.ReloadManifest();
        }

        AbstractResourceLoader.EvictAll();
        LuaModule.Instance.ClearAllCache();
        LuaModule.Instance.ForgetCompiledScripts();
        if (change.Tables)
        {
            SettingModule.ClearCache();
            S.TablesChanged?.Invoke();
        }

        if (change.Texts)
        {
            I18NModule.Reload();
        }

        var windows = WindowsUsing(change);
        foreach (var name in windows)
        {
            UIModule.Instance.ReloadWindow(name, null);
        }

        return windows;
    }

    /// <summary>
    /// The registered windows with a controller that use a changed file: their own script folder
    /// (Lua/UI/Name/) or template (UI/Name.*); a shared script or any other asset (a picture, a
    /// material) may be used by any of them, so then all of them.
    /// </summary>
    public static List<string> WindowsUsing(ContentChange change)
    {
        var open = UIModule.Instance.UIWindows
            .Where(w => w.Value is { UIWindow: not null, IsLoading: false, IsStaticUI: true })
            .Select(w => w.Key)
            .ToList();
        var shared = change.Scripts.Any(s => !s.StartsWith("Lua/UI/", StringComparison.Ordinal))
            || change.Assets.Any(a => !a.StartsWith("UI/", StringComparison.Ordinal));
        if (shared)
        {
            return open;
        }

        return open.Where(name =>
                change.Scripts.Any(s => s.StartsWith($"Lua/UI/{name}/", StringComparison.Ordinal))
                || change.Assets.Any(a => a.StartsWith($"UI/{name}.", StringComparison.Ordinal)))
            .ToList();
    }

    private sealed class ReloadState
    {
        public Action? TablesChanged;
    }
}
