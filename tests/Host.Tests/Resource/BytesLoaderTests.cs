/*
 * Checks how byte files are found and read, through HotBytesLoader for whole files and VWWWLoader
 * for the requests under its async mode. Each test builds its own ResourceFixture, writes files
 * into it, starts a load and compares bytes, flags and log text. Sync loads are finished when Load
 * returns, while async ones move on only as the fixture steps frames. Request slots and the
 * waiting stack are static on VWWWLoader, so the tests that fill them also check that the count
 * returns to zero. The Android tests read the same relative paths out of a package archive.
 */
using Platform.Engine;
using Vortel;

namespace Host.Tests.Resource;

public class BytesLoaderTests
{
    [Fact]
    public void Load_is_shared_ForceLoad_is_not_and_a_sync_load_is_done_when_Load_returns()
    {
        using var f = new ResourceFixture();
        f.WriteFile("Setting/a.tsv", [1, 2]);
        var a = HotBytesLoader.Load("Setting/a.tsv", LoaderMode.Sync);
        Assert.Same(a, HotBytesLoader.Load("Setting/a.tsv", LoaderMode.Sync));
        Assert.True(a.IsCompleted);
        Assert.Equal(new byte[] { 1, 2 }, a.Bytes);
        Assert.Same(a.Bytes, a.ResultObject);
        var f1 = HotBytesLoader.ForceLoad("Setting/a.tsv", LoaderMode.Sync);
        var f2 = HotBytesLoader.ForceLoad("Setting/a.tsv", LoaderMode.Sync);
        Assert.NotSame(f1, f2);
        Assert.NotSame(a, f1);
    }

    // A missing folder and a missing file in a folder that exists fail alike.
    [Theory]
    [InlineData(LoaderMode.Sync, "no/such/file")]
    [InlineData(LoaderMode.Async, "no/such/file")]
    [InlineData(LoaderMode.Sync, "missing.bin")]
    [InlineData(LoaderMode.Async, "missing.bin")]
    public void A_missing_file_completes_at_once_in_error(LoaderMode mode, string path)
    {
        using var f = new ResourceFixture();
        // Makes the in-app folder exist, so "missing.bin" fails on the file alone while
        // "no/such/file" fails on the folder too.
        f.WriteFile("present.bin", [1]);
        var loader = HotBytesLoader.Load(path, mode);
        // No frame has been stepped, so even in async mode the error must be set inside Load.
        Assert.True(loader.IsCompleted);
        Assert.True(loader.IsError);
        Assert.Null(loader.Bytes);
        Assert.Equal(GetResourceFullPathType.Invalid, loader.Where);
        Assert.True(f.Logged("[Not Found] StreamingAssetsPath Url Resource: " + path));
        // The failure has to come from the path lookup; this message would mean that a read was
        // tried on a path that does not exist.
        Assert.DoesNotContain(f.Errors, e => e.Contains("Error Read File", StringComparison.Ordinal));
    }

    [Fact]
    public void An_empty_file_is_a_success_with_an_empty_array()
    {
        using var f = new ResourceFixture();
        f.WriteFile("empty.bin", []);
        var sync = HotBytesLoader.Load("empty.bin", LoaderMode.Sync);
        Assert.True(sync.IsSuccess);
        Assert.Empty(sync.Bytes!);
    }

