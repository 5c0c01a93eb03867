/*
 * Measures a complete content update through the update client and compares it with a plain HTTP
 * fetch and a local copy of the same files. Run writes random files into a temporary tree, builds
 * a signed update set from them and serves it locally. Each pass then times the three routes one
 * after another into fresh folders, using one stopwatch. Medians of the kept passes decide the
 * exit code. Everything on disk sits under one root, and nested finally blocks stop the server
 * before that root is deleted.
 */
using System.Diagnostics;
using GameTool.Update;
using Platform.Engine;
using Platform.Engine.Hosts;
using Vortel;

namespace Bench;

/// <summary>
/// A 50 MB content update (200 files of 256 KB) fetched from the tool's local server, verified
/// and installed by the update client, against a plain copy of the same files from the same
/// server (HTTP GET into a folder, no checks; target: plain time / update time at least 0.5x).
/// A local file copy is printed for scale.
/// `dotnet run -c Release --project bench/Bench -- update`
/// </summary>
public static class UpdateSuite
{
    /// <summary>
    /// 200 files of 262,144 bytes are 52,428,800 bytes, which is exactly 50 MB at 1,048,576 bytes
    /// each.
    /// </summary>
    private const int Files = 200;
    private const int FileSize = 256 * 1024;
    private const int Runs = 3;

