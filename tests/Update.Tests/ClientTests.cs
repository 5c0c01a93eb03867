/*
 * Publishes signed update sets from small in-memory file trees, lets a client check, download and
 * install them, and compares the per-user folder with what the set should have left there. The
 * shared state is the UpdateRig, which holds the server, the published folder, the engine log and
 * the recorded requests; xUnit builds a new instance of the class for each test case, so a case
 * starts with its own rig. The order in a test is publish, then check, then install, with faults
 * put in place before the check they should hit. The stream classes at the end replace a response
 * body so that a download breaks off or stalls at a known byte.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.AspNetCore.Http;
using Vortel;

namespace Update.Tests;

/// <summary>The update client against the tool's server, in process: updates, no-ops and every fault.</summary>
public sealed class ClientTests : IDisposable
{
    /// <summary>
    /// The in-app content that updates are built against: path to text. A published set holds the
    /// files that differ from it, so the counts in the tests follow from comparing the trees below
    /// with this one.
    /// </summary>
    private static readonly Dictionary<string, string> V1 = new()
    {
        ["Lua/Init.lua.bytes"] = "return 'v1'",
        ["Lua/UI/Main/Main.lua.bytes"] = "return 'main v1'",
        ["Setting/I18N/EN.tsv"] = "Id\tValue\nstring\tstring\nA\tone\n",
        ["Bundles/Linux/Linux"] = "manifest v1",
    };

    /// <summary>
    /// Against V1 this changes Init, EN.tsv and the Linux manifest and adds extra.prefab: 4 files
    /// to publish. Main.lua is the same, which gives the 1 unchanged file.
    /// </summary>
    private static readonly Dictionary<string, string> V2 = new(V1)
    {
        ["Lua/Init.lua.bytes"] = "return 'v2'",
        ["Setting/I18N/EN.tsv"] = "Id\tValue\nstring\tstring\nA\tuno\n",
        ["Bundles/Linux/ui/extra.prefab.bytes"] = "a new window",
        ["Bundles/Linux/Linux"] = "manifest v2",
    };

    /// <summary>
    /// Init has the very bytes it has in V2, so a client already on V2 need not fetch it again.
    /// EN.tsv is back to its V1 text and extra.prefab is absent, so the installed copies of both
    /// have to go.
    /// </summary>
    private static readonly Dictionary<string, string> V3 = new(V1)
    {
        ["Lua/Init.lua.bytes"] = "return 'v2'",
        ["Lua/UI/Main/Main.lua.bytes"] = "return 'main v3'",
        ["Bundles/Linux/Linux"] = "manifest v3",
    };

    /// <summary>
    /// Readonly and created with the test instance, so a server, published set or installed folder
    /// never carries over into another case.
    /// </summary>
    private readonly UpdateRig _rig = new();

    /// <summary>
    /// Runs before each test case, so the server is up before anything is published or checked.
    /// </summary>
    public ClientTests() => _rig.StartServer();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The files of the second tree that are new or have other text than in the first, which is
    /// what the per-user folder should hold after an install. Files missing from the second tree
    /// are not reported: Changed(V1, V3) yields Init, Main and the Linux manifest.
    /// </summary>
    private static Dictionary<string, string> Changed(Dictionary<string, string> from, Dictionary<string, string> to) =>
        to.Where(kv => !from.TryGetValue(kv.Key, out var old) || old != kv.Value).ToDictionary();

    [Fact]
    public void A_first_update_then_one_on_top_of_it_then_a_no_op()
    {
        var v1 = _rig.Root("v1", V1);
        var built = _rig.Publish(v1, _rig.Root("v2", V2), "2");
        Assert.Equal(4, built.Manifest.Files.Count);
        Assert.Equal(1, built.Unchanged);

        // The path rules have listed the per-user folder before the update.
        Assert.False(VResourceModule.ContainsResourceUrl("Bundles/Linux/ui/extra.prefab.bytes"));
        // A new client is made for every check in this test, so what it knows of the installed
        // version has to come from disk and not from an earlier object.
        var client = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.Ready, client.State);
        Assert.Equal("2", client.AvailableVersion);
        Assert.Equal((4, 4), (client.FilesDone, client.FilesTotal));
        Assert.Equal(client.BytesTotal, client.BytesDone);
        Assert.Equal(built.Manifest.TotalBytes, client.BytesTotal);
        // Nothing is in place before the install.
        Assert.Empty(_rig.Installed());
        Assert.False(VResourceModule.ContainsResourceUrl("Bundles/Linux/ui/extra.prefab.bytes"));
        Assert.True(client.Install());
        Assert.Equal(UpdateState.Installed, client.State);
        Assert.Equal("2", client.InstalledVersion);
        Assert.Equal(Changed(V1, V2), _rig.Installed());
        // The same path was reported as absent twice above. Resolving it into the per-user folder
        // now shows that the install refreshed the path lookup; with a stale listing the new
        // window would stay invisible until a restart.
        Assert.Equal(VResourceModule.DocumentResourcesPathWithoutFileProtocol + "Bundles/Linux/ui/extra.prefab.bytes", VResourceModule.GetResourceFullPath("Bundles/Linux/ui/extra.prefab.bytes", false, false));

        // Version 3 is built against the in-app content again; of its files, Init is already
        // installed with the same bytes, and the new window of version 2 is no longer part of it.
        _rig.Publish(v1, _rig.Root("v3", V3), "3");
        // Forgets the requests of the first update, so the count below covers this check alone.
        _rig.Asked.Clear();
        client = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.Ready, client.State);
        // Version 3 publishes 3 files, Init, Main and the Linux manifest; Init is in place with
        // the same hash, which leaves 2 to fetch.
        Assert.Equal(2, client.FilesTotal);
        Assert.Equal(2, _rig.Asked.Count(r => r.StartsWith("GET /files/", StringComparison.Ordinal)));
        Assert.True(client.Install());
        // An exact comparison, so it also fails if EN.tsv or extra.prefab of version 2 is left
        // behind.
        Assert.Equal(Changed(V1, V3), _rig.Installed());
        Assert.Equal("3", client.InstalledVersion);

        // Already current: the manifest is read, nothing else.
        _rig.Asked.Clear();
        client = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.UpToDate, client.State);
        Assert.Equal("UPDATE_UPTODATE", client.FaultKey);
        Assert.Equal(["GET /manifest.json"], _rig.Asked);
        // With nothing downloaded and ready, Install refuses and returns false.
        Assert.False(client.Install());

        // An older signed manifest served again does not roll the content back.
        _rig.Publish(v1, _rig.Root("v2", V2), "2");
        // The manifest offered is for version 2 while 3 is installed: the signature is good, so it
        // is the version comparison that has to hold it off.
        client = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.UpToDate, client.State);
        Assert.Equal("3", client.InstalledVersion);
        Assert.Equal(Changed(V1, V3), _rig.Installed());
    }

    [Fact]
    public void A_file_of_the_installed_version_moved_aside_as_damaged_is_fetched_again()
    {
        _rig.Publish(_rig.Root("v1", V1), _rig.Root("v2", V2), "2");
        Assert.True(UpdateRig.Check(_rig.Client()).Install());
        // Quarantine moves the installed file into a folder of its own, so the version on record
        // is still 2 while one of its files is gone from its place.
        Assert.True(ResourceQuarantine.Quarantine("Lua/Init.lua.bytes", "test: damaged"));
        Assert.False(_rig.Installed().ContainsKey("Lua/Init.lua.bytes"));

        _rig.Asked.Clear();
        var client = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.Ready, client.State);
        // The version alone would say up to date. The client has to compare the files on disk with
        // the manifest, and finds 1 of the 4 missing.
        Assert.Equal(1, client.FilesTotal);
        Assert.Single(_rig.Asked, r => r.StartsWith("GET /files/", StringComparison.Ordinal));
        Assert.True(client.Install());
        // The damaged copy stays in the quarantine folder, below the same per-user folder, and is
        // left out before comparing.
        Assert.Equal(Changed(V1, V2), _rig.Installed().Where(f => !f.Key.StartsWith(ResourceQuarantine.FolderName + "/", StringComparison.Ordinal)).ToDictionary());
        Assert.True(_rig.Engine.Logged("1 of its files are missing or damaged (Lua/Init.lua.bytes)"));
    }

    /// <summary>
    /// Each name must have a case in the switch of the theory below; one without it ends in the
    /// ArgumentException of the default branch.
    /// </summary>
    public static TheoryData<string> Faults => ["no url", "not http", "no network", "404", "500", "slow", "hash mismatch", "longer than the manifest", "bad signature", "no public key", "disk full", "unwritable", "size as text", "lone surrogate", "sizes overflow", "envelope lone surrogate"];

    /// <summary>
    /// Version 2 is installed cleanly first and version 3 published after it, so that there is
    /// something to lose. The case then breaks one thing and names the fault and a piece of the
    /// message it expects; the checks after the switch are shared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_logged_named_for_the_player_and_leaves_the_installed_version(string fault)
    {
        var v1 = _rig.Root("v1", V1);
        _rig.Publish(v1, _rig.Root("v2", V2), "2");
        var client = UpdateRig.Check(_rig.Client());
        Assert.True(client.Install());
        var before = _rig.Installed();
        var built = _rig.Publish(v1, _rig.Root("v3", V3), "3");
        // Main is picked because it must be downloaded for version 3. Init is already installed
        // with the right bytes, so damage to its published object would never be noticed.
        var mainFile = built.Manifest.Files.Single(f => f.Path == "Lua/UI/Main/Main.lua.bytes");
        // Published objects are stored under their SHA-256, not their path.
        var objectPath = Path.Combine(_rig.Published, "files", mainFile.Sha256);

        // Two places to interfere: settings alters the configuration the client is built with,
        // prepare changes the finished client before its check.
        Func<UpdateSettings, UpdateSettings>? settings = null;
        Action<UpdateClient>? prepare = null;
        UpdateFault expected;
        string logged;
        switch (fault)
        {
            case "no url":
                settings = s => s with { Url = null };
                (expected, logged) = (UpdateFault.NoServer, "no update server configured");
                break;
            case "not http":
                settings = s => s with { Url = "file:///etc/" };
                (expected, logged) = (UpdateFault.NoServer, "not an http or https address");
                break;
            case "no network":
                settings = s => s with { Url = $"http://127.0.0.1:{ClosedPort()}/" };
                (expected, logged) = (UpdateFault.Network, "cannot reach");
                break;
            case "404":
                File.Delete(Path.Combine(_rig.Published, "manifest.json"));
                (expected, logged) = (UpdateFault.NotFound, "(404)");
                break;
            case "500":
                // Answers without calling the next handler, so even the manifest request gets the
                // 500.
                _rig.Fault = (context, _) =>
                {
                    context.Response.StatusCode = 500;
                    return Task.CompletedTask;
                };
                (expected, logged) = (UpdateFault.Server, "answered 500");
                break;
            case "slow":
                // The client gives up after 300 ms of silence while the server waits 3 s. Only
                // paths under /files are delayed, so the manifest still arrives and the fault
                // falls in the download.
                settings = s => s with { Timeout = TimeSpan.FromMilliseconds(300) };
                _rig.Fault = async (context, next) =>
                {
                    if (context.Request.Path.StartsWithSegments("/files"))
                    {
                        // The client hanging up cancels the delay; the empty continuation absorbs
                        // that cancellation so the await does not throw.
                        await Task.Delay(TimeSpan.FromSeconds(3), context.RequestAborted).ContinueWith(_ => { });
                    }

                    await next(context);
                };
                (expected, logged) = (UpdateFault.Timeout, "sent nothing for 0.3 s");
                break;
            case "hash mismatch":
                var bytes = File.ReadAllBytes(objectPath);
                // Flips the bits of one byte and keeps the length, so the size check passes and
                // the hash is what fails.
                bytes[0] ^= 0xFF;
                File.WriteAllBytes(objectPath, bytes);
                (expected, logged) = (UpdateFault.Damaged, "does not match its hash");
                break;
            case "longer than the manifest":
                File.AppendAllText(objectPath, "-- and a little more");
                (expected, logged) = (UpdateFault.Damaged, "longer than the");
                break;
            case "bad signature":
                // Signs with a key pair made on the spot, whose public half the client does not
                // have.
                _rig.Publish(v1, _rig.Root("v3", V3), "3", UpdateSignature.CreateKeyPair().PrivateKeyPem);
                (expected, logged) = (UpdateFault.Untrusted, "signature does not match");
                break;
            case "no public key":
                settings = s => s with { PublicKey = "" };
                (expected, logged) = (UpdateFault.Untrusted, "no public key is configured");
                break;
            case "disk full":
                // Reports 10 bytes free. The two files still to fetch, Main and the Linux
                // manifest, come to 27 bytes (16 + 11).
                prepare = c => c.FreeSpace = _ => 10;
                (expected, logged) = (UpdateFault.DiskFull, "10 free");
                break;
            case "unwritable":
                // The staging folder cannot be made: a file stands where it goes.
                Directory.Delete(Path.Combine(_rig.DataRoot, UpdatePath.StateFolder, "staging"), true);
                // A folder cannot be created where a file has the same name. The folder deleted
                // above exists because the version 2 update has already used it.
                File.WriteAllText(Path.Combine(_rig.DataRoot, UpdatePath.StateFolder, "staging"), "in the way");
                (expected, logged) = (UpdateFault.Unwritable, "cannot create");
                break;
            // Faults of the JSON itself are a bad manifest, not the network.
            case "size as text":
                // Turns a number such as 16 into the string "16": well-formed JSON with the wrong
                // type.
                Republish(built, json => System.Text.RegularExpressions.Regex.Replace(json, "\"size\":\\s*(\\d+)", "\"size\":\"$1\""));
                (expected, logged) = (UpdateFault.Damaged, "no valid size");
                break;
            case "lone surrogate":
                // The doubled backslash puts the escape itself into the JSON. It is valid syntax,
                // but half a surrogate pair cannot be turned into text, so reading the path fails
                // and not the parsing around it.
                Republish(built, json => json.Replace("\"Lua/UI/Main/Main.lua.bytes\"", "\"Lua/UI/Main/Main\\ud800.lua.bytes\"", StringComparison.Ordinal));
                (expected, logged) = (UpdateFault.Damaged, "cannot be read");
                break;
            case "sizes overflow":
                // Gives each file the largest value a long can hold. Every size is valid alone;
                // the sum over the 3 files is what overflows.
                Republish(built, json => System.Text.RegularExpressions.Regex.Replace(json, "\"size\":\\s*(\\d+)", "\"size\":9223372036854775807"));
                (expected, logged) = (UpdateFault.Damaged, "add up to more than");
                break;
            case "envelope lone surrogate":
                // Written directly and not through Republish, because here the outer envelope is
                // at fault, before any signature can be checked.
                File.WriteAllText(Path.Combine(_rig.Published, "manifest.json"), "{\"algorithm\":\"\\ud800\",\"signature\":\"AA==\",\"manifest\":\"AA==\"}");
                (expected, logged) = (UpdateFault.Untrusted, "not a signed manifest");
                break;
            default:
                throw new ArgumentException(fault);
        }

        var failing = _rig.Client(settings);
        // Must come between building the client and its check, as the check already reads what
        // prepare replaces.
        prepare?.Invoke(failing);
        UpdateRig.Check(failing);
        Assert.Equal(UpdateState.Failed, failing.State);
        Assert.Equal(expected, failing.Fault);
        // The key is the enum name in capitals: NoServer gives UPDATE_FAULT_NOSERVER. Renaming a
        // fault therefore changes the key its text is looked up by.
        Assert.Equal("UPDATE_FAULT_" + expected.ToString().ToUpperInvariant(), failing.FaultKey);
        Assert.Contains(logged, failing.Message);
        Assert.True(_rig.Engine.Logged(failing.Message), "not logged: " + failing.Message);
        Assert.False(failing.Install());
        Assert.Equal("2", failing.InstalledVersion);
        // Compares with the folder as it was after version 2, so a single file of version 3 put in
        // place would show.
        Assert.Equal(before, _rig.Installed());
    }

    // Signs an edited copy of the published manifest, so only the JSON is at fault.
    private void Republish(GameTool.Update.UpdateSetBuilder.Result built, Func<string, string> edit)
    {
        var json = edit(System.Text.Encoding.UTF8.GetString(built.Manifest.ToJson()));
        // The signature is made over the edited bytes with the rig's own key, so it verifies and
        // the client gets as far as reading the JSON.
        File.WriteAllBytes(Path.Combine(_rig.Published, "manifest.json"), UpdateSignature.Sign(System.Text.Encoding.UTF8.GetBytes(json), _rig.PrivateKey));
    }

    [Fact]
    public void An_interrupted_download_resumes_with_a_range_request()
    {
        // One added file of 300,000 bytes makes it the whole update, so the cut below is certain
        // to hit it.
        var big = new Dictionary<string, string>(V1) { ["Bundles/Linux/big.bytes"] = new string('x', 300_000) };
        _rig.Publish(_rig.Root("v1", V1), _rig.Root("v2", big), "2");
        // Cleared by the first file request, so the second attempt is served in full.
        var cut = true;
        _rig.Fault = async (context, next) =>
        {
            if (cut && context.Request.Path.StartsWithSegments("/files"))
            {
                cut = false;
                // The real answer (length, ETag), but the connection drops after a third of the body.
                context.Response.Body = new CutStream(context.Response.Body, 100_000, context.Abort);
            }

            await next(context);
        };

        var first = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.Failed, first.State);
        Assert.Equal(UpdateFault.Network, first.Fault);
        Assert.Contains("kept for the next attempt", first.Message);
        Assert.Empty(_rig.Installed());

        var second = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.Ready, second.State);
        // The server logs a request once it has answered it, which can be just after the client is done.
        var resumed = new System.Text.RegularExpressions.Regex(@"^GET /files/\w+ bytes=([1-9]\d*)- -> 206$");
        Assert.True(SpinWait.SpinUntil(() => _rig.Requests.Any(r => resumed.IsMatch(r)), TimeSpan.FromSeconds(5)), string.Join("\n", _rig.Requests));
        // At most 100,000 bytes were let through, but the client may have stored fewer before the
        // connection dropped, hence a range. The pattern rules out an offset of 0, which would be
        // a fresh start.
        Assert.InRange(long.Parse(resumed.Match(_rig.Requests.First(r => resumed.IsMatch(r))).Groups[1].Value), 1, 100_000);
        Assert.True(second.Install());
        // The full length shows that the kept part and the resumed rest were joined without a gap
        // or overlap.
        Assert.Equal(300_000, _rig.Installed()["Bundles/Linux/big.bytes"].Length);
    }

    [Fact]
    public void Quitting_mid_download_stops_the_work_and_the_next_start_resumes_it()
    {
        var big = new Dictionary<string, string>(V1) { ["Bundles/Linux/big.bytes"] = new string('x', 300_000) };
        _rig.Publish(_rig.Root("v1", V1), _rig.Root("v2", big), "2");
        var gate = new TaskCompletionSource();
        // Holds requests without a Range header while set; a resuming request carries one and
        // passes straight through.
        var held = true;
        _rig.Fault = async (context, next) =>
        {
            if (held && context.Request.Path.StartsWithSegments("/files") && context.Request.Headers.Range.Count == 0)
            {
                // A third of the body, then nothing until the test lets the rest through.
                context.Response.Body = new HeldStream(context.Response.Body, 100_000, gate.Task);
            }

            await next(context);
        };

        var client = _rig.Client(s => s with { Connections = 1 });
        // Called on the client itself, since the download cannot finish while the gate is shut and
        // the test has to go on in the meantime.
        client.Check();
        Assert.True(SpinWait.SpinUntil(() => client.BytesDone >= 100_000, TimeSpan.FromSeconds(10)), "the download did not start");

        // What the host does when it ends.
        _rig.Engine.Engine.Quit();
        _rig.Engine.Engine.DisposeState();
        // Checked without waiting: the shutdown must have ended the work by the time it returns.
        Assert.True(client.Work.IsCompleted, "the background work outlived the quit");
        var staging = client.Installer.StagingDir;
        // Taken once the work has stopped; the later comparison with it reveals any write that
        // comes after the quit.
        var snapshot = Snapshot(staging);
        Assert.Contains(snapshot.Keys, f => f.EndsWith(".part", StringComparison.Ordinal));

        // The server would now send the rest; nothing may arrive, and no new check starts.
        held = false;
        gate.SetResult();
        client.Check();
        // That nothing happens cannot be waited for, so a stray write gets half a second to
        // appear.
        Thread.Sleep(500);
        Assert.Equal(snapshot, Snapshot(staging));
        Assert.Empty(_rig.Installed());
        Assert.NotEqual(UpdateState.Ready, client.State);
        Assert.False(client.Install());

        // Stands for the next start of the game: a new client that finds the .part file on disk
        // and asks for the remainder.
        var next = UpdateRig.Check(_rig.Client());
        Assert.Equal(UpdateState.Ready, next.State);
        Assert.Contains(_rig.Requests, r => System.Text.RegularExpressions.Regex.IsMatch(r, @"^GET /files/\w+ bytes=[1-9]\d*- -> 206$"));
        Assert.True(next.Install());
        Assert.Equal(300_000, _rig.Installed()["Bundles/Linux/big.bytes"].Length);
    }

    /// <summary>
    /// Length and write time together, so rewriting a file with the same number of bytes also
    /// shows. Subfolders are not looked into.
    /// </summary>
    private static Dictionary<string, (long, DateTime)> Snapshot(string dir) =>
        Directory.EnumerateFiles(dir).ToDictionary(f => Path.GetFileName(f), f => (new FileInfo(f).Length, File.GetLastWriteTimeUtc(f)));

    private static int ClosedPort()
    {
        // Port 0 lets the system choose a free port. Once the listener stops, nothing answers
        // there and a connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>A response body that only writes, passing on to the real one as its subclass decides.</summary>
    private abstract class BodyStream(Stream inner) : Stream
    {
        protected Stream Inner { get; } = inner;

        /// <summary>
        /// Kept by the subclasses, each with its own count: HeldStream adds what it has passed on,
        /// CutStream whatever it was handed.
        /// </summary>
        protected long _written;

        public override bool CanRead => false;

        public override bool CanSeek => false;

        public override bool CanWrite => true;

        public override long Length => throw new NotSupportedException();

        public override long Position { get => _written; set => throw new NotSupportedException(); }

        public override void Flush() => Inner.Flush();

        public override Task FlushAsync(CancellationToken cancellationToken) => Inner.FlushAsync(cancellationToken);

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => WriteAsync(buffer, offset, count).GetAwaiter().GetResult();

        public abstract override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default);
    }

    /// <summary>Passes the first bytes of a body on, then holds the rest until a gate opens.</summary>
    private sealed class HeldStream(Stream body, long first, Task gate) : BodyStream(body)
    {
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // The part of this buffer still below the limit. With first at 100,000, 90,000 written
            // and a buffer of 16,384, 10,000 go out now and 6,384 wait; past the limit the clamp
            // gives 0.
            var now = (int)Math.Clamp(first - _written, 0, buffer.Length);
            if (now > 0)
            {
                await Inner.WriteAsync(buffer[..now], cancellationToken);
                // Pushes the bytes out before the wait below. Left in a server buffer they would
                // never reach the client, and the test would wait in vain for its 100,000.
                await Inner.FlushAsync(cancellationToken);
                _written += now;
            }

            if (now < buffer.Length)
            {
                // Once opened the gate stays open, so later writes do not stop here. A cancelled
                // request ends the wait without it.
                await gate.WaitAsync(cancellationToken);
                await Inner.WriteAsync(buffer[now..], cancellationToken);
                _written += buffer.Length - now;
            }
        }
    }

    /// <summary>Passes the first bytes of a body on, then drops the connection.</summary>
    private sealed class CutStream(Stream body, long keep, Action abort) : BodyStream(body)
    {
        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            // Room left before the cut: with keep at 100,000 and 98,304 written it is 1,696, and
            // that much of the next buffer still goes out.
            var room = (int)Math.Max(0, keep - _written);
            if (room > 0)
            {
                await Inner.WriteAsync(buffer[..Math.Min(room, buffer.Length)], cancellationToken);
                // Has to precede the abort, or the client might receive nothing and have no part
                // to resume from.
                await Inner.FlushAsync(cancellationToken);
            }

            // Adds the whole buffer, including what was held back, so that the total can pass the
            // limit. A body that ends exactly at the limit is not cut.
            _written += buffer.Length;
            if (_written > keep)
            {
                abort();
                // Aborting drops the connection; the exception also stops the server code from
                // writing the rest of the file.
                throw new IOException("connection dropped");
            }
        }
    }
}
