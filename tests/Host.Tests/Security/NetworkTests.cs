using System.Net;
using System.Security.Cryptography;
using System.Text;
using GameHost.Testing;
using Host.Tests.Services;
using Platform.Sdk.Http;
using Vortel;
using Vortel.UI;

namespace Host.Tests.Security;

/// <summary>What scripts may do with the network: where requests go, the client's own settings, the time service's answer, mail addresses; and servers too slow to finish.</summary>
[Collection("Loopback")]
public sealed class NetworkTests : IDisposable
{
    private static readonly string InApp = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    private readonly LoopbackServer _server = new();

    /// <summary>
    /// "internal" is the marker the tests look for: seen in a log, it means the request reached the
    /// server and its body came back to the script.
    /// </summary>
    public NetworkTests() => _server.Answer("/secret", 200, "internal"u8.ToArray());

    public void Dispose() => _server.Dispose();

    /// <summary>
    /// Logs one line of state, body and exception. "resp and resp.DataAsText" gives nil when there
    /// is no response, so the callback gets to its log line after a failure too, and the tests can
    /// wait for that line in either case.
    /// </summary>
    private string Probe(string url) => $$"""
        local Http = CS.Platform.Sdk.Http
        Http.HttpRequest("{{url}}", function(req, resp)
          CS.Vortel.Log.Info("Probe {{url}}: " .. tostring(req.State) .. " " .. tostring(resp and resp.DataAsText) .. " " .. tostring(req.Exception))
        end):Send()
        """;

    [Theory]
    [InlineData("{0}", false)]
    [InlineData("http://localhost:{1}/secret", false)]
    [InlineData("http://[::1]:{1}/secret", false)]
    [InlineData("http://169.254.169.254/latest/meta-data/", false)]
    [InlineData("http://10.1.2.3:{1}/", false)]
    [InlineData("http://192.168.0.1/", false)]
    [InlineData("{0}", true)]
    public void A_script_reaches_loopback_link_local_or_private_servers_only_when_the_setting_lists_them(string pattern, bool listed)
    {
        var port = new Uri(_server.Url("/")).Port;
        var url = string.Format(System.Globalization.CultureInfo.InvariantCulture, pattern, _server.Url("/secret"), port);
        // The first and last rows request the same address and differ only in this section, so the
        // setting alone decides between them.
        var config = HeadlessGame.ShippedAppConfigs() + (listed ? "\n[Vortel.Http]\nAllowedHosts = 127.0.0.1\n" : string.Empty);
        using var game = new HeadlessGame(InApp, config, new Dictionary<string, byte[]> { ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy(Probe(url)) });
        Assert.True(game.StepUntil(() => game.Logged("Probe " + url + ": "), 60), string.Join(" | ", game.Errors));
        if (listed)
        {
            Assert.True(game.Logged($"Probe {url}: 2 internal"), string.Join(" | ", game.Log.Select(m => m.Text).Where(t => t.Contains("Probe"))));
        }
        else
        {
            // A missing body alone could also mean that nobody answered, as at 10.1.2.3. The
            // message naming AllowedHosts shows that the request was turned down by the rule.
            Assert.False(game.Logged("internal"));
            Assert.True(game.Logged("AllowedHosts"), string.Join(" | ", game.Log.Select(m => m.Text).Where(t => t.Contains("Probe"))));
        }
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/x")]
    public void Only_http_and_https_are_requested(string url)
    {
        using var game = new HeadlessGame(InApp, HeadlessGame.ShippedAppConfigs(), new Dictionary<string, byte[]> { ["Lua/Init.lua.bytes"] = HeadlessGame.InitFollowedBy(Probe(url)) });
        Assert.True(game.StepUntil(() => game.Logged("Probe " + url + ": "), 60), string.Join(" | ", game.Errors));
        Assert.True(game.Logged("Not an http or https URL"));
    }

    [Theory]
    [InlineData("UserAgent = 'evil'")]
    [InlineData("RequestTimeout = 1e9")]
    [InlineData("ConnectTimeout = 1e9")]
    [InlineData("MaxConnectionPerServer = 1000")]
    [InlineData("MaxResponseBytes = 1 << 40")]
    [InlineData("AllowedHosts = nil")]
    public void Scripts_cannot_change_the_http_client_s_own_settings(string assignment)
    {
        // The assignment runs as Lua and must raise an error whatever the value on its right, nil
        // included; the same message is expected for each setting.
        using var f = new Scripting.ScriptFixture();
        var e = Assert.Throws<Platform.Lua.LuaScriptException>(() => f.Run("CS.Platform.Sdk.Http.HttpManager." + assignment));
        Assert.Contains("not a writable static member", e.Message);
    }

    [Fact]
    public void The_time_service_s_answer_is_capped()
    {
        // One byte over the cap is refused, while the next answer is valid JSON padded with spaces
        // to exactly the cap and must be accepted.
        _server.Answer("/time", 200, new byte[ScreenUtils.MaxTimeAnswerBytes + 1]);
        _server.Answer("/time-ok", 200, Encoding.ASCII.GetBytes("{\"unixtime\":1766500000}".PadRight(ScreenUtils.MaxTimeAnswerBytes)));
        foreach (var (path, ok) in new[] { ("/time", false), ("/time-ok", true) })
        {
            using var f = new ServicesFixture(appConfigs: $"[Game.Services]\nTimeServiceUrl = {_server.Url(path)}\n[Vortel.Http]\nAllowedHosts = 127.0.0.1\n");
            (bool Ok, string Text)? got = null;
            ScreenUtils.GetNetTime((o, text) => got = (o, text));
            Assert.True(f.StepUntil(() => got is not null));
            Assert.Equal(ok, got!.Value.Ok);
        }
    }

    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("a@b.c>, evil@x.y", false)]
    [InlineData("Friend <friend@example.com>", false)]
    [InlineData("a@b.c, evil@x.y", false)]
    [InlineData("a@b.c;evil@x.y", false)]
    [InlineData("\"a@b.c\"@x.y", false)]
    [InlineData("a@b.c\r\nBcc: evil@x.y", false)]
    [InlineData("a@@b.c", false)]
    [InlineData("", false)]
    public void sendEmail_takes_one_plain_address(string address, bool sent)
    {
        using var f = new ServicesFixture();
        AndroidAction.Instance().Init("plugin-config");
        AndroidAction.Instance().SendEmail(address, "t", "b", null);
        f.Engine.Step(3);
        var mail = Path.Combine(f.Persistent, "Mail");
        // For an address that must be refused there is no file to wait for, and the condition
        // holds at once.
        Assert.True(f.StepUntil(() => !sent || (Directory.Exists(mail) && Directory.GetFiles(mail).Length > 0)));
        Assert.Equal(sent, Directory.Exists(mail) && Directory.GetFiles(mail, "*.eml").Length == 1);
        // The refusal has to be logged for refused addresses and must be absent for the accepted
        // one.
        Assert.Equal(!sent, f.Engine.Errors.Any(e => e.Contains("sendEmail refused", StringComparison.Ordinal)));
    }

