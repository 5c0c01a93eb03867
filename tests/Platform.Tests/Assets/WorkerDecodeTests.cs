/*
 * Exercises asset loading with decoders registered to run on a worker. Each gated test registers a
 * decoder under a fresh type name, builds a one-asset bundle of that type in memory and uses an
 * event to decide when the decoder may finish. That makes the order of decode, frames and loads
 * controllable rather than a matter of timing. The tests cover a load that leaves frames running,
 * one that joins a decode under way, and one abandoned at the deadline.
 */
using Platform.Engine;
using Platform.Engine.Hosts;

namespace Platform.Tests.Assets;

/// <summary>Sounds are decoded on a worker: frames go on while one decodes, and a load that must have it now waits at most the deadline.</summary>
public class WorkerDecodeTests
{
    /// <summary>
    /// Builds the host before loading the bundle and hands both back; the caller disposes of the
    /// host. Log messages land in the caller's list.
    /// </summary>
    private static (HeadlessHost Host, AssetBundle Bundle) BundleOf(string type, List<string> errors)
    {
        var host = new HeadlessHost();
        host.Engine.Log.Console = null;
        host.Engine.Log.MessageReceivedThreaded += (text, _, _) =>
        {
            // Messages may arrive from a worker, so the list is its own lock; readers take the
            // same one.
            lock (errors)
            {
                errors.Add(text);
            }
        };
        var builder = new AssetBundleBuilder("sounds/gate.bytes");
        builder.AddAsset("gate", type, [1, 2, 3]);
        return (host, AssetBundle.LoadFromMemory(builder.Build())!);
    }

    [Fact]
    public void An_asynchronous_load_decodes_on_a_worker_while_frames_go_on()
    {
        var type = "Gate" + Guid.NewGuid().ToString("N");
        using var gate = new ManualResetEventSlim();
        var decoderThread = -1;
        AssetTypes.Register(type, c =>
        {
            decoderThread = Environment.CurrentManagedThreadId;
            // Holds the decode open while the test runs frames. The 30 s limit keeps a failed test
            // from leaving the worker blocked for good.
            gate.Wait(TimeSpan.FromSeconds(30));
            return new TextAsset(c.Name, c.Bytes);
        }, onWorker: true);
        var errors = new List<string>();
        var (host, bundle) = BundleOf(type, errors);
        using (host)
        {
            var request = bundle.LoadAssetAsync("gate");
            for (var i = 0; i < 5; i++)
            {
                host.RunFrame();
            }
            // The gate is still closed, so the request can't be done yet. A load that decoded on
            // this thread would have sat out the gate's 30 s and be done here.
            Assert.False(request.IsDone);
            gate.Set();
            // Keeps running frames while it waits, up to 1000 rounds of at least 5 ms, so a lost
            // result fails the test instead of hanging it.
            for (var i = 0; i < 1000 && !request.IsDone; i++)
            {
                Thread.Sleep(5);
                host.RunFrame();
            }

            Assert.IsType<TextAsset>(request.Asset);
            Assert.NotEqual(Environment.CurrentManagedThreadId, decoderThread);
            // A later load must return the same object, not decode a second one.
            Assert.Same(request.Asset, bundle.LoadAsset("gate"));
        }
    }

    [Fact]
    public void A_synchronous_load_of_a_decoding_sound_waits_for_it()
    {
        var type = "Gate" + Guid.NewGuid().ToString("N");
        using var gate = new ManualResetEventSlim();
        var decodes = 0;
        AssetTypes.Register(type, c =>
        {
            // Interlocked because a second decode, the failure this counter is there to catch,
            // could run on another thread.
            Interlocked.Increment(ref decodes);
            gate.Wait(TimeSpan.FromSeconds(30));
            return new TextAsset(c.Name, c.Bytes);
        }, onWorker: true);
        var errors = new List<string>();
        var (host, bundle) = BundleOf(type, errors);
        using (host)
        {
            var request = bundle.LoadAssetAsync("gate");
            // The next line blocks this thread, so the gate has to be opened from another one.
            _ = Task.Delay(100).ContinueWith(_ => gate.Set(), TaskScheduler.Default);
            var asset = bundle.LoadAsset("gate");
            Assert.IsType<TextAsset>(asset);
            // Gives the earlier request a frame to pick up the result before its asset is
            // compared.
            host.RunFrame();
            Assert.Same(asset, request.Asset);
            Assert.Equal(1, decodes);
        }
    }

    [Fact]
    public void A_decode_that_does_not_end_is_given_up_at_the_deadline_and_logged()
    {
        var type = "Stuck" + Guid.NewGuid().ToString("N");
        using var gate = new ManualResetEventSlim();
        // The gate is never set here: the wait ends only by the token, which makes it throw.
        AssetTypes.Register(type, c =>
        {
            // Ends once the bundle gives it up, as the sound decoder does at its next read.
            gate.Wait(c.Cancel);
            return null;
        }, onWorker: true);
        var errors = new List<string>();
        var (host, bundle) = BundleOf(type, errors);
        using (host)
        {
            // Shortens the deadline so the test ends quickly; the same 200 must appear in the
            // logged message.
            ReadLimits.DecodeDeadlineMs = 200;
            Assert.Null(bundle.LoadAsset("gate"));
            lock (errors)
            {
                Assert.Contains(errors, e => e.Contains("sounds/gate.bytes", StringComparison.Ordinal) && e.Contains("took over 200 ms", StringComparison.Ordinal));
            }
        }
    }

    [Fact]
    public void Sounds_are_decoded_on_a_worker()
    {
        Assert.True(AssetTypes.DecodesOnWorker(AudioClip.TypeName));
        Assert.False(AssetTypes.DecodesOnWorker(NodeTemplates.TypeName));
    }
}