    [Fact]
    public void An_async_load_reads_through_a_web_request_and_ends_with_progress_one()
    {
        using var f = new ResourceFixture();
        var data = new byte[300_000];
        // The fixed seed gives the same bytes on each run, and random content shows up a lost or
        // reordered chunk.
        new Random(1).NextBytes(data);
        f.WriteFile("big.bin", data);
        var loader = HotBytesLoader.Load("big.bin", LoaderMode.Async);
        // The read cannot finish inside Load, and the frames stepped next are what carry it to the
        // end.
        Assert.False(loader.IsCompleted);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        Assert.Equal(data, loader.Bytes);
        Assert.Equal(1f, loader.Progress);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void The_downloaded_copy_wins_over_the_in_app_one_on_a_device(LoaderMode mode)
    {
        using var f = new ResourceFixture();
        f.WriteFile("Lua/Init.lua.bytes", [1]);
        // Same relative path, different content: a result of 2 proves that the persistent folder
        // was searched before the in-app one, where the file holds 1.
        f.WriteFile("Lua/Init.lua.bytes", [2], persistent: true);
        var loader = HotBytesLoader.Load("Lua/Init.lua.bytes", mode);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.Equal(new byte[] { 2 }, loader.Bytes);
    }

    [Fact]
    public void Sixteen_requests_in_one_frame_run_fifteen_and_the_first_one_waits_on_the_stack()
    {
        using var f = new ResourceFixture();
        // A loopback server that holds every answer until the test lets them go, so no slot frees early.
        var port = FreePort();
        // Sixteen loads meet a limit of fifteen running requests. The waiting ones sit on a stack,
        // so the newest starts first: f15 down to f1 take the slots and f0, pushed first, is left.
        using var server = new System.Net.HttpListener();
        server.Prefixes.Add($"http://127.0.0.1:{port}/");
        server.Start();
        var gate = new ManualResetEventSlim();
        var serving = new Thread(() =>
        {
            var handlers = new List<Task>();
            for (var i = 0; i < 16; i++)
            {
                var ctx = server.GetContext();
                handlers.Add(Task.Run(() =>
                {
                    gate.Wait();
                    var body = System.Text.Encoding.ASCII.GetBytes(ctx.Request.Url!.AbsolutePath);
                    ctx.Response.OutputStream.Write(body);
                    ctx.Response.Close();
                }));
            }

            // The thread ends only after all sixteen answers are written, which is what the Join
            // below waits for.
            Task.WaitAll([.. handlers]);
        })
        { IsBackground = true };
        serving.Start();
        var loaders = Enumerable.Range(0, 16).Select(i => VWWWLoader.Load($"http://127.0.0.1:{port}/f{i}")).ToList();
        // Load only pushes; nothing is started until a frame is stepped.
        Assert.Equal(16, VWWWLoader.WWWLoadersStack.Count);
        f.Step();
        Assert.Equal(15, VWWWLoader.WWWLoadingCount);
        Assert.Single(VWWWLoader.WWWLoadersStack);
        Assert.EndsWith("/f0", VWWWLoader.WWWLoadersStack.Peek().Url);
        // More frames with the gate still shut show that the limit holds over time and not just in
        // the first frame.
        f.Step(3);
        Assert.Equal(15, VWWWLoader.WWWLoadingCount);
        gate.Set();
        Assert.True(f.StepUntil(() => loaders.All(l => l.IsCompleted)));
        Assert.True(serving.Join(5000));
        // Each body is the path that was asked for, so loader 3 must hold "/f3"; answers swapped
        // between slots would fail here.
        Assert.All(loaders.Select((l, i) => (l, i)), x => Assert.Equal("/f" + x.i, System.Text.Encoding.ASCII.GetString(x.l.Www!.Bytes!)));
        Assert.Equal(0, VWWWLoader.WWWLoadingCount);
        // The monitor stops once there is nothing left to start or wait for, which may take a
        // frame or two after the last request.
        f.Step(2);
        Assert.False(VWWWLoader.IsMonitorRunning);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick an unused port. The listener is stopped before returning so
        // that the HTTP server can bind the same number.
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        var port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    [Fact]
    public void Many_async_byte_loads_all_complete_with_their_own_bytes()
    {
        using var f = new ResourceFixture();
        var loaders = new List<HotBytesLoader>();
        // Forty is well above the fifteen slots, so some loads have to queue. Each file holds its
        // own index, which ties a result to its request.
        for (var i = 0; i < 40; i++)
        {
            f.WriteFile($"f{i}.bin", [(byte)i]);
            loaders.Add(HotBytesLoader.Load($"f{i}.bin", LoaderMode.Async));
        }

        Assert.True(f.StepUntil(() => loaders.All(l => l.IsCompleted)));
        Assert.All(loaders.Select((l, i) => (l, i)), x => Assert.Equal(new[] { (byte)x.i }, x.l.Bytes));
        Assert.Equal(0, VWWWLoader.WWWLoadingCount);
    }

    [Fact]
    public void A_failed_request_logs_the_file_state_and_the_error()
    {
        using var f = new ResourceFixture();
        // The file is never written. VWWWLoader takes a full url and finds the failure while
        // running, so frames must be stepped before the error shows.
        var url = "file://" + f.App.StreamingAssetsPath + "/gone.bin";
        var www = VWWWLoader.Load(url);
        Assert.True(f.StepUntil(() => www.IsCompleted));
        Assert.True(www.IsError);
        Assert.True(f.Logged($"File {f.App.StreamingAssetsPath}/gone.bin Exist State: False"));
        Assert.True(f.Logged("[VWWWLoader:Error]"));
    }

    [Fact]
    public void A_request_released_before_it_finishes_completes_with_nothing()
    {
        using var f = new ResourceFixture();
        f.WriteFile("a.bin", [1]);
        var www = VWWWLoader.Load("file://" + f.App.StreamingAssetsPath + "/a.bin");
        // The count drops to zero before a frame has run. The request must still complete, or
        // waiters would hang, and it ends in error although the file exists.
        www.Release();
        Assert.True(f.StepUntil(() => www.IsCompleted));
        Assert.True(www.IsError);
        Assert.True(f.Logged("[VWWWLoader]Too early release: "));
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void On_android_in_app_files_come_from_the_package_archive(LoaderMode mode)
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.Android);
        f.WriteFile("Bundles/Android/ui/login.bytes", [4, 5, 6]);
        var package = f.PackInAppFolderAsPackage();
        // With the loose files gone, the bytes can come only from the archive that DataPath names.
        Directory.Delete(f.App.StreamingAssetsPath, true);
        f.App.DataPath = package;
        var loader = HotBytesLoader.Load("Bundles/Android/ui/login.bytes", mode);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsSuccess);
        Assert.Equal(new byte[] { 4, 5, 6 }, loader.Bytes);
        Assert.False(HotBytesLoader.Load("Bundles/Android/ui/other.bytes", mode).IsSuccess);
    }

