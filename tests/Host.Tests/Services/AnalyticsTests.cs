/*
 * Tests the analytics queue from the tracking call to the server's answer, and the touch check
 * that lives in the same SDK class. Tracked events become numbered JSON lines in a file, a
 * background loop posts them in batches, and a second file holds the number of the last accepted
 * event. Collector plays the endpoint and records what it accepts, Endpoint points a fixture at it
 * with short delays, and WaitFor polls until the loop has caught up. Restart tests run two
 * fixtures in turn on one folder, so that the second starts from the files the first left.
 */
using System.Numerics;
using System.Text.Json;
using Host.Tests.Http;
using Platform.Engine;
using Platform.Engine.UI;

namespace Host.Tests.Services;

public class AnalyticsTests
{
    /// <summary>The event lines of the file (a line cut short by a crash is left out).</summary>
    private static List<JsonElement> Lines(ServicesFixture f) =>
        [.. File.ReadAllLines(f.Services.Analytics.EventsFile).Where(l => l.EndsWith('}')).Select(l => JsonDocument.Parse(l).RootElement)];

    /// <summary>A server that fails the first <paramref name="failFirst"/> posts and records the sequence numbers of the accepted ones.</summary>
    private static (LoopbackServer Server, List<long> Accepted, List<string> Keys) Collector(int failFirst = 0)
    {
        var server = new LoopbackServer();
        var accepted = new List<long>();
        var keys = new List<string>();
        var calls = 0;
        server.Route("/events", async (request, stream, c) =>
        {
            // Requests may be handled on different threads, so the count is raised atomically.
            // With failFirst 2, posts 1 and 2 get a 500 and post 3 is the first to be recorded.
            if (Interlocked.Increment(ref calls) <= failFirst)
            {
                await LoopbackServer.Write(stream, 500, "busy"u8.ToArray(), [], c);
                return;
            }

            using var doc = JsonDocument.Parse(request.Body);
            // One lock guards both lists, and the tests take it too before reading. Recording
            // comes before the answer is sent, so once the client has seen an acknowledgement the
            // numbers are already in the list.
            lock (accepted)
            {
                accepted.AddRange(doc.RootElement.GetProperty("events").EnumerateArray().Select(e => e.GetProperty("seq").GetInt64()));
                keys.Add(request.Headers["Idempotency-Key"]);
            }

            await LoopbackServer.Write(stream, 200, "{}"u8.ToArray(), [], c);
        });
        return (server, accepted, keys);
    }

    private static void Endpoint(Platform.Sdk.SdkSettings s, LoopbackServer server, int batch = 50)
    {
        // The delays are cut to 0.05 s so that several failed sends and their retries fit easily
        // into WaitFor's ten seconds.
        s.Analytics.Endpoint = server.Url("/events");
        s.Analytics.BatchSize = batch;
        s.Analytics.FlushSeconds = 0.05;
        s.Analytics.BackoffSeconds = 0.05;
    }

