using System.Reflection;

namespace Platform.Lua;

/// <summary>
/// The typed call code of one overload, accessor or field, built only once the member proves hot and
/// then off the calling thread. Until it is ready, calls take the general path (same conversions,
/// same errors), so a script that touches a member once or twice at start-up pays no compile.
/// </summary>
internal sealed class HotThunk(MemberInfo member, string name, bool setter = false)
{
    /// <summary>Calls through the general path before the typed code is asked for.</summary>
    internal const int HotAfter = 3;

    private static int s_pending;

    private Thunk? _thunk;
    private int _calls;

    /// <summary>Typed call codes asked for and not yet built (benchmarks wait for none).</summary>
    public static int Pending => Volatile.Read(ref s_pending);

    /// <summary>The typed code, or null while the general path should be used.</summary>
    public Thunk? Get()
    {
        var thunk = Volatile.Read(ref _thunk);
        if (thunk is not null || Interlocked.Increment(ref _calls) != HotAfter)
        {
            return thunk;
        }

        Interlocked.Increment(ref s_pending);
        ThreadPool.UnsafeQueueUserWorkItem(static self => self.Build(), this, preferLocal: false);
        return null;
    }

    private void Build()
    {
        try
        {
            var thunk = member is FieldInfo field ? FastCall.BuildField(field, setter, name) : FastCall.Build((MethodBase)member, name);
            Volatile.Write(ref _thunk, thunk);
        }
        catch (Exception)
        {
            // A signature the typed code cannot express keeps the general path, which reads the same.
        }
        finally
        {
            Interlocked.Decrement(ref s_pending);
        }
    }
}
