/*
 * Frees and compares the registry references through which host wrappers hold Lua values. Unref
 * releases a slot at once on the host's thread; a call from another thread queues it in
 * _pendingUnrefs, which DrainUnrefs empties later. The comparisons push the referenced values and
 * pop them again.
 */
using KeraLua;

namespace Platform.Lua;

public sealed partial class LuaHost
{
    // ---- references ----

    internal void QueueUnref(int reference) => _pendingUnrefs.Enqueue(reference);

    internal void Unref(int reference)
    {
        if (_disposed)
        {
            return;
        }

        if (Environment.CurrentManagedThreadId != _threadId)
        {
            _pendingUnrefs.Enqueue(reference);
            return;
        }

        _current.Unref(LuaRegistry.Index, reference);
    }

    /// <summary>
    /// Touches _current without checking the thread, so the caller must already be on the host's
    /// thread.
    /// </summary>
    private void DrainUnrefs()
    {
        while (_pendingUnrefs.TryDequeue(out var r))
        {
            _current.Unref(LuaRegistry.Index, r);
        }
    }

    internal bool RawEquals(LuaRef a, LuaRef b)
    {
        if (ReferenceEquals(a, b))
        {
            return true;
        }

        if (a.IsReleased || b.IsReleased || a.Host != b.Host)
        {
            return false;
        }

        AssertMainThread();
        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, a.Reference);
        L.RawGetInteger(LuaRegistry.Index, b.Reference);
        var same = L.RawEqual(-1, -2);
        L.Pop(2);
        return same;
    }

    /// <summary>
    /// CreateCallback uses this address in its cache key; a released reference, another thread or a
    /// disposed host yields zero instead of an exception.
    /// </summary>
    internal IntPtr PointerOf(LuaRef r)
    {
        if (r.IsReleased || Environment.CurrentManagedThreadId != _threadId || _disposed)
        {
            return IntPtr.Zero;
        }

        var L = _current;
        L.RawGetInteger(LuaRegistry.Index, r.Reference);
        var p = L.ToPointer(-1);
        L.Pop(1);
        return p;
    }
}
