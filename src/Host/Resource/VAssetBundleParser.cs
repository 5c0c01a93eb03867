/*
 * Creates an engine bundle from bytes, with all the work started by the constructor: optional
 * filter, then creation according to Mode. Sync mode finishes inside the constructor, while Async
 * mode leaves a coroutine polling the request. Both paths meet in OnFinish, which stores the
 * bundle and either hands it to the callback or, after Dispose, unloads it. Mode, filter and
 * priority counter are shared per engine through HostState.
 */
using System.Collections;
using Platform.Engine;

namespace Vortel;

/// <summary>Turns a bundle's bytes into an engine bundle, synchronously or on a worker thread with rising priorities.</summary>
public class VAssetBundleParser
{
    private static ModuleState S => HostState.Of<ModuleState>();

    /// <summary>
    /// Set only in development builds; OnFinish reads it under the same condition.
    /// </summary>
    private readonly float _startTime;
    private readonly float _startFrameTime;

    public VAssetBundleParser(string relativePath, byte[] bytes, Action<AssetBundle?>? callback)
    {
        var engine = Engine.Current;
        if (engine.App.IsDevelopmentBuild)
        {
            _startTime = engine.Time.RealtimeSinceStartup;
        }

        // Assigned before creation because in Sync mode OnFinish invokes the callback before the
        // constructor returns, when the caller does not yet hold this parser.
        Callback = callback;
        RelativePath = relativePath;
        bytes = BundleBytesFilter is { } filter ? filter(relativePath, bytes) : DefaultParseAb(relativePath, bytes);
        switch (Mode)
        {
            case CAssetBundleParserMode.Sync:
                OnFinish(AssetBundle.LoadFromFileBytes(bytes, relativePath));
                break;
            case CAssetBundleParserMode.Async:
                _startFrameTime = engine.Time.Time;
                // The counter is shared by all parsers of the engine: the first async request gets
                // priority 1, the next 2.
                CreateRequest = AssetBundle.LoadFromFileBytesAsync(bytes, S.AutoPriority++, relativePath);
                VResourceModule.Instance.StartTask(CoWaitCreation());
                break;
            default:
                throw new InvalidOperationException("Error CAssetBundleParserMode: " + Mode);
        }
    }

    public static CAssetBundleParserMode Mode
    {
        get => S.Mode;
        set => S.Mode = value;
    }

    /// <summary>Applied to the bytes before creation; none is installed by the system.</summary>
    public static Func<string, byte[], byte[]>? BundleBytesFilter
    {
        get => S.BundleBytesFilter;
        set => S.BundleBytesFilter = value;
    }

    public bool IsDisposed { get; private set; }

    public bool UnloadAllAssets { get; private set; }

    public Action<AssetBundle?>? Callback { get; }

    public bool IsFinished { get; private set; }

    public AssetBundle? Bundle { get; private set; }

    public AssetBundleCreateRequest? CreateRequest { get; }

    public string RelativePath { get; }

    /// <summary>
    /// Without a request (Sync mode) progress has no steps: 0 until OnFinish, then 1.
    /// </summary>
    public float Progress => CreateRequest?.Progress ?? (IsFinished ? 1f : 0f);

    // The parser settings of one engine.
    private sealed class ModuleState
    {
        public int AutoPriority = 1;
        public CAssetBundleParserMode Mode = CAssetBundleParserMode.Sync;
        public Func<string, byte[], byte[]>? BundleBytesFilter;
    }

    private static byte[] DefaultParseAb(string relativePath, byte[] bytes) => bytes;

    private IEnumerator CoWaitCreation()
    {
        while (!CreateRequest!.IsDone)
        {
            yield return LoaderWait.Next(CreateRequest);
        }

        var engine = Engine.Current;
        var took = engine.Time.Time - _startFrameTime;
        if (engine.App.IsEditor && took > 5f)
        {
            Log.Warning("[CAssetBundlerParser]{0} 解压/读取Asset太久了! 花了{1}秒, 超过 {2}秒", RelativePath, took, 5);
        }

        OnFinish(CreateRequest.AssetBundle);
    }

    private void OnFinish(AssetBundle? bundle)
    {
        IsFinished = true;
        Bundle = bundle;
        // Disposed while the request was still running: the late bundle is unloaded with the flag
        // given to Dispose, and the callback is not invoked.
        if (IsDisposed)
        {
            bundle?.Unload(UnloadAllAssets);
        }
        else
        {
            Callback?.Invoke(bundle);
        }

        var engine = Engine.Current;
        if (engine.App.IsEditor && engine.App.IsDevelopmentBuild)
        {
            // Measured after the callback, so its running time counts towards the limit of 1
            // second in Async mode or 0.3 in Sync.
            var used = engine.Time.RealtimeSinceStartup - _startTime;
            if (used > (Mode == CAssetBundleParserMode.Async ? 1.0f : 0.3f))
            {
                Log.Warning("[VAssetBundleParser] Parse Too long time: {0},  used time: {1}", RelativePath, used);
            }
        }
    }

    public void Dispose(bool unloadAllAssets)
    {
        // Kept for a bundle that arrives later: while creation is pending Bundle is null, the next
        // line does nothing, and OnFinish does the unloading.
        UnloadAllAssets = unloadAllAssets;
        Bundle?.Unload(unloadAllAssets);
        IsDisposed = true;
    }
}
