using System.Text;
using KeraLua;
using CFunction = KeraLua.LuaFunction;
using KLua = KeraLua.Lua;

namespace Platform.Lua;

public sealed partial class LuaHost
{
    // ---- calls into Lua ----

    /// <summary>Calls a Lua function; Lua errors come back as <see cref="LuaScriptException"/>.</summary>
    public object?[] Call(LuaFunction function, object?[] args)
    {
        AssertMainThread();
        var L = _current;
        var top = L.GetTop();
        if (!L.CheckStack(args.Length + 4))
        {
            throw new LuaScriptException("Lua stack overflow (too many arguments).");
        }

        L.RawGetInteger(LuaRegistry.Index, function.CheckedReference());
        try
        {
            foreach (var a in args)
            {
                Push(L, a);
            }
        }
        catch
        {
            L.SetTop(top);
            throw;
        }

        return PCallCollect(L, top, args.Length);
    }

    /// <summary>Calls a Lua function with two or three arguments and drops its results (no allocation).</summary>
    public void Invoke(LuaFunction function, object? a0, object? a1) => Invoke(function, 2, a0, a1, null);

    public void Invoke(LuaFunction function, object? a0, object? a1, object? a2) => Invoke(function, 3, a0, a1, a2);

    private void Invoke(LuaFunction function, int n, object? a0, object? a1, object? a2)
    {
        AssertMainThread();
        var L = _current;
        var top = L.GetTop();

        // Lua keeps at least 20 free slots for the host; five values need no stack check.
        var traced = _callDepth == 0;
        if (traced)
        {
            L.RawGetInteger(LuaRegistry.Index, _messageHandlerRef);
        }

        L.RawGetInteger(LuaRegistry.Index, function.CheckedReference());
        try
        {
            PushArgument(L, a0);
            PushArgument(L, a1);
            if (n == 3)
            {
                PushArgument(L, a2);
            }
        }
        catch
        {
            L.SetTop(top);
            throw;
        }

        // The handler sits below the function (a relative index is fine for pcall).
        var status = RunProtected(L, n, 0, traced ? -(n + 2) : 0);
        if (status != LuaStatus.OK)
        {
            // pcall leaves only the error object where the function and its arguments were.
            var error = TakeError(L, -1);
            L.SetTop(top);
            throw error;
        }

        L.SetTop(top);
    }

    private void PushArgument(KLua L, object? value)
    {
        if (value is LuaRef r)
        {
            L.RawGetInteger(LuaRegistry.Index, r.CheckedReference());
        }
        else
        {
            Push(L, value);
        }
    }

    /// <summary>
    /// Every call from the host into Lua goes through here: the call is protected, the budget is
    /// armed when it is the outermost one, and while it runs Lua may fail an allocation (the
    /// error lands in this pcall, not across C# frames).
    /// </summary>
    internal LuaStatus RunProtected(KLua L, int nargs, int nresults, int handler)
    {
        var outer = _callDepth == 0;
        if (outer)
        {
            BeginCall();
        }

        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = true;
        _callDepth++;
        try
        {
            return L.PCall(nargs, nresults, handler);
        }
        finally
        {
            _callDepth--;
            _luaOnTop = wasLuaOnTop;
            if (outer)
            {
                EndCall();
            }
        }
    }

    private object?[] PCallCollect(KLua L, int top, int nargs)
    {
        var handler = _callDepth == 0 ? InsertMessageHandler(L, nargs) : 0;
        var resultsFrom = handler > 0 ? handler : top;
        var status = RunProtected(L, nargs, -1, handler);
        if (status != LuaStatus.OK)
        {
            var error = TakeError(L, -1);
            L.SetTop(top);
            throw error;
        }

        var n = L.GetTop() - resultsFrom;
        if (n == 0)
        {
            L.SetTop(top);
            return [];
        }

        var results = new object?[n];
        for (var i = 0; i < n; i++)
        {
            results[i] = ToObject(L, resultsFrom + 1 + i);
        }

        L.SetTop(top);
        return results;
    }

    /// <summary>
    /// Puts the traceback-capturing message handler below the function; returns its index. Only
    /// the outermost call from the host takes a traceback: a nested error is raised again by the
    /// outer call, and a script that catches many errors should not pay for stacks nobody reads.
    /// </summary>
    private int InsertMessageHandler(KLua L, int nargs)
    {
        L.RawGetInteger(LuaRegistry.Index, _messageHandlerRef);
        L.Insert(-(nargs + 2));
        return L.GetTop() - nargs - 1;
    }

    /// <summary>The exception for the error object at the index; the object itself travels with it unchanged.</summary>
    private LuaScriptException TakeError(KLua L, int index)
    {
        var message = ErrorText(L, index);
        if (L.Type(index) == LuaType.Nil)
        {
            return new LuaScriptException(message, TakeTraceback()) { ErrorIsNil = true };
        }

        L.PushCopy(index);
        var value = new LuaValue(this, L.Ref(LuaRegistry.Index));
        return new LuaScriptException(message, TakeTraceback(), value);
    }

    private string? TakeTraceback()
    {
        var t = _lastTraceback;
        _lastTraceback = null;
        return t;
    }

