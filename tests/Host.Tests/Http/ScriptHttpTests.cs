/*
 * Runs a Lua script that sends three HTTP requests to a loopback server and checks what its
 * callbacks stored. The constructor sets up the routes and the allowed host before the script
 * runs. The callbacks write into the Lua global "results", which later Run calls on the same
 * fixture read back once all three have answered.
 */
using Host.Tests.Scripting;

namespace Host.Tests.Http;

public sealed class ScriptHttpTests : IDisposable
{
    private readonly ScriptFixture _f = new();
    private readonly LoopbackServer _server = new();

    public ScriptHttpTests()
    {
        _server.Answer("/scores", 200, "{\"best\":42,\"names\":[\"a\",\"b\"]}"u8.ToArray(), ("Content-Type", "application/json"));
        _server.Route("/echo", (r, s, c) => LoopbackServer.Write(s, 200, r.Body, [], c));
        _server.Answer("/gone", 404, "x"u8.ToArray());
        Platform.Sdk.Http.HttpManager.AllowedHosts = ["127.0.0.1"];
    }

    public void Dispose()
    {
        _server.Dispose();
        _f.Dispose();
    }

    [Fact]
    public void A_script_sends_requests_and_reads_json_in_its_callback()
    {
        // With two dollar signs only double braces are interpolated, so the single braces of the
        // Lua tables stay as written.
        _f.Run($$"""
            local Http = CS.Platform.Sdk.Http
            results = {}
            Http.HttpRequest("{{_server.Url("/scores")}}", function(req, resp)
                local t = Http.Json.Decode(resp.DataAsText)
                results.best = t.best
                results.second = t.names[2]
                results.state = req.State
            end):Send()
            local post = Http.HttpRequest("{{_server.Url("/echo")}}", Http.HttpMethods.Post, function(req, resp)
                results.echo = Http.Json.Decode(resp.DataAsText).level
            end)
            post:SetBody(Http.Json.Encode({ level = 3 }), "application/json")
            post:Send()
            Http.HttpRequest("{{_server.Url("/gone")}}", function(req, resp)
                results.gone = resp.StatusCode
                results.ok = resp.IsSuccess
            end):Send()
            """);
        // The requests run on their own threads: waited for in real time.
        Assert.True(_f.Engine.StepUntil(() => _f.Run("return results.best and results.echo and results.gone") is not (null or false)), "the three requests answer");

        Assert.Equal(42L, _f.Run("return results.best"));
        // Lua arrays count from 1, so names[2] is the second entry, "b".
        Assert.Equal("b", _f.Run("return results.second"));
        // The level goes out as encoded JSON, comes back unchanged from /echo and is decoded
        // again, so 3 survives the round trip.
        Assert.Equal(3L, _f.Run("return results.echo"));
        Assert.Equal(404L, _f.Run("return results.gone"));
        // A 404 still reaches the callback as a response. This value is false, so the wait above
        // polls "gone" instead, which the same callback sets.
        Assert.Equal(false, _f.Run("return results.ok"));
        Assert.Equal((long)Platform.Sdk.Http.HttpRequestStates.Finished, _f.Run("return results.state"));
        Assert.Empty(_f.Engine.Errors);
    }
}