    private static string Sha(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    // Headers at once, then one byte every 0.1 s: never silent for long, never done in time.
    private static Func<LoopbackServer.Request, System.Net.Sockets.NetworkStream, CancellationToken, Task> Trickle(byte[] body) => async (_, s, c) =>
    {
        // Content-Length promises the whole body, so the client has to go on reading until the
        // last byte or its own limit.
        await s.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n"), c);
        foreach (var b in body)
        {
            await s.WriteAsync(new[] { b }, c);
            await s.FlushAsync(c);
            await Task.Delay(100, c);
        }
    };

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_server_that_trickles_ends_as_a_timeout_fault_the_player_is_told_about(bool manifestTrickles)
    {
        using var engine = new TestEngine();
        var (priv, pub) = UpdateSignature.CreateKeyPair();
        var file = Encoding.ASCII.GetBytes(new string('x', 60));
        // Signature, length and hash are all right, so slowness is the only reason left for the
        // update to fail.
        var envelope = UpdateSignature.Sign(new UpdateManifest("2", [new UpdateFileEntry("Lua/x.lua.bytes", file.Length, Sha(file))]).ToJson(), priv);
        if (manifestTrickles)
        {
            _server.Route("/u/manifest.json", Trickle(envelope));
        }
        else
        {
            // The manifest arrives whole here, and it is the file, requested by its hash, that
            // trickles.
            _server.Answer("/u/manifest.json", 200, envelope);
            _server.Route("/u/files/" + Sha(file), Trickle(file));
        }

        // Sixty bytes at 0.1 s each take about 6 s, well past the 1 s TransferTimeout, while the
        // gaps between bytes stay far below the 5 s Timeout. The envelope is longer than the file
        // it describes, so it takes longer still.
        var settings = new UpdateSettings
        {
            Url = _server.Url("/u/"),
            PublicKey = pub,
            Timeout = TimeSpan.FromSeconds(5),
            TransferTimeout = TimeSpan.FromSeconds(1),
        };
        var client = new UpdateClient(settings, Path.Combine(engine.Root, "data"));
        client.Check();
        // Work ends normally even though the update fails; the outcome is read from State, Fault
        // and Message.
        await client.Work;
        Assert.Equal(UpdateState.Failed, client.State);
        Assert.Equal(UpdateFault.Timeout, client.Fault);
        Assert.Equal("UPDATE_FAULT_TIMEOUT", client.FaultKey);
        Assert.Contains("not complete within", client.Message);
    }
}
