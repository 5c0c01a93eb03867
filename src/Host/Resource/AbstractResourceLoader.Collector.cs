using System.Collections;
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Vortel;

/// <summary>The collector: released loaders wait for their dispose time and are disposed in batches.</summary>
public abstract partial class AbstractResourceLoader : IAsyncObject
{
    /// <summary>Loaders whose count fell to zero, with the frame time of that moment.</summary>
    public static Dictionary<AbstractResourceLoader, float> UnUsesLoaders => S.UnUsesLoaders;

    /// <summary>Scratch list of one collection pass.</summary>
    public static List<AbstractResourceLoader> CacheLoaderToRemoveFromUnUsed => S.CacheLoaderToRemoveFromUnUsed;

    /// <summary>1 s inside the editor, 5 s in a development build, 10 s in a release build.</summary>
    public static float GcIntervalTime
    {
        get
        {
            var app = Engine.Current.App;
            return app.IsEditor ? 1f : app.IsDevelopmentBuild ? 5f : 10f;
        }
    }

    /// <summary>Called every frame by the resource module.</summary>
    public static void CheckGcCollect()
    {
        var now = FrameTime;
        if (S.LastGcTime < 0 || now - S.LastGcTime >= GcIntervalTime)
        {
            DoGarbageCollect();
            S.LastGcTime = now;
        }
    }

    /// <summary>One collection pass: disposes every loader that has waited long enough.</summary>
    public static void DoGarbageCollect()
    {
        // Loaders hold only what they need directly, so disposing one can release the next link of
        // a chain: the pass goes on until nothing it freed left another one due.
        var now = FrameTime;
        while (CollectDue(now) > 0)
        {
        }
    }

    private static int CollectDue(float now)
    {
        foreach (var (loader, time) in UnUsesLoaders)
        {
            if (now - time >= LoaderDisposeTime)
            {
                CacheLoaderToRemoveFromUnUsed.Add(loader);
            }
        }

        var due = CacheLoaderToRemoveFromUnUsed.Count;
        for (var i = CacheLoaderToRemoveFromUnUsed.Count - 1; i >= 0; i--)
        {
            var loader = CacheLoaderToRemoveFromUnUsed[i];
            try
            {
                UnUsesLoaders.Remove(loader);
                CacheLoaderToRemoveFromUnUsed.RemoveAt(i);
                loader.Dispose();
            }
            catch (Exception e)
            {
                Log.LogException(e);
            }
        }

        if (CacheLoaderToRemoveFromUnUsed.Count > 0)
        {
            Log.Error("[DoGarbageCollect]CacheLoaderToRemoveFromUnUsed muse be empty!!");
            return 0;
        }

        return due;
    }

    /// <summary>Gives back one reference; then, with gcNow, runs one collection pass at once.</summary>
    public virtual void Release(bool gcNow)
    {
        Release();
        if (gcNow)
        {
            DoGarbageCollect();
        }
    }

    /// <summary>Gives back one reference; at zero the loader waits for the next collection pass.</summary>
    public virtual void Release()
    {
        if (IsReadyDisposed && IsDevelop)
        {
            Log.Warning("[{0}]Too many dipose! {1}, Count: {2}", GetType().Name, Url, RefCount);
        }

        RefCount--;
        if (RefCount > 0)
        {
            return;
        }

        var develop = IsDevelop;
        if (develop)
        {
            if (RefCount < 0)
            {
                Log.Error("[{3}]RefCount< 0, {0} : {1}, NowRefCount: {2}, Will be fix to 0", GetType().Name, Url, RefCount, GetType());
                RefCount = 0;
            }

            if (UnUsesLoaders.ContainsKey(this))
            {
                Log.Error("[{1}]UnUsesLoader exists: {0}", this, GetType());
            }
        }

        // A loader already disposed (forced) is not queued again, so it is never freed twice.
        if (!_isDisposed)
        {
            UnUsesLoaders[this] = FrameTime;
        }

        IsReadyDisposed = true;
        OnReadyDisposed();
    }

    protected virtual void OnReadyDisposed()
    {
    }

    protected virtual void DoDispose()
    {
    }

    /// <summary>Disposes now, whoever still holds the loader (not while the application quits).</summary>
    public virtual void ForceDispose()
    {
        if (_isQuitApplication)
        {
            return;
        }

        if (RefCount != 1)
        {
            Log.Warning("[ForceDisose]Use force dispose to dispose loader, recommend this loader RefCount == 1");
        }

        UnUsesLoaders.Remove(this);
        Dispose();
    }

    private void Dispose()
    {
        if (_isDisposed)
        {
            return;
        }

        _isDisposed = true;
        DisposeEvent?.Invoke();
        if (!IsForceNew && !_isEvicted)
        {
            var dict = GetTypeDict(GetType());
            if (dict.TryGetValue(Url, out var pooled) && pooled == this)
            {
                dict.Remove(Url);
            }
            else
            {
                Log.Warning("[{0}:Dispose]No Url: {1}, Cur RefCount: {2}", GetType().Name, Url, RefCount);
            }
        }

        if (IsCompleted)
        {
            DoDispose();
        }
    }
}