    [Theory]
    [InlineData(LoaderMode.Sync)]
    [InlineData(LoaderMode.Async)]
    public void On_android_a_damaged_entry_of_the_package_completes_in_error(LoaderMode mode)
    {
        using var f = new ResourceFixture(app => app.Platform = RuntimePlatform.Android);
        // 3000 rows make 25,890 bytes of text, enough that the compressed entry is long enough to
        // damage in many places.
        f.WriteFile("Setting/a.bytes", System.Text.Encoding.ASCII.GetBytes(string.Concat(Enumerable.Range(0, 3000).Select(i => "row " + i + "\t"))));
        var package = f.PackInAppFolderAsPackage();
        File.WriteAllBytes(package, WithDamagedData(File.ReadAllBytes(package), "assets/Setting/a.bytes"));
        Directory.Delete(f.App.StreamingAssetsPath, true);
        f.App.DataPath = package;
        var loader = HotBytesLoader.Load("Setting/a.bytes", mode);
        Assert.True(f.StepUntil(() => loader.IsCompleted));
        Assert.True(loader.IsError);
        Assert.Null(loader.Bytes);
    }

    // Scrambles the compressed data of one zip entry; the archive's directory stays readable.
    private static byte[] WithDamagedData(byte[] zip, string entry)
    {
        // Works on the array it is given and returns that same array. The name must match the
        // archive's spelling exactly, including the "assets/" prefix.
        var name = System.Text.Encoding.ASCII.GetBytes(entry);
        for (var i = 0; i + 46 + name.Length <= zip.Length; i++)
        {
            // A central directory record starts with the bytes 50 4B 01 02, has its name length at
            // offset 28 and its name after 46 fixed bytes. Matching all three avoids a chance hit
            // inside file data.
            if (zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 1 && zip[i + 3] == 2
                && BitConverter.ToUInt16(zip, i + 28) == name.Length && zip.AsSpan(i + 46, name.Length).SequenceEqual(name))
            {
                var local = (int)BitConverter.ToUInt32(zip, i + 42);
                // The local header has 30 fixed bytes, then a name and an extra field with lengths
                // of their own. For the 22-character name used here and no extra field, data
                // starts at local + 52.
                var start = local + 30 + BitConverter.ToUInt16(zip, local + 26) + BitConverter.ToUInt16(zip, local + 28);
                var size = (int)BitConverter.ToUInt32(zip, i + 20);
                // XOR with a non-zero value changes each byte it touches. Four bytes at either end
                // are left as they were.
                for (var k = start + 4; k < start + size - 4; k += 7)
                {
                    zip[k] ^= 0x5A;
                }

                return zip;
            }
        }

        // Failing loudly keeps the test from running on an undamaged package.
        throw new InvalidOperationException("no central entry " + entry);
    }
}
