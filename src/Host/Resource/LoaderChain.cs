namespace Vortel;

/// <summary>A loader with everything it waits on, directly or further down.</summary>
public static class LoaderChain
{
    /// <summary>
    /// The first loader of the chain that completed in error, or null: a load waiting on it
    /// cannot succeed, even while other parts are still running.
    /// </summary>
    public static AbstractResourceLoader? FailedPart(AbstractResourceLoader root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var seen = new HashSet<AbstractResourceLoader>(ReferenceEqualityComparer.Instance) { root };
        var queue = new Queue<AbstractResourceLoader>();
        queue.Enqueue(root);
        while (queue.TryDequeue(out var loader))
        {
            if (loader.IsCompleted && loader.IsError)
            {
                return loader;
            }

            foreach (var part in loader.WaitsOn)
            {
                if (seen.Add(part))
                {
                    queue.Enqueue(part);
                }
            }
        }

        return null;
    }
}
