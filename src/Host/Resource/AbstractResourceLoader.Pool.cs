using System.Collections;
using System.Runtime.InteropServices;
using Platform.Engine;

namespace Vortel;

/// <summary>The pool: loaders shared per type and URL with a reference count, found or made by AutoNew, evicted when their result is gone.</summary>
public abstract partial class AbstractResourceLoader : IAsyncObject
{
    /// <summary>Every pooled loader (for inspection and tests).</summary>
    public static IEnumerable<AbstractResourceLoader> PooledLoaders => S.LoadersPool.Values.SelectMany(d => d.Values);

    public static int PooledCount => S.LoadersPool.Values.Sum(d => d.Count);

    /// <summary>The shared loader of type T for the URL (new or existing), holding one more reference.</summary>
    public static T AutoNew<T>(string url, LoaderDelgate? callback = null, bool forceCreateNew = false, params object?[] initArgs)
        where T : AbstractResourceLoader, new() => AutoNewCore<T>(url, callback, forceCreateNew, initArgs, null);

    /// <summary>As <see cref="AutoNew{T}(string, LoaderDelgate?, bool, object?[])"/> with the loader mode as the one initialisation argument; a pooled hit allocates nothing.</summary>
    public static T AutoNew<T>(string url, LoaderDelgate? callback, bool forceCreateNew, LoaderMode mode)
        where T : AbstractResourceLoader, new() => AutoNewCore<T>(url, callback, forceCreateNew, null, mode);

    // The one-argument lists of the two modes, shared: Init only reads its arguments.
    private static readonly object?[][] ModeArgs = [[LoaderMode.Async], [LoaderMode.Sync]];

    private static T AutoNewCore<T>(string url, LoaderDelgate? callback, bool forceCreateNew, object?[]? initArgs, LoaderMode? mode)
        where T : AbstractResourceLoader, new()
    {
        if (string.IsNullOrEmpty(url))
        {
            Log.Error("[{0}:AutoNew]url为空", typeof(T));
            url ??= string.Empty;
        }

        // One look-up of the engine's pool and one of the URL, a hit or a new entry alike.
        var state = S;
        var typeDict = PoolOf<T>(state);
        AbstractResourceLoader? found = null;
        T? created = null;
        if (!forceCreateNew)
        {
            ref var slot = ref CollectionsMarshal.GetValueRefOrAddDefault(typeDict, url, out var exists);
            if (!exists)
            {
                // Filled before anything else can touch the pool (Init below loads others).
                try
                {
                    slot = created = new T();
                }
                catch
                {
                    typeDict.Remove(url);
                    throw;
                }
            }
            else if (slot!._resultMayBeGone && IsGone(slot.ResultObject))
            {
                // A holder destroyed what this loader made (a destroyed window's copy): it must never
                // be handed out again, so the next caller gets a new loader.
                Evict(slot);
                created = new T();
                typeDict[url] = created;
            }
            else
            {
                found = slot;
            }
        }
        else
        {
            created = new T();
        }

        if (created is not null)
        {
            created.IsForceNew = forceCreateNew;
            created.Url = url;
            try
            {
                created.Init(url, initArgs ?? (mode is { } m ? ModeArgs[(int)m] : [null]));
            }
            catch (Exception e)
            {
                created.FailWith(e);
            }

            found = created;
        }
        else if (found!.RefCount < 0)
        {
            Log.Error("Error RefCount!");
        }

        var loader = (T)found;
        loader.RefCount++;
        if (loader.IsReadyDisposed && state.UnUsesLoaders.Remove(loader))
        {
            loader.Revive();
        }

        loader.AddCallback(callback);
        return loader;
    }

    public static Dictionary<string, AbstractResourceLoader> GetTypeDict(Type type) => GetTypeDict(S, type);

    // The pool of one loader type through a slot per type, without a look-up by type.
    private static Dictionary<string, AbstractResourceLoader> PoolOf<T>(ModuleState state)
        where T : AbstractResourceLoader
    {
        var slot = PoolSlot<T>.Index;
        var pools = state.PoolsBySlot;
        if (slot < pools.Length && pools[slot] is { } pool)
        {
            return pool;
        }

        if (slot >= pools.Length)
        {
            Array.Resize(ref state.PoolsBySlot, Math.Max(slot + 1, pools.Length * 2));
        }

        return state.PoolsBySlot[slot] = GetTypeDict(state, typeof(T));
    }

    private static int _poolSlots;

    private static class PoolSlot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _poolSlots) - 1;
    }

    private static Dictionary<string, AbstractResourceLoader> GetTypeDict(ModuleState state, Type type)
    {
        if (!state.LoadersPool.TryGetValue(type, out var dict))
        {
            dict = new Dictionary<string, AbstractResourceLoader>(StringComparer.Ordinal);
            state.LoadersPool[type] = dict;
        }

        return dict;
    }

    protected virtual void Revive() => IsReadyDisposed = false;

    /// <summary>
    /// Takes the loader out of the pool: the next load of its URL makes a new one, while this one
    /// stays usable by whoever holds it (a window being reloaded keeps its old copy until the new
    /// one is ready). A released one is disposed at once.
    /// </summary>
    internal void Evict()
    {
        Evict(this);
    }

    private static void Evict(AbstractResourceLoader loader)
    {
        var dict = GetTypeDict(loader.GetType());
        if (dict.TryGetValue(loader.Url, out var current) && ReferenceEquals(current, loader))
        {
            dict.Remove(loader.Url);
        }

        loader._isEvicted = true;

        if (loader.IsReadyDisposed && UnUsesLoaders.Remove(loader))
        {
            loader.Dispose();
        }
    }

    private static bool IsGone(object? result) =>
        result is Node { IsDestroyed: true } or NodeBehaviour { IsDestroyed: true } or EngineObject { IsDestroyed: true };
}
