/*
 * Builds a throwaway application folder with generated bundles and times the resource loaders on
 * it against plain dictionary lookups and file reads. Run writes the files, then calls PoolRatio
 * and GraphRatio, and turns their figures into the exit code. GraphRatio repeats LoadAll and
 * ReleaseAll, which must stay paired: a loader left unreleased would make later rounds cheaper and
 * show up in the final count. The loaders find their files through the application paths given to
 * the headless host, so the host has to exist before any load.
 */
using System.Diagnostics;
using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel;

namespace Bench;

/// <summary>
/// Resource loaders on the headless host, printing ratios in one run:
/// a pooled AutoNew + Release of an existing loader against one dictionary lookup (target at most 5x);
/// a 1000-bundle dependency graph loaded in Sync mode against raw reads of the same files, cold (the first load of the
/// process) and warm (after untimed rounds past tiered compilation; target at least 0.6x);
/// and what is left after every holder released and VResourceModule.Collect ran.
/// `dotnet run -c Release --project bench/Bench -- resource`
/// </summary>
public static class ResourceSuite
{
    private const int Bundles = 1000;

    private const int WarmupRounds = 30;

    private static readonly TimeSpan WarmupTime = TimeSpan.FromSeconds(2);

    public static int Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("resource-bench-").FullName;
        try
        {
            var app = new ApplicationInfo
            {
                Platform = RuntimePlatform.LinuxPlayer,
                StreamingAssetsPath = Path.Combine(root, "StreamingAssets"),
                PersistentDataPath = Path.Combine(root, "persistent"),
                DataPath = root,
            };
            Directory.CreateDirectory(app.PersistentDataPath);
            using var host = new HeadlessHost(app);
            host.Engine.Log.Console = null;
            var names = WriteGraph(app.StreamingAssetsPath);
            Directory.CreateDirectory(Path.Combine(app.StreamingAssetsPath, "Setting"));
            // The file PoolRatio loads; the path must match its url constant.
            File.WriteAllText(Path.Combine(app.StreamingAssetsPath, "Setting", "StageConfig.tsv"), "Id\nint\n1\n");
            if (args.Length > 0 && args[0] == "profile")
            {
                // Adds a breakdown by step and does not return, so the normal measurements still
                // follow, on code this has already warmed up.
                Profile(app.StreamingAssetsPath, names);
            }

            var pool = PoolRatio();
            // Comes after PoolRatio has released its holder, since the leftover count covers the
            // whole loader pool and not just this graph.
            var (ours, raw, left, bundlesLeft) = GraphRatio(host, app.StreamingAssetsPath, names);
            Console.WriteLine($"AutoNew+Release of a pooled loader vs one dictionary lookup: {pool:F2}x (target <= 5x)");
            // Here higher is better: raw reads of 35 ms against 50 ms for the loaders give 0.70x,
            // which meets the target.
            Console.WriteLine($"{Bundles}-bundle graph, Sync mode, warm: {ours * 1000:F1} ms; raw reads of the same files: {raw * 1000:F1} ms; raw/ours = {raw / ours:F2}x (target >= 0.6x) {(raw / ours >= 0.6 ? "met" : "NOT met")}");
            Console.WriteLine($"after release + Collect: {left} loaders in the pool, {bundlesLeft} content bundles loaded (the manifest archive stays by design)");
            // Success needs all four conditions, so a leaked loader fails the run even when both
            // speed targets are met.
            return pool <= 5 && raw / ours >= 0.6 && left == 0 && bundlesLeft == 0 ? 0 : 1;
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    // Each bundle depends on up to three earlier ones, so the graph is deep and shared.
    private static List<string> WriteGraph(string inApp)
    {
        // The folder goes with the LinuxPlayer platform set in Run. The manifest archive is
        // written into it under the name "Linux", and GraphRatio leaves that name out when it
        // counts leftovers.
        var folder = Path.Combine(inApp, "Bundles", "Linux");
        Directory.CreateDirectory(folder);
        // The fixed seed makes payload sizes and dependencies repeat from run to run, so results
        // can be compared.
        var random = new Random(7);
        var table = new Dictionary<string, AssetBundleManifest.BundleInfo>();
        var names = new List<string>();
        for (var i = 0; i < Bundles; i++)
        {
            // Spreads the bundles over ten folders: number 123 becomes group3/asset123.txt.bytes.
            var name = $"group{i % 10}/asset{i}.txt.bytes";
            var builder = new AssetBundleBuilder(name);
            // Between 1024 and 3071 bytes, as the upper bound of Next is exclusive.
            var payload = new byte[1024 + random.Next(2048)];
            random.NextBytes(payload);
            builder.AddAsset($"asset{i}.txt", TextAsset.TypeName, payload);
            // Up to three draws among earlier names, so the graph can't contain a cycle; repeated
            // draws collapse, and bundle 1 can only ever depend on bundle 0. Bundle 0 has nothing
            // to pick from and gets an empty list. ToList makes the draws happen once, now,
            // instead of again each time the sequence is read.
            var deps = i == 0 ? [] : Enumerable.Range(0, random.Next(4)).Select(_ => names[random.Next(i)]).Distinct().ToList();
            var bytes = builder.Build();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(folder, name))!);
            File.WriteAllBytes(Path.Combine(folder, name), bytes);
            // The hash is taken from the very bytes written to disk, so the manifest and the file
            // agree.
            table[name] = new AssetBundleManifest.BundleInfo { Hash = AssetBundleBuilder.Hash(bytes), Dependencies = deps };
            names.Add(name);
        }