    private static bool WaitFor(Func<bool> condition)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!condition() && DateTime.UtcNow < until)
        {
            Thread.Sleep(20);
        }

        // Asked once more after the loop, so a condition that comes true during the last sleep
        // still counts.
        return condition();
    }

    [Fact]
    public void Events_are_appended_as_json_lines_with_token_revenue_currency_time_and_session()
    {
        using var f = new ServicesFixture();
        GameSdk.trackEvent("level_start");
        GameSdk.trackEventWithMoney("purchase", -1.5);
        // Zero is a real amount and must be written as 0, unlike an event without money, whose
        // revenue is null.
        GameSdk.trackEventWithMoney("gift", 0);
        // Read at once, with no flush or wait, so each line must be in the file by the time the
        // tracking call returns.
        var lines = Lines(f);
        Assert.Equal(["level_start", "purchase", "gift"], lines.Select(l => l.GetProperty("token").GetString()));
        Assert.Equal(JsonValueKind.Null, lines[0].GetProperty("revenue").ValueKind);
        Assert.Equal(-1.5, lines[1].GetProperty("revenue").GetDouble());
        Assert.Equal(0, lines[2].GetProperty("revenue").GetDouble());
        Assert.Equal("USD", lines[1].GetProperty("currency").GetString());
        Assert.Equal([1L, 2L, 3L], lines.Select(l => l.GetProperty("seq").GetInt64()));
        // Events from one run share one session value.
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());
        Assert.All(lines, l => Assert.True(DateTimeOffset.TryParse(l.GetProperty("time").GetString(), out _)));
        Assert.True(f.Engine.Logged("track event: purchase"));
    }

    [Fact]
    public void Batches_are_retried_after_failures_and_every_event_is_accepted_once_in_order()
    {
        // With batches of 40, a hundred events need several posts, and the first two attempts are
        // turned down, so the retry and the order across batches are both tested.
        var (server, accepted, keys) = Collector(failFirst: 2);
        using (server)
        using (var f = new ServicesFixture(s => Endpoint(s, server, batch: 40)))
        {
            for (var i = 0; i < 100; i++)
            {
                GameSdk.trackEvent("e" + i);
            }

            f.Services.Analytics.Flush();
            Assert.True(WaitFor(() => f.Services.Analytics.AckedSequence == 100));
            lock (accepted)
            {
                // The exact sequence 1 to 100 rules out a lost event, a repeated one and batches
                // that overtake each other.
                Assert.Equal(Enumerable.Range(1, 100).Select(i => (long)i), accepted);
                // Each accepted batch must carry a key of its own; a shared key would make two
                // different batches look like one to the receiver.
                Assert.Equal(keys.Count, keys.Distinct().Count());
            }

            Assert.Equal(2, f.Services.Analytics.FailedSends);
            Assert.Empty(f.Services.Analytics.Pending());
            // The file holds the last accepted number as plain text, which is what a later start
            // continues from.
            Assert.Equal("100", File.ReadAllText(f.Services.Analytics.AckFile));
        }
    }

    [Fact]
    public void A_send_on_its_way_when_the_host_ends_is_cancelled_and_the_loop_has_ended_when_dispose_returns()
    {
        using var server = new LoopbackServer();
        using var arrived = new ManualResetEventSlim();
        server.Route("/events", async (_, _, c) =>
        {
            arrived.Set();
            // Never answers by itself, so the client's request stays open until something cancels
            // it.
            await Task.Delay(Timeout.Infinite, c);
        });
        using var f = new ServicesFixture(s => Endpoint(s, server));
        GameSdk.trackEvent("last");
        f.Services.Analytics.Flush();
        // Without this wait the host could end before the send had begun, and the cancelling would
        // go untested.
        Assert.True(arrived.Wait(TimeSpan.FromSeconds(30)), "the batch reaches the endpoint");

        f.Engine.Host.Dispose();

        // Checked without polling: the loop must have finished already when Dispose returns, not
        // soon after.
        Assert.True(f.Services.Analytics.Uploader!.IsCompleted, "the sending loop still runs after the host ended");
        Assert.False(File.Exists(f.Services.Analytics.AckFile), "an unanswered batch is not acked");
        // With no answer the event counts as unsent and stays in the queue for a later start.
        Assert.Single(f.Services.Analytics.Pending());
    }

    [Fact]
    public void After_a_crash_only_events_not_accepted_go_again_and_a_line_cut_short_is_skipped()
    {
        // Both runs use this folder, like two starts of one installation, so it is removed by hand
        // at the end.
        var kept = Directory.CreateTempSubdirectory("analytics-install-").FullName;
        using (var f = new ServicesFixture(app: a => a.PersistentDataPath = kept))
        {
            for (var i = 1; i <= 10; i++)
            {
                GameSdk.trackEvent("e" + i);
            }
        }

        // The endpoint had taken 1..4 when the game died in the middle of writing event 11.
        File.WriteAllText(Path.Combine(kept, "analytics", "acked"), "4");
        // No closing brace and no line break, as after a write that stopped halfway.
        File.AppendAllText(Path.Combine(kept, "analytics", "events.jsonl"), "{\"seq\":11,\"tok");

        var (server, accepted, _) = Collector();
        using (server)
        using (var g = new ServicesFixture(s => Endpoint(s, server), a => a.PersistentDataPath = kept))
        {
            // The cut line does not use up its number: the last whole event is 10, so the next one
            // tracked gets 11.
            Assert.Equal(10, g.Services.Analytics.LastSequence);
            Assert.True(g.Engine.Logged("cut short"));
            GameSdk.trackEvent("after restart");
            g.Services.Analytics.Flush();
            Assert.True(WaitFor(() => g.Services.Analytics.AckedSequence == 11));
            lock (accepted)
            {
                // 1 to 4 are not sent again because of the acked file; 5 to 10 come from the first
                // run and 11 from this one.
                Assert.Equal([5L, 6, 7, 8, 9, 10, 11], accepted);
            }

            // The new event must have a line to itself. Joined to the cut-off text, it would not
            // parse in Lines.
            Assert.Contains(Lines(g), l => l.GetProperty("token").GetString() == "after restart" && l.GetProperty("seq").GetInt64() == 11);
        }

        Directory.Delete(kept, true);
    }

    /// <summary>
    /// A number given as a string, the largest long, which leaves no number for a next event, an
    /// array instead of an object, and plain text.
    /// </summary>
    [Theory]
    [InlineData("{\"seq\":\"7\"}")]
    [InlineData("{\"seq\":9223372036854775807}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void A_damaged_event_queue_is_set_aside_keeping_its_events_and_new_events_are_kept(string damaged)
    {
        var kept = Directory.CreateTempSubdirectory("analytics-damaged-").FullName;
        using (var f = new ServicesFixture(app: a => a.PersistentDataPath = kept))
        {
            GameSdk.trackEvent("before");
        }

        File.AppendAllText(Path.Combine(kept, "analytics", "events.jsonl"), damaged + "\n");
        using (var g = new ServicesFixture(app: a => a.PersistentDataPath = kept))
        {
            GameSdk.trackEvent("after");
            Assert.Contains(g.Engine.Errors, e => e.Contains("events.jsonl", StringComparison.Ordinal) && e.Contains("line 2", StringComparison.Ordinal) && e.Contains("set aside", StringComparison.Ordinal));
            // The readable event keeps its place and number in the live file and new ones continue
            // from it, while the damaged text goes to the .bad file.
            Assert.Equal(["before", "after"], Lines(g).Select(l => l.GetProperty("token").GetString()));
            Assert.Equal([1L, 2], Lines(g).Select(l => l.GetProperty("seq").GetInt64()));
            Assert.Contains(damaged, File.ReadAllText(Path.Combine(kept, "analytics", "events.jsonl.bad")), StringComparison.Ordinal);
        }

        Directory.Delete(kept, true);
    }

    [Fact]
    public void Nothing_is_sent_while_the_network_is_unreachable_and_everything_once_it_is_back()
    {
        var (server, accepted, _) = Collector();
        using (server)
        using (var f = new ServicesFixture(s => Endpoint(s, server), a => a.InternetReachability = NetworkReachability.NotReachable))
        {
            GameSdk.trackEvent("offline one");
            GameSdk.trackEvent("offline two");
            f.Services.Analytics.Flush();
            // Six times the flush delay, which gives the loop ample time to send if it were going
            // to.
            Thread.Sleep(300);
            Assert.Empty(server.Seen);
            Assert.Equal(2, f.Services.Analytics.Pending().Count);
            // Flush is not called again: the loop has to notice by itself that the network is
            // back.
            f.Engine.Engine.App.InternetReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
            Assert.True(WaitFor(() => f.Services.Analytics.AckedSequence == 2));
            lock (accepted)
            {
                Assert.Equal([1L, 2], accepted);
            }
        }
    }

    [Fact]
    public void touchUI_is_true_only_while_the_first_touch_moves_over_a_control()
    {
        using var f = new ServicesFixture();
        var canvas = new Node("Canvas").AddBehaviour<Canvas>();
        var button = new Node("Button", canvas.Node);
        button.Rect.SizeDelta = new Vector2(100, 100);
        button.AddBehaviour<Image>();
        f.Engine.Step();
        var over = HeadlessHostCenter(button);
        var host = f.Engine.Host;

        Assert.False(GameSdk.touchUI());
        host.PointerDown(over);
        f.Engine.Step();
        Assert.False(GameSdk.touchUI()); // just touched down
        // The button is 100 wide and the pointer starts at its centre, 50 from either side, so a
        // move of 5 stays on it.
        host.MovePointer(over + new Vector2(5, 0));
        f.Engine.Step();
        Assert.True(GameSdk.touchUI());
        // A step without a move in between turns the touch from moving to stationary, although it
        // is still down on the button.
        f.Engine.Step();
        Assert.False(GameSdk.touchUI()); // stationary
        host.MovePointer(new Vector2(2, 2));
        f.Engine.Step();
        Assert.False(GameSdk.touchUI()); // moving, not over a control
        host.PointerUp(new Vector2(2, 2));
        f.Engine.Step();
        Assert.False(GameSdk.touchUI());
    }

    private static Vector2 HeadlessHostCenter(Node node) => Platform.Engine.Hosts.HeadlessHost.CenterOf(node);
}
