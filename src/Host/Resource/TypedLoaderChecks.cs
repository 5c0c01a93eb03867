namespace Vortel;

/// <summary>Reports an asset of another kind than a typed loader hands out.</summary>
internal static class TypedLoaderChecks
{
    public static void ReportWrongType<T>(AbstractResourceLoader loader, object? obj)
    {
        if (obj is not null && obj is not T)
        {
            Log.Error("[{0}]{1} is a {2}, not a {3}", loader.GetType().Name, loader.Url, obj.GetType().Name, typeof(T).Name);
        }
    }
}
