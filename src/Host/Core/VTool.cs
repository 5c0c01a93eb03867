using System.Collections.Concurrent;
using Platform.Engine;

namespace Vortel;

/// <summary>General helpers of the framework.</summary>
public static partial class VTool
{
    /// <summary>
    /// Whether a file can be created, written and deleted in the folder. Scripts reach this too, so
    /// only the application's own folders (and folders inside them) are tried; any other is refused.
    /// </summary>
    public static bool HasWriteAccessToFolder(string folderPath)
    {
        try
        {
            if (!IsApplicationFolder(folderPath))
            {
                Log.Warning("HasWriteAccessToFolder refused a folder outside the application's folders: {0}", folderPath);
                return false;
            }

            var path = Path.Combine(folderPath, Path.GetRandomFileName());
            using (var stream = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.ReadWrite))
            using (var writer = new StreamWriter(stream))
            {
                writer.Write("1");
            }

            File.Delete(path);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // A file below the per-user folder must not be, or be a link to, something the folder check refuses.
    private static bool IsApplicationFile(string filePath)
    {
        var persistent = Engine.Current.App.PersistentDataPath;
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(persistent));
        var full = Path.GetFullPath(filePath);
        return !full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || UserFolder.TryCheckFull(root, full, out _);
    }

    private static bool IsApplicationFolder(string folderPath)
    {
        var app = Engine.Current.App;
        var full = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folderPath));
        foreach (var root in new[] { app.DataPath, app.StreamingAssetsPath, app.PersistentDataPath, app.TemporaryCachePath })
        {
            if (string.IsNullOrEmpty(root))
            {
                continue;
            }

            var r = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            if (full == r)
            {
                return true;
            }

            if (full.StartsWith(r + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                // Below the per-user folder the installer's folder and links that lead out are off limits.
                return root != app.PersistentDataPath || UserFolder.TryCheckFull(r, full, out _);
            }
        }

        return false;
    }

    private static readonly ConcurrentDictionary<string, Type> TypeCache = new(StringComparer.Ordinal);

    /// <summary>The class with this full name in the loaded program parts, or null.</summary>
    public static Type? FindType(string fullName)
    {
        if (TypeCache.TryGetValue(fullName, out var cached))
        {
            return cached;
        }

        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (!assembly.IsDynamic && assembly.GetType(fullName, false) is { } type)
            {
                // Only hits are cached: a program part loaded later may still bring the class.
                TypeCache[fullName] = type;
                return type;
            }
        }

        return null;
    }

    /// <summary>Depth-first, pre-order search for a descendant by name; the parent itself is never compared.</summary>
    public static Node? DFSFindObject(Placement parent, string name)
    {
        // A stack, not recursion: a script can build a tree deeper than the call stack.
        var stack = new Stack<Node>();
        for (var i = parent.Node.ChildCount - 1; i >= 0; i--)
        {
            stack.Push(parent.Node.GetChild(i));
        }

        while (stack.Count > 0)
        {
            var node = stack.Pop();
            if (node.Name == name)
            {
                return node;
            }

            for (var i = node.ChildCount - 1; i >= 0; i--)
            {
                stack.Push(node.GetChild(i));
            }
        }

        return null;
    }

    /// <summary>Destroys every child of the node at the end of the frame.</summary>
    public static void DestroyNodeChildren(Node go)
    {
        foreach (var child in go.Children.ToArray())
        {
            child.Destroy();
        }
    }
}
