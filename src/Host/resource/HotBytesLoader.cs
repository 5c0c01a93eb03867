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

    private IEnumerator CoLoad(string url)
    {
        var sync = _loaderMode == LoaderMode.Sync;
        var where = sync
            ? VResourceModule.ResolveForRead(url, out _fullUrl)
            : VResourceModule.GetResourceFullPath(url, true, out _fullUrl, true);
        Where = where;
        if (where == GetResourceFullPathType.Invalid)
        {
            OnFinish(null);
            yield break;
        }

        if (sync)
        {
            try
            {
                Bytes = where == GetResourceFullPathType.InDocument || !VResourceModule.ReadsPackageArchive
                    ? VResourceModule.ReadAllBytes(_fullUrl!)
                    : VResourceModule.ReadStreamingAssets(url);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException && where == GetResourceFullPathType.InApp)
            {
                // Not in the package: what the lookup reports for a missing file.
                VResourceModule.NotFound(url);
                Where = GetResourceFullPathType.Invalid;
                Bytes = null;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                // Found a moment ago, unreadable now (removed, no permission, a damaged entry of the
                // package archive): fail like a missing file.
                Log.Error("[HotBytesLoader]Error Read File: {0}, {1}", _fullUrl!, e.Message);
                Bytes = null;
            }

            OnFinish(Bytes);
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
