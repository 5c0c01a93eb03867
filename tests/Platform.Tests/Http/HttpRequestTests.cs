/*
 * Drives HttpRequest end to end against a loopback server, with a headless engine host whose
 * frames are stepped by hand. A request does its work in the background, and its callback runs
 * only when a later frame is stepped, on the thread that steps it. Most tests go through Run,
 * which sends, waits for the request to end, steps a single frame and checks that the callback ran
 * in exactly that frame. The others step frames in a loop, because they abort the request or have
 * two in flight.
 */
using System.Text;
using Platform.Engine.Hosts;
using Platform.Sdk.Http;

namespace Platform.Tests.Http;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the
/// constructor sets the static HttpManager.AllowedHosts.
/// </summary>
[Collection("Loopback")]
public sealed class HttpRequestTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly HeadlessHost _host = new();

    public HttpRequestTests()
    {
        _host.Engine.Log.Console = null;
        // The loopback server is a local address: allowed as a local test server is.
        HttpManager.AllowedHosts = ["127.0.0.1"];
        _server.Answer("/ok", 200, "hello 你好"u8.ToArray(), ("X-Thing", "a"), ("Content-Type", "text/plain"));
        _server.Answer("/missing", 404, "no such page"u8.ToArray());
        _server.Answer("/broken", 500, "oops"u8.ToArray());
        // The five-second delay outlasts both the 0.3 second timeout and the abort loop, so
        // neither test can receive this answer.
        _server.Route("/slow", async (_, s, c) =>
        {
            await Task.Delay(5000, c);
            await LoopbackServer.Write(s, 200, "late"u8.ToArray(), [], c);
        });
        // Only 400 of the 1000 body bytes are to be sent, which the client must treat as an error
        // and not as a short answer.
        _server.Route("/cut", (_, s, c) => LoopbackServer.Write(s, 200, new byte[1000], [], c, cutAfter: 400));
        // Joins method, X-Token, Content-Type and body with bars, so one string comparison covers
        // all that the server received.
        _server.Route("/echo", (r, s, c) =>
            LoopbackServer.Write(s, 200, Encoding.UTF8.GetBytes($"{r.Method}|{r.Headers.GetValueOrDefault("X-Token")}|{r.Headers.GetValueOrDefault("Content-Type")}|{Encoding.UTF8.GetString(r.Body)}"), [], c));
    }

    public void Dispose()
    {
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>Sends, waits on the worker, then steps frames until the callback ran; returns the frame it ran in.</summary>
    private (HttpResponse? Response, int Frame, int Thread) Run(HttpRequest request)
    {
        HttpResponse? got = null;
        // Stays at -1 until the callback runs, which lets the checks below prove that it has not
        // run yet.
        var frame = -1;
        var thread = -1;
        request.Callback = (req, resp) =>
        {
            Assert.Same(request, req);
            got = resp;
            frame = _host.Engine.Time.FrameCount;
            thread = Environment.CurrentManagedThreadId;
        };
        request.Send();
        // Send must return before the callback runs, even for a request that is bound to fail.
        Assert.Equal(-1, frame);
        var deadline = DateTime.UtcNow.AddSeconds(15);
        // Polls the state without stepping a frame, so the request has to finish with no help from
        // the frame loop. The deadline keeps a stuck request from hanging the run.
        while (request.State == HttpRequestStates.Processing && DateTime.UtcNow < deadline)
        {
            Thread.Sleep(5);
        }

        // Gives a callback wrongly raised by the worker time to show up before the check.
        Thread.Sleep(20);
        Assert.Equal(-1, frame); // ended, but the callback waits for the next frame
        var before = _host.Engine.Time.FrameCount;
        _host.Step(1, 1f / 60f);
        Assert.Equal(before + 1, frame);
        Assert.True(request.IsDone);
        return (got, frame, thread);
    }

    [Theory]
    [InlineData("/ok", 200, true, "hello 你好")]
    [InlineData("/missing", 404, false, "no such page")]
    [InlineData("/broken", 500, false, "oops")]
    public void An_answer_of_any_status_finishes_with_its_code_and_body(string path, int status, bool success, string text)
    {
        var (response, _, thread) = Run(new HttpRequest(_server.Url(path)));
        // Run steps the frame on this thread, so the callback must have run here too.
        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        Assert.NotNull(response);
        Assert.Equal(status, response.StatusCode);
        Assert.Equal(success, response.IsSuccess);
        Assert.Equal(text, response.DataAsText);
        if (path == "/ok")
        {
            // The server sent X-Thing; header lookup ignores case.
            Assert.Equal("a", response.GetFirstHeaderValue("x-thing"));
            Assert.Equal("text/plain", response.GetFirstHeaderValue("Content-Type"));
        }
    }

    [Fact]
    public void Failures_without_an_answer_are_told_apart()
    {
        var refused = new HttpRequest($"http://127.0.0.1:{LoopbackServer.ClosedPort()}/x");
        Assert.Null(Run(refused).Response);
        Assert.Equal(HttpRequestStates.Error, refused.State);
        Assert.Contains("127.0.0.1", refused.Exception);

        // A timeout has its own state, apart from Error, and still reaches the callback with a
        // null response.
        var slow = new HttpRequest(_server.Url("/slow")) { Timeout = 0.3f };
        Assert.Null(Run(slow).Response);
        Assert.Equal(HttpRequestStates.TimedOut, slow.State);

        var cut = new HttpRequest(_server.Url("/cut"));
        Assert.Null(Run(cut).Response);
        Assert.Equal(HttpRequestStates.Error, cut.State);

        // An unsupported scheme does not make Send throw: it comes back through the callback like
        // a network failure, with the reason in Exception.
        var notHttp = new HttpRequest("file:///etc/passwd");
        Assert.Null(Run(notHttp).Response);
        Assert.Equal(HttpRequestStates.Error, notHttp.State);
        Assert.Contains("Not an http", notHttp.Exception);
    }

    [Fact]
    public void Method_headers_and_body_reach_the_server()
    {
        var request = new HttpRequest(_server.Url("/echo"), HttpMethods.Post, null).SetHeader("X-Token", "t1").SetBody("{\"a\":1}", "application/json");
        Assert.Equal("POST|t1|application/json|{\"a\":1}", Run(request).Response!.DataAsText);
        // A line break inside a value would begin another header line, so SetHeader refuses it.
        Assert.Throws<ArgumentException>(() => request.SetHeader("X-Evil", "a\r\nHost: other"));
        // A request is good for one Send; Run has already used this one.
        Assert.Throws<InvalidOperationException>(() => request.Send());
    }

    [Fact]
    public void An_aborted_request_still_calls_back()
    {
        var slow = new HttpRequest(_server.Url("/slow"));
        var called = false;
        // Turns true only for a null response, so a callback that came with an answer would fail
        // the test as well.
        slow.Callback = (_, r) => called = r is null;
        slow.Send();
        slow.Abort();
        // Waits at least 10 ms a turn for up to 200 turns, and steps frames because the callback
        // needs one to run in.
        for (var i = 0; i < 200 && !called; i++)
        {
            Thread.Sleep(10);
            _host.Step(1, 1f / 60f);
        }

        Assert.True(called);
        Assert.Equal(HttpRequestStates.Aborted, slow.State);
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_next_still_runs()
    {
        var errors = new List<string>();
        _host.Engine.Log.MessageReceivedThreaded += (t, _, type) => errors.Add(t);
        var second = false;
        // Which of the two ends first is not fixed. The test only requires that the exception of
        // one neither stops the other nor escapes from Step.
        var a = new HttpRequest(_server.Url("/ok"), (_, _) => throw new InvalidOperationException("script bug")).Send();
        var b = new HttpRequest(_server.Url("/ok"), (_, _) => second = true).Send();
        for (var i = 0; i < 500 && !(a.IsDone && b.IsDone); i++)
        {
            Thread.Sleep(10);
            _host.Step(1, 1f / 60f);
        }

        Assert.True(second);
        Assert.Contains(errors, e => e.Contains("script bug"));
    }
}
