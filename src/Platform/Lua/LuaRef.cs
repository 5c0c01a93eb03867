namespace Platform.Lua;

/// <summary>
/// A Lua value held by host code through a registry reference. The value stays alive while the
/// handle is not disposed; a handle dropped without <see cref="Dispose"/> is released by the
/// next collection tick (finalizers run on another thread and must not touch the state).
/// </summary>
public abstract class LuaRef : IDisposable
{
    private int _reference;

    private protected LuaRef(LuaHost host, int reference)
    {
        Host = host;
        _reference = reference;
    }

    ~LuaRef()
    {
        var r = _reference;
        if (r > 0)
        {
            Host.QueueUnref(r);
        }
    }

    public LuaHost Host { get; }

    /// <summary>The registry reference; 0 once released.</summary>
    public int Reference => _reference;

    public bool IsReleased => _reference <= 0;

    /// <summary>Releases the reference now (main thread).</summary>
    public void Dispose()
    {
        var r = _reference;
        if (r <= 0)
        {
            return;
        }

        _reference = 0;
        Host.Unref(r);
        GC.SuppressFinalize(this);
    }

    internal int CheckedReference()
    {
        if (_reference <= 0)
        {
            throw new ObjectDisposedException(GetType().Name, "This Lua value has been released.");
        }

        return _reference;
    }

    /// <summary>Same Lua value (raw identity), not merely the same handle.</summary>
    public override bool Equals(object? obj) => obj is LuaRef other && Host.RawEquals(this, other);

    public override int GetHashCode() => Host.PointerOf(this).GetHashCode();
}

/// <summary>A Lua table held by host code. Reads and writes are raw (no metamethods).</summary>
public sealed class LuaTable : LuaRef
{
    internal LuaTable(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    public object? this[string key]
    {
        get => Host.TableGet(this, key);
        set => Host.TableSet(this, key, value);
    }

    public object? this[long index]
    {
        get => Host.TableGet(this, index);
        set => Host.TableSet(this, index, value);
    }

    public object? Get(object key) => Host.TableGet(this, key);

    public void Set(object key, object? value) => Host.TableSet(this, key, value);

    /// <summary>The entry as a function, or null when it is missing or not a function.</summary>
    public LuaFunction? GetFunction(string key) => Host.TableGet(this, key) as LuaFunction;

    /// <summary>The border of the sequence part (the raw length operator).</summary>
    public long Length => Host.TableLength(this);

    /// <summary>A snapshot of every entry (raw traversal).</summary>
    public List<KeyValuePair<object, object?>> Entries() => Host.TableEntries(this);

    public override string ToString() => "LuaTable#" + Reference;
}

/// <summary>A Lua function held by host code.</summary>
public sealed class LuaFunction : LuaRef
{
    internal LuaFunction(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    /// <summary>Calls the function; a Lua error becomes a <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(params object?[] args) => Host.Call(this, args);

    /// <summary>Calls the function and returns its first result (or null).</summary>
    public object? CallFirst(params object?[] args)
    {
        var r = Host.Call(this, args);
        return r.Length > 0 ? r[0] : null;
    }

    public override string ToString() => "LuaFunction#" + Reference;
}

/// <summary>Any Lua value held by host code, for example the userdata of a host object pushed often.</summary>
public sealed class LuaValue : LuaRef
{
    internal LuaValue(LuaHost host, int reference)
        : base(host, reference)
    {
    }

    public override string ToString() => "LuaValue#" + Reference;
}
