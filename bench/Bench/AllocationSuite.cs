using System.Diagnostics.Tracing;
using System.Globalization;
using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel.UI;

namespace Bench;

/// <summary>
/// Managed bytes allocated per frame in steady state, from the runtime's own counters, while the real
/// game shows "Upgrade", "Home", "Main" (the themes), "Stages" and a stage in play on the headless host (built content, real scripts). Each
/// window is measured with the frame's logic only and with drawing every frame (as the window host
/// does). Target: 0 bytes a frame.
/// `dotnet run -c Release --project bench/Bench -- alloc [frames] [--types]`
/// </summary>
public static class AllocationSuite
{
    public static int Run(string[] args)
    {
        var frames = args.FirstOrDefault(a => int.TryParse(a, out _)) is { } f ? int.Parse(f, CultureInfo.InvariantCulture) : 600;
        var types = args.Contains("--types");
        var root = Directory.CreateTempSubdirectory("alloc-bench-").FullName;
        try
        {
            var baseDir = AppContext.BaseDirectory;
            var app = new ApplicationInfo
            {
                Platform = RuntimePlatform.LinuxPlayer,
                DataPath = baseDir,
                StreamingAssetsPath = Path.Combine(baseDir, "StreamingAssets"),
                PersistentDataPath = Path.Combine(root, "persistent"),
                TemporaryCachePath = Path.Combine(root, "cache"),
            };
            Directory.CreateDirectory(app.PersistentDataPath);
            Directory.CreateDirectory(app.TemporaryCachePath);
            using var host = new HeadlessHost(app);
            host.Engine.Log.Console = null;
            host.Engine.Resources.Folder = Path.Combine(baseDir, "Resources");
            new Node("Game").AddBehaviour<Game>();

            // Past start-up, the background load, the first collection passes and tiered JIT.
            if (!StepUntil(host, () => UIModule.HasInstance && UIModule.Instance.IsOpen("Upgrade"), 600))
            {
                Console.Error.WriteLine("\"Upgrade\" did not open.");
                return 1;
            }

            host.Step(1200, host.FixedDelta);
            Console.WriteLine($"Managed allocation per frame, steady state, {frames} frames each (target 0 B):");
            var ok = Measure(host, "Upgrade", frames, types);

            // Each window as the player reaches it: the previous one closed, the next opened.
            var next = new (string Window, string Line, object[] Args)[]
            {
                ("Home", "Home", []),
                ("Main", "Main (themes)", []),
                ("Stages", "Stages", [1]),
                ("Stage", "Stage in play", [1, 1]),
            };
            var previous = "Upgrade";
            foreach (var (window, line, openArgs) in next)
            {
                UIModule.Instance.CloseWindow(previous);
                UIModule.Instance.OpenWindow(window, openArgs);
                if (!StepUntil(host, () => UIModule.Instance.IsOpen(window), 600))
                {
                    Console.Error.WriteLine($"\"{window}\" did not open.");
                    return 1;
                }

                host.Step(1200, host.FixedDelta);
                ok &= Measure(host, line, frames, types);
                previous = window;
            }

            return ok ? 0 : 1;
        }
        finally
        {
            // The host's end has stopped the SDK threads, so nothing writes here any more.
            Directory.Delete(root, true);
        }
    }

    private static bool StepUntil(HeadlessHost host, Func<bool> done, int max)
    {
        for (var i = 0; i < max && !done(); i++)
        {
            Thread.Sleep(1);
            host.Step(1, host.FixedDelta);
        }

        return done();
    }

    private static bool Measure(HeadlessHost host, string window, int frames, bool types)
    {
        var ok = true;
        foreach (var draw in new[] { false, true })
        {
            host.DrawEveryFrame = draw;

            // Drawing code runs first here: give it the same warm-up as the logic (tiered JIT).
            host.Step(draw ? 1200 : 120, host.FixedDelta);

            // Script calls move to their typed code once a worker has built it.
            while (Platform.Lua.HotThunk.Pending > 0)
            {
                Thread.Sleep(1);
            }

            using var listener = types ? new AllocationListener() : null;
            var thread = GC.GetAllocatedBytesForCurrentThread();
            var all = GC.GetTotalAllocatedBytes(true);
            var gcs = GC.CollectionCount(0);
            host.Step(frames, host.FixedDelta);
            var perThread = (GC.GetAllocatedBytesForCurrentThread() - thread) / (double)frames;
            var perProcess = (GC.GetTotalAllocatedBytes(true) - all) / (double)frames;
            var collections = GC.CollectionCount(0) - gcs;
            Console.WriteLine($"  {window,-14} {(draw ? "logic + drawing" : "logic only     ")}: {perThread,9:F1} B/frame on the main thread, {perProcess,9:F1} B/frame in the process, {collections} gen-0 collections {(perThread == 0 ? "met" : "NOT met")}");
            ok &= perThread == 0;
            listener?.Print();
        }

        host.DrawEveryFrame = false;
        return ok;
    }

    // The runtime samples an allocation about every 100 KB; the sampled types show where the bytes go.
    private sealed class AllocationListener : EventListener
    {
        private readonly Dictionary<string, long> _bytes = [];

        public void Print()
        {
            foreach (var (type, bytes) in _bytes.OrderByDescending(p => p.Value).Take(15))
            {
                Console.WriteLine($"      ~{bytes / 1024,6} KB sampled  {type}{Owners(type)}");
            }
        }

        // Compiler-made types (closures, iterators) are named without their class: list the candidates.
        private static string Owners(string type)
        {
            if (!type.StartsWith('<'))
            {
                return string.Empty;
            }

            var owners = AppDomain.CurrentDomain.GetAssemblies()
                .Where(a => !a.IsDynamic)
                .SelectMany(a =>
                {
                    try
                    {
                        return a.GetTypes();
                    }
                    catch (System.Reflection.ReflectionTypeLoadException e)
                    {
                        return e.Types.OfType<Type>().ToArray();
                    }
                })
                .Where(t => t.Name == type && t.DeclaringType is not null)
                .Select(t => t.DeclaringType!.FullName)
                .Take(6);
            return " in " + string.Join(" or ", owners);
        }

        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            if (e.EventName is not "GCAllocationTick_V4" || e.Payload is null)
            {
                return;
            }

            var name = e.PayloadNames!.IndexOf("TypeName") is var i and >= 0 ? e.Payload[i] as string ?? "?" : "?";
            var amount = e.PayloadNames.IndexOf("AllocationAmount64") is var j and >= 0 ? Convert.ToInt64(e.Payload[j], CultureInfo.InvariantCulture) : 0;
            lock (_bytes)
            {
                _bytes[name] = _bytes.GetValueOrDefault(name) + amount;
            }
        }
    }
}
