/*
 * Serves prepared HTTP answers to tests over real sockets. The constructor starts listening and
 * launches AcceptLoop, which hands each connection to its own Serve task; that task parses one
 * request, records it in Seen and runs the handler routed for its path, or answers 404. Handlers
 * write the reply themselves, through Write for a well-formed head or WriteRaw for bytes of their
 * own choosing. A route must be set before its request arrives, as it is looked up then. Dispose
 * cancels the token that the accept loop and the handlers share.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Http;

/// <summary>
/// A tiny HTTP/1.1 server on a loopback port, one connection per request, with full control of the
/// bytes it writes (so a test can cut a body short or stall).
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers in parallel tests do not collide.
    /// </summary>
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Keyed by the exact request target, so a query string is part of the key: /a and /a?x=1 are
    /// two routes.
    /// </summary>
    private readonly Dictionary<string, Func<Request, NetworkStream, CancellationToken, Task>> _routes = [];

    public LoopbackServer()
    {
        _listener.Start();
        // Not awaited: the loop runs in the background until the token is cancelled or accepting
        // fails.
        _ = AcceptLoop();
    }

    public sealed record Request(string Method, string Path, Dictionary<string, string> Headers, byte[] Body);

    public string Url(string path) => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}{path}";

    public List<Request> Seen { get; } = [];

    /// <summary>
    /// Routing a path again replaces its handler.
    /// </summary>
    public void Route(string path, Func<Request, NetworkStream, CancellationToken, Task> handler) => _routes[path] = handler;

    /// <summary>A plain answer with a Content-Length.</summary>
    public void Answer(string path, int status, byte[] body, params (string, string)[] headers) =>
        Route(path, (_, s, c) => Write(s, status, body, headers, c));

    /// <summary>
    /// Content-Length gives the full body length even when cutAfter shortens what is sent: a
    /// 10-byte body with cutAfter 4 promises 10 bytes and delivers 4. cutAfter must lie between 0
    /// and the body length.
    /// </summary>
    public static async Task Write(NetworkStream s, int status, byte[] body, (string Name, string Value)[] headers, CancellationToken c, int? cutAfter = null)
    {
        var head = new StringBuilder($"HTTP/1.1 {status} {Reason(status)}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n");
        foreach (var (n, v) in headers)
        {
            head.Append(n).Append(": ").Append(v).Append("\r\n");
        }

        head.Append("\r\n");
        await s.WriteAsync(Encoding.ASCII.GetBytes(head.ToString()), c);
        await s.WriteAsync(body.AsMemory(0, cutAfter ?? body.Length), c);
        await s.FlushAsync(c);
    }

    /// <summary>
    /// The head goes out as given, so it must carry its own status line, headers and closing blank
    /// line if the client is to see a valid answer.
    /// </summary>
    public static async Task WriteRaw(NetworkStream s, string head, byte[] body, CancellationToken c)
    {
        await s.WriteAsync(Encoding.ASCII.GetBytes(head), c);
        await s.WriteAsync(body, c);
    }

    private static string Reason(int status) => status switch
    {
        200 => "OK",
        206 => "Partial Content",
        404 => "Not Found",
        416 => "Range Not Satisfiable",
        500 => "Internal Server Error",
        _ => "Status",
    };

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                // Stopping the server ends here, by cancellation or by the closed listener.
                return;
            }

            // Not awaited, so a handler that stalls does not hold up later connections.
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var request = await ReadRequest(stream);
                // Several Serve tasks may add at the same time.
                lock (Seen)
                {
                    Seen.Add(request);
                }

                if (_routes.TryGetValue(request.Path, out var handler))
                {
                    await handler(request, stream, _stop.Token);
                }
                else
                {
                    await Write(stream, 404, "none"u8.ToArray(), [], _stop.Token);
                }

                client.Client.Shutdown(SocketShutdown.Send);
            }
            catch (Exception)
            {
                // The client went away: nothing to answer.
            }
        }
    }

    private static async Task<Request> ReadRequest(NetworkStream s)
    {
        var head = new List<byte>();
        var one = new byte[1];
        // The head ends at CR LF CR LF. Reading one byte at a time stops exactly there and leaves
        // the body in the stream.
        while (!(head.Count >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r'))
        {
            if (await s.ReadAsync(one) == 0)
            {
                throw new IOException("closed");
            }

            head.Add(one[0]);
        }

        var lines = Encoding.ASCII.GetString(head.ToArray()).Split("\r\n", StringSplitOptions.RemoveEmptyEntries);
        var first = lines[0].Split(' ');
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in lines.Skip(1))
        {
            var colon = line.IndexOf(':');
            // Splits at the first colon, so "Host: a:80" keeps its port; a repeated header keeps
            // its last value.
            headers[line[..colon].Trim()] = line[(colon + 1)..].Trim();
        }

        var body = Array.Empty<byte>();
        if (headers.TryGetValue("Content-Length", out var len) && int.Parse(len) > 0)
        {
            body = new byte[int.Parse(len)];
            var got = 0;
            while (got < body.Length)
            {
                got += await s.ReadAsync(body.AsMemory(got));
            }
        }

        return new Request(first[0], first[1], headers, body);
    }

    /// <summary>A loopback port with nothing listening on it.</summary>
    public static int ClosedPort()
    {
        // Binding to port 0 and stopping at once gives a port that was free a moment ago, so
        // connecting to it should be refused.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        var port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