        File.WriteAllBytes(Path.Combine(folder, "Linux"), AssetBundleBuilder.BuildManifest("Linux", new AssetBundleManifest(table)));
        return names;
    }

    private static void Profile(string inApp, List<string> names)
    {
        var folder = Path.Combine(inApp, "Bundles", "Linux");
        var files = names.Select(n => File.ReadAllBytes(Path.Combine(folder, n))).ToList();
        var paths = names.Select(n => Path.Combine(folder, n)).ToList();

        // The steps of a bundle load on their own, best of 15 passes over the 1000 files (bytes in
        // memory, so out of cache: "read + create" shows creation on freshly read bytes, as loaders do).
        var steps = new (string Name, Action Body)[]
        {
            ("read", () => paths.ForEach(p => VResourceModule.ReadAllBytes(p))),
            ("exists check", () => paths.ForEach(p => File.Exists(p))),
            ("zip directory", () => files.ForEach(b => ZipDirectory.TryRead(b))),
            ("index json", () => files.ForEach(b => AssetBundleIndex.Read(ZipDirectory.TryRead(b)!.Read(AssetBundleIndex.EntryName)))),
            ("create + unload", () => files.ForEach(b => AssetBundle.LoadFromMemory(b)!.Unload(true))),
            ("read + create + unload", () => paths.ForEach(p => AssetBundle.LoadFromMemory(VResourceModule.ReadAllBytes(p))!.Unload(true))),
        };
        // One bundle's creation with its bytes in cache, and what each layer allocates for one bundle.
        var best1 = double.MaxValue;
        // The same bytes are parsed 100,000 times per pass, and the fastest of five passes counts.
        for (var k = 0; k < 5; k++)
        {
            var watch = Stopwatch.StartNew();
            for (var i = 0; i < 100_000; i++)
            {
                AssetBundle.Parse(files[0], null, out _, false);
            }

            best1 = Math.Min(best1, watch.Elapsed.TotalNanoseconds / 100_000);
        }

        Console.WriteLine($"  creation of one bundle, bytes in cache: {best1:F0} ns");
        // A full load and collection beforehand, so that one-time allocations are not charged to
        // the load measured below and that load does not find a pooled loader.
        AssetBundleLoader.Load(names[0], null, LoaderMode.Sync).Release();
        VResourceModule.Collect();
        // The counter only grows, so differences between snapshots give the cost of each stage:
        // readings of 1000, 5000 and 15000 mean 4000 B for creation and 10000 B for the loader.
        // Bundle 0 has no dependencies, so no other bundle is mixed into the figure.
        var before = GC.GetAllocatedBytesForCurrentThread();
        AssetBundle.Parse(files[0], null, out _, false);
        var parsed = GC.GetAllocatedBytesForCurrentThread();
        var loader = AssetBundleLoader.Load(names[0], null, LoaderMode.Sync);
        var loaded = GC.GetAllocatedBytesForCurrentThread();
        loader.Release();
        VResourceModule.Collect();
        Console.WriteLine($"  allocated for one bundle of {files[0].Length} B: creation {parsed - before} B, whole loader {loaded - parsed} B");

        foreach (var (name, body) in steps)
        {
            var best = double.MaxValue;
            for (var k = 0; k < 15; k++)
            {
                var watch = Stopwatch.StartNew();
                body();
                best = Math.Min(best, watch.Elapsed.TotalMilliseconds);
            }

            Console.WriteLine($"  {name,-24} {best,6:F2} ms for {names.Count} bundles");
        }

        // Three passes over whole stages, printed one by one, so the effect of warming up stays
        // visible.
        for (var k = 0; k < 3; k++)
        {
            var sw = Stopwatch.StartNew();
            foreach (var n in names)
            {
                VResourceModule.GetResourceFullPath("Bundles/Linux/" + n, false, out _);
            }

            var resolve = sw.Elapsed.TotalMilliseconds;
            sw.Restart();
            // All bundles are kept until the time is read; unloading them falls before the next
            // Restart and is not counted.
            var bundles = files.Select(b => AssetBundle.LoadFromMemory(b)!).ToList();
            var create = sw.Elapsed.TotalMilliseconds;
            bundles.ForEach(b => b.Unload(true));
            sw.Restart();
            var bytes = names.Select(n => HotBytesLoader.Load("Bundles/Linux/" + n, LoaderMode.Sync)).ToList();
            var hot = sw.Elapsed.TotalMilliseconds;
            // Released before the clock restarts, so the next figure is the cost of Collect alone,
            // with a thousand unused loaders to deal with.
            bytes.ForEach(b => b.Release());
            sw.Restart();
            VResourceModule.Collect();
            var collect = sw.Elapsed.TotalMilliseconds;
            Console.WriteLine($"resolve {resolve:F1} ms, create {create:F1} ms, bytes loaders {hot:F1} ms, collect {collect:F1} ms");
        }
    }

    private static double PoolRatio()
    {
        const string url = "Setting/StageConfig.tsv";
        // Held through all the runs, so each Load in the loop finds this existing loader instead
        // of reading the file again.
        var holder = HotBytesLoader.Load(url, LoaderMode.Sync);
        var dict = new Dictionary<string, object>(StringComparer.Ordinal);
        // Gives the dictionary 201 entries once the url is added, rather than a single one.
        for (var i = 0; i < 200; i++)
        {
            dict["Setting/Table" + i + ".tsv"] = new object();
        }

        dict[url] = holder;
        const int n = 2_000_000;
        object? sink = null;

        // Runs of both sides alternate, so a change in the machine's load falls on both.
        var ours = new List<double>();
        var lookup = new List<double>();
        for (var run = 0; run < 9; run++)
        {
            var sw = Stopwatch.StartNew();
            for (var i = 0; i < n; i++)
            {
                // Load and Release are paired, so the loop leaves the loader's use as it found it.
                HotBytesLoader.Load(url, LoaderMode.Sync).Release();
            }

            ours.Add(sw.Elapsed.TotalSeconds);
            sw.Restart();
            for (var i = 0; i < n; i++)
            {
                dict.TryGetValue(url, out sink);
            }

            lookup.Add(sw.Elapsed.TotalSeconds);
        }

        // Uses the lookup result, so the compiler can't treat the lookups as dead code.
        GC.KeepAlive(sink);
        holder.Release();
        ours.Sort();
        lookup.Sort();
        // Median over median of nine runs, index 4 once sorted. Both sides do the same number of
        // operations, so the count cancels out: 0.12 s against 0.03 s is 4x.
        return ours[ours.Count / 2] / lookup[lookup.Count / 2];
    }

    private static (double Ours, double Raw, int Left, int BundlesLeft) GraphRatio(HeadlessHost host, string inApp, List<string> names)
    {
        var folder = Path.Combine(inApp, "Bundles", "Linux");
        var paths = names.Select(n => Path.Combine(folder, n)).ToList();
        void ReadRaw()
        {
            foreach (var path in paths)
            {
                GC.KeepAlive(File.ReadAllBytes(path));
            }
        }

        // Cold: the first load of the process (JIT included), against the first raw pass.
        var sw = Stopwatch.StartNew();
        ReadRaw();
        var rawCold = sw.Elapsed.TotalSeconds;
        sw.Restart();
        // The cold figure includes release and collection, unlike the warm rounds further down.
        ReleaseAll(LoadAll(names));
        var oursCold = sw.Elapsed.TotalSeconds;

        // Warm-up, untimed: the runtime compiles hot methods again with full optimisation only once
        // they have been called for a while (here about 25 rounds, 1.5 s), so it goes on for at least
        // as many rounds and as long.
        var warmup = Stopwatch.StartNew();
        var warmupRounds = 0;
        // Both minimums must be reached. At 60 ms a round, 30 rounds take only 1.8 s, so the loop
        // goes on to round 34.
        while (warmupRounds < WarmupRounds || warmup.Elapsed < WarmupTime)
        {
            ReleaseAll(LoadAll(names));
            ReadRaw();
            warmupRounds++;
        }

        // Warm: rounds alternating both sides, past tiered JIT; the release and collection are not timed.
        const int rounds = 31;
        var ours = new List<double>();
        var raw = new List<double>();
        long oursBytes = 0, rawBytes = 0;
        for (var i = 0; i < rounds; i++)
        {
            // Allocation is read outside the stopwatch. Both byte counts are overwritten on each
            // pass, so the printed ones belong to the last round.
            var before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            var loaders = LoadAll(names);
            ours.Add(sw.Elapsed.TotalSeconds);
            oursBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // Empties the pool before the next round; otherwise LoadAll would be handed loaders
            // that are already loaded.
            ReleaseAll(loaders);
            before = GC.GetAllocatedBytesForCurrentThread();
            sw.Restart();
            ReadRaw();
            raw.Add(sw.Elapsed.TotalSeconds);
            rawBytes = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        ours.Sort();
        raw.Sort();
        // With 31 sorted samples, index 15 has fifteen on either side. The sorting also makes the
        // first and last entries the spread printed below.
        var o = ours[rounds / 2];
        var r = raw[rounds / 2];
        Console.WriteLine($"{Bundles}-bundle graph, cold (first in the process): ours {oursCold * 1000:F1} ms, raw reads {rawCold * 1000:F1} ms, raw/ours {rawCold / oursCold:F2}x");
        Console.WriteLine($"{Bundles}-bundle graph, warm (median of {rounds} after {warmupRounds} untimed, spread {ours[0] * 1000:F1}-{ours[^1] * 1000:F1} ms vs raw {raw[0] * 1000:F1}-{raw[^1] * 1000:F1} ms); allocated {oursBytes / 1048576.0:F1} MiB vs raw {rawBytes / 1048576.0:F1} MiB");
        // Read after the last ReleaseAll, so whatever is counted here has outlived its holders and
        // a collection.
        var left = AbstractResourceLoader.PooledCount;
        var bundlesLeft = host.Engine.Bundles.All.Count(b => b.Name != "Linux");
        return (o, r, left, bundlesLeft);
    }

    /// <summary>
    /// The caller owns the returned loaders and must pass them to ReleaseAll. Names come in the
    /// order WriteGraph made them, so a bundle's dependencies are requested before the bundle
    /// itself.
    /// </summary>
    private static List<AssetBundleLoader> LoadAll(List<string> names)
    {
        var loaders = new List<AssetBundleLoader>(names.Count);
        foreach (var name in names)
        {
            loaders.Add(AssetBundleLoader.Load(name, null, LoaderMode.Sync));
        }

        // Sync mode is expected to have finished by now. A failed load throws, since a round that
        // skipped bundles would look fast.
        if (!loaders.TrueForAll(l => l.IsSuccess))
        {
            throw new InvalidOperationException("A bundle of the graph did not load.");
        }

        return loaders;
    }

    /// <summary>
    /// Gives back one Release per Load, then collects once for the whole list. Collecting is what
    /// lets the next round start from the files again.
    /// </summary>
    private static void ReleaseAll(List<AssetBundleLoader> loaders)
    {
        foreach (var l in loaders)
        {
            l.Release();
        }

        VResourceModule.Collect();
    }
}
