/*
 * Runs HttpDownloader against a loopback server whose routes serve the file whole or by range, cut
 * it short, or answer with an error. Bytes arrive without the host being stepped, but Finished is
 * raised during a step, so Run alternates short sleeps with frames until the download is done.
 * Data gathers in a part file with its ETag beside it, from which a later download to the same
 * path can resume, and the destination appears once the transfer is whole.
 */
using Platform.Engine;
using Platform.Engine.Hosts;
using Platform.Sdk.Http;

namespace Platform.Tests.Http;

/// <summary>
/// xUnit runs the classes of one collection one after another, so the loopback tests do not
/// overlap.
/// </summary>
[Collection("Loopback")]
public sealed class HttpDownloaderTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host;
    private readonly string _root = Directory.CreateTempSubdirectory("downloads-").FullName;
    /// <summary>
    /// The cast wraps at 256, so index 37 holds 259 - 256 = 3. Neighbouring bytes differ, and a
    /// stretch that is shifted by a few bytes or left at zero fails the comparison.
    /// </summary>
    private readonly byte[] _file = Enumerable.Range(0, 300_000).Select(i => (byte)(i * 7)).ToArray();

    public HttpDownloaderTests()
    {
        _host = new HeadlessHost(new ApplicationInfo { PersistentDataPath = Path.Combine(_root, "user") });
        _host.Engine.Log.Console = null;

        // Honours "Range: bytes=N-" when If-Range carries the current ETag, as a static file server does.
        _server.Route("/file", (r, s, c) => Ranged(r, s, c, "\"v1\"", honourRanges: true));
        _server.Route("/norange", (r, s, c) => Ranged(r, s, c, "\"v1\"", honourRanges: false));
        // Stops after 100,000 of the 300,000 bytes, which the client must treat as a failure and
        // not as a short file.
        _server.Route("/cut", (_, s, c) => LoopbackServer.Write(s, 200, _file, [("ETag", "\"v1\"")], c, cutAfter: 100_000));
        _server.Answer("/missing", 404, "no"u8.ToArray());
        _server.Answer("/broken", 500, "no"u8.ToArray());
    }

    public void Dispose()
    {
        // The host goes first: its end stops running downloads and closes their part files, which
        // must happen before the folder is deleted.
        _host.Dispose();
        _server.Dispose();
        Directory.Delete(_root, true);
    }

    private string User(string path) => Path.Combine(_root, "user", path);

    private Task Ranged(LoopbackServer.Request r, System.Net.Sockets.NetworkStream s, CancellationToken c, string etag, bool honourRanges)
    {
        if (honourRanges && r.Headers.TryGetValue("Range", out var range) && r.Headers.GetValueOrDefault("If-Range") == etag)
        {
            // Reads just the open form: "bytes=5000-" gives 5000, while a range with an end, such
            // as "bytes=0-99", would make Parse throw.
            var from = int.Parse(range["bytes=".Length..].TrimEnd('-'));
            var rest = _file[from..];
            // From 100000 this sends 200000 bytes marked "bytes 100000-299999/300000"; the last
            // position is inclusive, hence the - 1.
            return LoopbackServer.WriteRaw(s, $"HTTP/1.1 206 Partial Content\r\nContent-Length: {rest.Length}\r\nContent-Range: bytes {from}-{_file.Length - 1}/{_file.Length}\r\nETag: {etag}\r\nConnection: close\r\n\r\n", rest, c);
        }

        // Without a usable range or a matching ETag the whole file goes out with status 200, which
        // tells the client to drop what it had.
        return LoopbackServer.Write(s, 200, _file, [("ETag", etag)], c);
    }

    private HttpDownloader Run(HttpDownloader d)
    {
        var finishedInFrame = -1;
        // Subscribed before Start so that the event can't be missed. If it is never raised, -1
        // remains and the frame check below fails.
        d.Finished += x => finishedInFrame = _host.Engine.Time.FrameCount;
        d.Start();
        // The round limit makes a stuck download fail the test instead of hanging it.
        for (var i = 0; i < 1000 && !d.IsDone; i++)
        {
            Thread.Sleep(5);
            _host.Step(1, 1f / 60f);
        }

        Assert.True(d.IsDone);
        // The loop ends right after the step in which IsDone was seen, so equal numbers mean
        // Finished was raised in that last frame.
        Assert.Equal(_host.Engine.Time.FrameCount, finishedInFrame);
        return d;
    }

    [Fact]
    public void A_download_lands_whole_and_only_when_complete()
    {
        var d = Run(new HttpDownloader(_server.Url("/file"), "dl/data.bin"));
        Assert.True(d.IsSuccess, d.Error);
        Assert.False(d.Resumed);
        Assert.Equal(1f, d.Progress);
        Assert.Equal(_file.Length, d.TotalBytes);
        Assert.Equal(_file, File.ReadAllBytes(User("dl/data.bin")));
        Assert.False(File.Exists(d.PartPath));
        Assert.Equal(User("dl/data.bin"), d.DestinationPath);
    }

    [Fact]
    public void An_interrupted_download_resumes_with_a_range()
    {
        var first = Run(new HttpDownloader(_server.Url("/cut"), "data.bin"));
        Assert.False(first.IsSuccess);
        Assert.Contains("/cut", first.Error);
        Assert.False(File.Exists(User("data.bin")));
        Assert.True(new FileInfo(first.PartPath).Length > 0);

        var second = Run(new HttpDownloader(_server.Url("/file"), "data.bin"));
        Assert.True(second.IsSuccess, second.Error);
        // Resuming works across the two routes because both send the ETag "v1" and the same
        // content.
        Assert.True(second.Resumed);
        Assert.Equal(_file, File.ReadAllBytes(User("data.bin")));
        Assert.Contains(_server.Seen, r => r.Path == "/file" && r.Headers.ContainsKey("Range"));
    }

    [Fact]
    public void A_server_without_ranges_or_a_changed_file_starts_over()
    {
        Directory.CreateDirectory(User(string.Empty));
        // The zeros differ from the real file, so a prefix kept by mistake would show in the
        // comparison. The stored ETag is the current one; it is the full answer from /norange that
        // forces the fresh start.
        File.WriteAllBytes(User("a.bin.part"), new byte[5000]);
        File.WriteAllText(User("a.bin.part.etag"), "\"v1\"");
        var plain = Run(new HttpDownloader(_server.Url("/norange"), "a.bin"));
        Assert.True(plain.IsSuccess, plain.Error);
        Assert.False(plain.Resumed);
        Assert.Equal(_file, File.ReadAllBytes(User("a.bin")));

        // A part file kept from another version of the file: its validator does not match, the server sends it all.
        File.WriteAllBytes(User("b.bin.part"), new byte[5000]);
        File.WriteAllText(User("b.bin.part.etag"), "\"v0\"");
        var changed = Run(new HttpDownloader(_server.Url("/file"), "b.bin"));
        Assert.True(changed.IsSuccess, changed.Error);
        Assert.Equal(_file, File.ReadAllBytes(User("b.bin")));
    }

    [Theory]
    [InlineData("/missing", "404")]
    [InlineData("/broken", "500")]
    [InlineData("refused", "127.0.0.1")]
    public void A_failed_download_leaves_the_old_file_alone(string path, string fragment)
    {
        Directory.CreateDirectory(User(string.Empty));
        File.WriteAllText(User("old.txt"), "old content");
        // The refused case never reaches the test server, so its error is recognised by the host
        // address and not by a status.
        var url = path == "refused" ? $"http://127.0.0.1:{LoopbackServer.ClosedPort()}/f" : _server.Url(path);
        var d = Run(new HttpDownloader(url, "old.txt"));
        Assert.False(d.IsSuccess);
        Assert.Contains(fragment, d.Error);
        Assert.Equal("old content", File.ReadAllText(User("old.txt")));
    }

    [Theory]
    [InlineData("../outside.bin")]
    [InlineData("a/../../outside.bin")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    [InlineData("folder/")]
    public void A_destination_outside_the_user_folder_is_refused(string destination)
    {
        // The constructor itself refuses the path, so no Start is needed to find out.
        var e = Assert.Throws<ArgumentException>(() => new HttpDownloader(_server.Url("/file"), destination));
        Assert.Contains("not a file inside", e.Message);
    }

    [Fact]
    public void Progress_and_a_frame_task_can_follow_a_download()
    {
        var d = new HttpDownloader(_server.Url("/file"), "p.bin");
        var node = new Node("n");
        var seen = new List<float>();
        var ended = false;
        var behaviour = node.AddBehaviour<Probe>();
        // The task starts before the download and takes one sample per frame until the download is
        // done.
        behaviour.StartTask(Follow());
        d.Start();
        for (var i = 0; i < 1000 && !ended; i++)
        {
            Thread.Sleep(2);
            _host.Step(1, 1f / 60f);
        }

        Assert.True(ended);
        Assert.Equal(1f, seen[^1]);
        // Sorting changes nothing only if progress never went backwards; equal neighbours are
        // allowed.
        Assert.True(seen.SequenceEqual(seen.Order()));

        System.Collections.IEnumerator Follow()
        {
            while (!d.IsDone)
            {
                seen.Add(d.Progress);
                yield return null;
            }

            // The loop ends without sampling the finished state, so one more reading is needed for
            // the last value to be 1.
            seen.Add(d.Progress);
            ended = true;
        }
    }

    [Fact]
    public void A_download_on_its_way_when_the_host_ends_is_stopped_before_dispose_returns()
    {
        // Half the body, then the server goes quiet (well within the stall timeout).
        _server.Route("/slow", async (_, s, c) =>
        {
            await LoopbackServer.Write(s, 200, _file, [("ETag", "\"v1\"")], c, cutAfter: 100_000);
            await Task.Delay(Timeout.Infinite, c);
        });
        var d = new HttpDownloader(_server.Url("/slow"), "slow.bin").Start();
        // No frame is stepped during this wait, so BytesReceived has to rise without the main
        // thread's help.
        Assert.True(SpinWait.SpinUntil(() => d.BytesReceived >= 100_000, TimeSpan.FromSeconds(20)), $"the first half arrives ({d.BytesReceived} bytes)");

        // The class's own Dispose will dispose the host again, so the host has to accept a second
        // call.
        _host.Dispose();

        // The part file is closed (kept for a resume): no writer holds it any more.
        using (var part = new FileStream(d.PartPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Equal(100_000, part.Length);
        }

        Assert.False(File.Exists(d.DestinationPath));
    }

    private sealed class Probe : NodeBehaviour;
}
