using System.Diagnostics;

namespace Platform.Lua;

/// <summary>
/// One background thread for every Lua state of the process: a few times per budget check it
/// looks at each state's running call and, when the call or its frame is past its time, has the
/// state hook its Lua threads. Scripts pay nothing until then. A state leaves the list when it
/// is disposed.
/// </summary>
internal static class LuaWatchdog
{
    /// <summary>How often the watchdog looks: a budget fires at most this late.</summary>
    public static readonly TimeSpan Period = TimeSpan.FromMilliseconds(5);

    private static readonly List<WeakReference<LuaHost>> Hosts = [];
    private static readonly AutoResetEvent Wake = new(false);
    private static Thread? _thread;

    public static void Watch(LuaHost host)
    {
        lock (Hosts)
        {
            Hosts.Add(new WeakReference<LuaHost>(host));
            if (_thread is null)
            {
                _thread = new Thread(Run) { IsBackground = true, Name = "Lua watchdog" };
                _thread.Start();
            }
        }

        Wake.Set();
    }

    public static void Forget(LuaHost host)
    {
        lock (Hosts)
        {
            Hosts.RemoveAll(w => !w.TryGetTarget(out var h) || h == host);
        }
    }

    private static void Run()
    {
        var snapshot = new List<LuaHost>();
        while (true)
        {
            bool any;
            lock (Hosts)
            {
                any = Hosts.Count > 0;
            }

            if (!any)
            {
                Wake.WaitOne();
                continue;
            }

            Thread.Sleep(Period);
            lock (Hosts)
            {
                for (var i = Hosts.Count - 1; i >= 0; i--)
                {
                    if (Hosts[i].TryGetTarget(out var h))
                    {
                        snapshot.Add(h);
                    }
                    else
                    {
                        Hosts.RemoveAt(i);
                    }
                }
            }

            var now = Stopwatch.GetTimestamp();
            foreach (var h in snapshot)
            {
                try
                {
                    h.Poll(now);
                }
                catch
                {
                    // One state's trouble never stops the watch over the others.
                }
            }

            // Held only while polled, so a state nobody disposed can still be collected.
            snapshot.Clear();
        }
    }
}
