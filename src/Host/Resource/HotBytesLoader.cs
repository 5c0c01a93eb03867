using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>
/// Reads the raw bytes of one resource file by its relative path, from wherever the path rules find
/// it (a downloaded copy first on a device): directly in Sync mode, through a web request in Async mode.
/// </summary>
public class HotBytesLoader : AbstractResourceLoader
{
    protected internal override IEnumerable<AbstractResourceLoader> WaitsOn => _wwwLoader is { } l ? [l] : [];

    private VWWWLoader? _wwwLoader;
    private LoaderMode _loaderMode;
    private string? _fullUrl;

    public byte[]? Bytes { get; set; }

    /// <summary>Which root the bytes were read from (a downloaded copy is <see cref="GetResourceFullPathType.InDocument"/>).</summary>
    public GetResourceFullPathType Where { get; private set; }

    public static HotBytesLoader Load(string path, LoaderMode loaderMode) => AutoNew<HotBytesLoader>(path, null, false, loaderMode);

    /// <summary>A loader of its own, not shared and not in the pool.</summary>
    public static HotBytesLoader ForceLoad(string path, LoaderMode loaderMode) => AutoNew<HotBytesLoader>(path, null, true, loaderMode);

    protected override void Init(string url, params object?[] args)
    {
        base.Init(url, args);
        _loaderMode = args.Length > 0 && args[0] is LoaderMode m ? m : LoaderMode.Async;
        StartLoadTask(CoLoad(url));
    }

    /// <summary>Whether a shared loader of the path is pooled now (whose bytes a caller can share).</summary>
    internal static bool IsPooled(string path) => GetTypeDict(typeof(HotBytesLoader)).ContainsKey(path);

    /// <summary>
    /// What a Sync-mode loader of the path would read, read without making one: the same lookups and
    /// the same log lines, a failure of the read itself reported as a loader's would be. Null when
    /// the file could not be read.
    /// </summary>
    internal static byte[]? ReadAtOnce(string path, out GetResourceFullPathType where)
    {
        try
        {
            return ReadSync(path, out where, out _);
        }
        catch (Exception e)
        {
            ReportWorkFailure(e);
            Log.Error("[{0}]Error Load {1}: {2}", nameof(HotBytesLoader), path, Describe(e));
            where = GetResourceFullPathType.Invalid;
            return null;
        }
    }

    private static byte[]? ReadSync(string url, out GetResourceFullPathType where, out string? fullUrl)
    {
        where = VResourceModule.ResolveForRead(url, out fullUrl);
        if (where == GetResourceFullPathType.Invalid)
        {
            return null;
        }

        try
        {
            return where == GetResourceFullPathType.InDocument || !VResourceModule.ReadsPackageArchive
                ? VResourceModule.ReadAllBytes(fullUrl!)
                : VResourceModule.ReadStreamingAssets(url);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && where == GetResourceFullPathType.InApp)
        {
            // Not in the package: what the lookup reports for a missing file.
            VResourceModule.NotFound(url);
            where = GetResourceFullPathType.Invalid;
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            // Found a moment ago, unreadable now (removed, no permission, a damaged entry of the
            // package archive): fail like a missing file.
            Log.Error("[HotBytesLoader]Error Read File: {0}, {1}", fullUrl!, e.Message);
            return null;
        }
    }

    private IEnumerator CoLoad(string url)
    {
        if (_loaderMode == LoaderMode.Sync)
        {
            // Where is known even when the read throws: the lookup comes first.
            GetResourceFullPathType where = default;
            try
            {
                Bytes = ReadSync(url, out where, out _fullUrl);
            }
            finally
            {
                Where = where;
            }

            OnFinish(Bytes);
            yield break;
        }

        var found = VResourceModule.GetResourceFullPath(url, true, out _fullUrl, true);
        Where = found;
        if (found == GetResourceFullPathType.Invalid)
        {
            OnFinish(null);
            yield break;
        }

        _wwwLoader = VWWWLoader.Load(_fullUrl!);
        while (!_wwwLoader.IsCompleted)
        {
            Progress = _wwwLoader.Progress;
            yield return LoaderWait.Next(_wwwLoader);
        }

        if (_wwwLoader.IsSuccess)
        {
            Bytes = _wwwLoader.Www?.Bytes;
        }
        else
        {
            Log.Error("[HotBytesLoader]Error Load WWW: {0}", url);
            Bytes = null;
        }

        OnFinish(Bytes);
    }

    protected override void DoDispose()
    {
        base.DoDispose();
        if (_wwwLoader is not null)
        {
            _wwwLoader.Release();
            _wwwLoader = null;
        }
    }
}