    /// <summary>
    /// Returns 0 when the ratio reaches 0.5, and 1 when it doesn't or when an update fails. Passing
    /// "detail" as the first argument also prints the download and install times of each pass.
    /// </summary>
    public static int Run(string[] args)
    {
        var root = Directory.CreateTempSubdirectory("update-bench-").FullName;
        try
        {
            var app = new ApplicationInfo
            {
                Platform = RuntimePlatform.LinuxPlayer,
                StreamingAssetsPath = Path.Combine(root, "StreamingAssets"),
                PersistentDataPath = Path.Combine(root, "persistent"),
                DataPath = root,
            };
            // Declared inside the try, so the host is disposed before the outer finally deletes
            // the folders it was given.
            using var host = new HeadlessHost(app);
            host.Engine.Log.Console = null;
            // The old version stays an empty folder, so no file of the new one has an earlier
            // counterpart and the update covers them all.
            var oldRoot = Directory.CreateDirectory(Path.Combine(root, "v1")).FullName;
            var newRoot = Path.Combine(root, "v2");
            // The fixed seed gives the same bytes on each start of the benchmark. Random content
            // also differs from file to file, which matters because the server's object paths are
            // built from content hashes.
            var random = new Random(17);
            var buffer = new byte[FileSize];
            for (var i = 0; i < Files; i++)
            {
                random.NextBytes(buffer);
                // Twenty files share a folder, giving pack0 to pack9; file 45 becomes
                // pack2/asset45.bytes.
                var path = Path.Combine(newRoot, "Bundles", "Linux", $"pack{i / 20}", $"asset{i}.bytes");
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllBytes(path, buffer);
            }

            // A new key pair for each start: the private half goes to the builder, the public half
            // to the client that checks the set.
            var (privateKey, publicKey) = UpdateSignature.CreateKeyPair();
            var published = Path.Combine(root, "published");
            var built = new UpdateSetBuilder { OldRoot = oldRoot, NewRoot = newRoot, OutDir = published, Version = "2", PrivateKeyPem = privateKey }.Build();
            var server = UpdateServer.StartAsync(published, 0).GetAwaiter().GetResult();
            try
            {
                var update = new List<double>();
                var copy = new List<double>();
                var fetch = new List<double>();
                using var http = new HttpClient();
                // The bound is inclusive, so there are Runs + 1 passes and pass 0 is the one left
                // out of the results.
                for (var run = 0; run <= Runs; run++)
                {
                    // A new data folder per pass, so the client can't find files from an earlier
                    // pass and skip work.
                    var data = Path.Combine(root, $"data{run}");
                    Directory.CreateDirectory(data);
                    var clock = Stopwatch.StartNew();
                    // Content version 1 is behind the published version 2, which gives the client
                    // something to fetch. Creating the client is inside the timed span.
                    var client = new UpdateClient(new UpdateSettings { Url = server.BaseUrl.ToString(), PublicKey = publicKey, ContentVersion = "1" }, data);
                    client.Check();
                    // Check only starts the work; State is meaningful for the test below once that
                    // work has finished.
                    client.Work.Wait();
                    var downloadSeconds = clock.Elapsed.TotalSeconds;
                    // Install is called only in the Ready state, because the first test cuts the
                    // expression short. The early return still passes through both finally blocks.
                    if (client.State != UpdateState.Ready || !client.Install())
                    {
                        Console.Error.WriteLine($"update failed: {client.State} {client.Message}");
                        return 1;
                    }

                    // The clock was not restarted, so this is the total. With 0.30 s at the end of
                    // the download and 0.42 s here, the install took 120 ms.
                    var updateSeconds = clock.Elapsed.TotalSeconds;
                    if (args.Length > 0 && args[0] == "detail")
                    {
                        Console.WriteLine($"run {run}: download + verify {downloadSeconds * 1000:F0} ms, install {(updateSeconds - downloadSeconds) * 1000:F0} ms");
                    }

                    var target = Path.Combine(root, $"copy{run}");
                    clock.Restart();
                    foreach (var file in built.Manifest.Files)
                    {
                        var to = Path.Combine(target, file.Path);
                        // File.Copy doesn't create folders, so this has to come first, and its
                        // cost counts as part of the copy.
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        File.Copy(Path.Combine(newRoot, file.Path), to);
                    }

                    var copySeconds = clock.Elapsed.TotalSeconds;

                    // The same files fetched plainly from the same server into a folder, one after another.
                    var fetched = Path.Combine(root, $"fetch{run}");
                    clock.Restart();
                    foreach (var file in built.Manifest.Files)
                    {
                        var to = Path.Combine(fetched, file.Path);
                        Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                        // The server stores files under their hash, so the address comes from
                        // Sha256 while the local name comes from Path.
                        using var body = http.GetStreamAsync(new Uri(server.BaseUrl, UpdateManifest.ObjectPath(file.Sha256))).GetAwaiter().GetResult();
                        // Both streams are disposed at the end of each iteration, so every file is
                        // closed before the clock is read.
                        using var output = File.Create(to);
                        body.CopyTo(output);
                    }

                    var fetchSeconds = clock.Elapsed.TotalSeconds;
                    Directory.Delete(fetched, true);
                    // The first run warms up the server, the JIT and the page cache.
                    if (run > 0)
                    {
                        update.Add(updateSeconds);
                        copy.Add(copySeconds);
                        fetch.Add(fetchSeconds);
                    }

                    // Clean-up comes after all three times are taken, so deleting doesn't count,
                    // and disk use doesn't grow from pass to pass.
                    Directory.Delete(data, true);
                    Directory.Delete(target, true);
                }

                var u = Median(update);
                var c = Median(copy);
                var f = Median(fetch);
                // Plain time over update time, so higher is better: 0.20 s against 0.25 s gives
                // 0.80, and 0.5 means the update took twice as long.
                var ratio = f / u;
                var mb = built.Manifest.TotalBytes / 1048576.0;
                Console.WriteLine($"{mb:F0} MB update ({built.Manifest.Files.Count} files) from the local server, downloaded, verified and installed: {u * 1000:F0} ms ({mb / u:F0} MB/s), median of {Runs}");
                Console.WriteLine($"plain copy of the same files from the same server (HTTP GET into a folder, no checks): {f * 1000:F0} ms ({mb / f:F0} MB/s)");
                Console.WriteLine($"plain copy/update = {ratio:F2}x (target >= 0.5x) {(ratio >= 0.5 ? "met" : "NOT met")}");
                Console.WriteLine($"for scale, a local file copy of the same files: {c * 1000:F0} ms ({mb / c:F0} MB/s); local copy/update = {c / u:F2}x");
                return ratio >= 0.5 ? 0 : 1;
            }
            finally
            {
                // The server reads from the published folder, so it has to be stopped before the
                // outer finally removes the root. Run is synchronous, hence the blocking wait.
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            }
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }

    /// <summary>
    /// Sorts the caller's list in place, which is harmless here as the order of passes is no longer
    /// needed. Three values give index 1, the true middle.
    /// </summary>
    private static double Median(List<double> values)
    {
        values.Sort();
        return values[values.Count / 2];
    }
}
