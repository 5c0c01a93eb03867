using Platform.Engine;

namespace Vortel;

/// <summary>
/// Moves a downloaded copy that cannot be read out of the per-user folder's resource paths, into
/// "quarantine/" there, so the in-app copy is used now and the next start does not trip on it
/// again. Installers of update sets can watch <see cref="Quarantined"/> (to fetch the file again).
/// </summary>
public static class ResourceQuarantine
{
    /// <summary>Folder under the per-user folder that holds the moved copies.</summary>
    public const string FolderName = ".quarantine";

    private static QuarantineState S => HostState.Of<QuarantineState>();

    /// <summary>Called with the relative path and the reason after a copy was moved aside.</summary>
    public static event Action<string, string>? Quarantined
    {
        add => S.Quarantined += value;
        remove => S.Quarantined -= value;
    }

    /// <summary>The quarantine folder of the running application.</summary>
    public static string Folder => Path.Combine(Engine.Current.App.PersistentDataPath, FolderName);

    /// <summary>
    /// Moves the downloaded copy of a resource (a path relative to the per-user folder, as the path
    /// rules resolve it) aside and logs why. False when there was no such copy or it cannot be moved.
    /// </summary>
    public static bool Quarantine(string relativePath, string reason)
    {
        var root = Path.GetFullPath(Engine.Current.App.PersistentDataPath);
        var source = Path.GetFullPath(Path.Combine(root, relativePath));
        var target = Path.GetFullPath(Path.Combine(root, FolderName, relativePath));
        // Only files of the per-user folder itself, never outside it or already in quarantine.
        if (!source.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || source.StartsWith(Path.Combine(root, FolderName) + Path.DirectorySeparatorChar, StringComparison.Ordinal)
            || !File.Exists(source))
        {
            return false;
        }

        try
        {
            // Neither the copy nor the quarantine may be reached through a link that leads out.
            UserFolder.Checked(root, source);
            UserFolder.Checked(root, target);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Move(source, target, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("[ResourceQuarantine]The damaged downloaded copy {0} cannot be moved aside ({1}): {2}", relativePath, e.Message, reason);
            return false;
        }
        finally
        {
            VResourceModule.PersistentFilesChanged();
        }

        Log.Error("[ResourceQuarantine]The downloaded copy {0} cannot be read ({1}); it is moved to {2}/ and the in-app copy is used", relativePath, reason, FolderName);
        S.Quarantined?.Invoke(relativePath, reason);
        return true;
    }

    /// <summary>Whether the downloaded copy of a resource has been moved aside (and not downloaded again).</summary>
    public static bool IsSetAside(string relativePath)
    {
        var root = Path.GetFullPath(Engine.Current.App.PersistentDataPath);
        return !File.Exists(Path.Combine(root, relativePath)) && File.Exists(Path.Combine(root, FolderName, relativePath));
    }

    /// <summary>
    /// Remembers that a loaded bundle is a downloaded copy, so that when something in it turns out
    /// damaged later (a sound, a material, a scene) the copy is moved aside for the next start.
    /// </summary>
    internal static void TrackDownloaded(AssetBundle bundle, string relativePath)
    {
        var state = S;
        var engine = Engine.Current;
        if (!state.Watching)
        {
            state.Watching = true;
            engine.Bundles.DamagedAsset += (damaged, why) =>
            {
                if (state.Downloaded.TryGetValue(damaged, out var path))
                {
                    state.Downloaded.Remove(damaged);
                    Quarantine(path, why);
                }
            };
        }

        state.Downloaded.AddOrUpdate(bundle, relativePath);
    }

    private sealed class QuarantineState
    {
        public readonly System.Runtime.CompilerServices.ConditionalWeakTable<AssetBundle, string> Downloaded = [];
        public Action<string, string>? Quarantined;
        public bool Watching;
    }
}
