namespace GameTool.Generate;

/// <summary>The assets the content build makes itself (pictures and sounds), by content path.</summary>
internal static class GeneratedContent
{
    public static IReadOnlyDictionary<string, byte[]> All()
    {
        var all = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        foreach (var (path, bytes) in ContentArt.All().Concat(ContentSounds.All()))
        {
            all.Add(path, bytes);
        }

        return all;
    }
}