    // Runs inside Lua when a host call fails: keeps Lua's stack for the exception, returns the error as it is.
    private int CaptureTraceback(IntPtr ptr)
    {
        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = false;
        try
        {
            var L = StateOf(ptr);
            L.Traceback(L, ErrorText(L, 1), 1);
            _lastTraceback = L.ToString(-1, false);
            L.Pop(1);
        }
        catch
        {
            _lastTraceback = null;
        }
        finally
        {
            _luaOnTop = wasLuaOnTop;
        }

        return 1;
    }

    private static string ErrorText(KLua L, int index) => L.Type(index) switch
    {
        LuaType.String or LuaType.Number => Text.Lossy(L, index),
        LuaType.Nil => "(error object is nil)",
        var t => $"(error object is a {t.ToString().ToLowerInvariant()} value)",
    };

    // ---- functions Lua calls ----

    /// <summary>Keeps a delegate handed to native code alive for the state's lifetime.</summary>
    internal CFunction Keep(CFunction function)
    {
        _keepAlive.Add(function);
        return function;
    }

    /// <summary>
    /// Runs the body of a host function called from Lua. Whatever it throws is turned into
    /// (false, error value[, nested]) for the Lua wrapper; nothing escapes to native code. The
    /// body works on the state it was called on (a coroutine's, if so), and the host's idea of
    /// the current state is restored however it ends.
    /// </summary>
    internal int Guarded(IntPtr ptr, Func<KLua, int> body)
    {
        KLua L;
        try
        {
            L = StateOf(ptr);
        }
        catch
        {
            return 0;
        }

        var previous = _current;
        var wasLuaOnTop = _luaOnTop;
        var previousHost = _calling;
        _current = L;
        _luaOnTop = false;
        _calling = this;
        try
        {
            if (Environment.CurrentManagedThreadId != _threadId)
            {
                throw new InvalidOperationException("The Lua state was entered from a thread that does not own it.");
            }

            return body(L);
        }
        catch (Exception e)
        {
            return PushFailure(L, e);
        }
        finally
        {
            _current = previous;
            _luaOnTop = wasLuaOnTop;
            _calling = previousHost;
        }
    }

    private int PushFailure(KLua L, Exception e)
    {
        try
        {
            while (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
            {
                e = inner;
            }

            L.SetTop(0);
            L.PushBoolean(false);
            if (e is LuaScriptException { ErrorValue: { } value } && value.Host == this && !value.IsReleased)
            {
                // A Lua error coming back through the host: raise the very same value again.
                L.RawGetInteger(LuaRegistry.Index, value.Reference);
                value.Dispose();
                L.PushBoolean(true);
                return 3;
            }

            if (e is LuaScriptException { ErrorIsNil: true })
            {
                L.PushNil();
                L.PushBoolean(true);
                return 3;
            }

            L.PushString(e.Message);
            if (e is LuaScriptException)
            {
                // Already positioned by Lua: raise it as it stands.
                L.PushBoolean(true);
                return 3;
            }

            return 2;
        }
        catch
        {
            return 0;
        }
    }

    private KLua StateOf(IntPtr ptr)
    {
        if (ptr == _mainPtr)
        {
            return _main;
        }

        if (_threads.TryGetValue(ptr, out var known))
        {
            return known;
        }

        if (_threads.Count > 256)
        {
            _threads.Clear();
        }

        var state = KLua.FromIntPtr(ptr);
        state.Encoding = Encoding.UTF8;
        _threads[ptr] = state;
        return state;
    }

    /// <summary>Pushes a host function wrapped by the Lua error check.</summary>
    /// <param name="nargs">Exact argument count the wrapper passes on (missing ones as nil), or -1 for any.</param>
    /// <param name="nres">Exact result count on success (0 or 1), or -1 for any.</param>
    internal void PushWrapped(KLua L, CFunction function, int nargs = -1, int nres = -1)
    {
        var top = L.GetTop();
        L.RawGetInteger(LuaRegistry.Index, _wrapRef);
        L.PushCFunction(function);
        L.PushInteger(nargs);
        L.PushInteger(nres);
        if (RunProtected(L, 3, 1, 0) != LuaStatus.OK)
        {
            var message = ErrorText(L, -1);
            L.SetTop(top);
            throw new LuaScriptException("Wrapping a host function failed: " + message);
        }
    }

    // print: the text goes to the sink; never raises.
    private int PrintFromLua(IntPtr ptr)
    {
        try
        {
            var L = StateOf(ptr);
            PrintSink(Text.ForLog(L, 1));
        }
        catch
        {
            // Printing never breaks a script.
        }

        return 0;
    }

    // Makes a zero-sized userdata with the given metatable (class and namespace objects).
    private int NewProxy(IntPtr ptr)
    {
        var wasLuaOnTop = _luaOnTop;
        _luaOnTop = false;
        try
        {
            var L = StateOf(ptr);
            L.NewUserData(0);
            L.PushCopy(1);
            L.SetMetaTable(-2);
            return 1;
        }
        catch
        {
            return 0;
        }
        finally
        {
            _luaOnTop = wasLuaOnTop;
        }
    }

    private int HelperRef(string name)
    {
        _main.RawGetInteger(LuaRegistry.Index, _helpersRef);
        _main.PushString(name);
        _main.RawGet(-2);
        var r = _main.Ref(LuaRegistry.Index);
        _main.Pop(1);
        return r;
    }
}
