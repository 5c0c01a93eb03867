using System.Net;

namespace Platform.Sdk.Http;

/// <summary>
/// The shared settings and connection pool of every request. Changing a setting takes effect for
/// requests sent afterwards (the pool is rebuilt; requests already on their way keep theirs).
/// </summary>
public static class HttpManager
{
    // One pool and one set of settings per engine: engines in one process never share them.
    private static HttpState S => Platform.Engine.Engine.Current.State<HttpState>();

    /// <summary>Open connections per server; further requests wait for one to free.</summary>
    public static int MaxConnectionPerServer
    {
        get => S.MaxConnectionPerServer;
        set => S.Rebuild(s => s.MaxConnectionPerServer = Math.Max(1, value));
    }

    /// <summary>Seconds a connection may take to open before the request ends as <see cref="HttpRequestStates.ConnectionTimedOut"/>.</summary>
    public static float ConnectTimeout
    {
        get => S.ConnectTimeout;
        set => S.Rebuild(s => s.ConnectTimeout = value > 0 ? value : 20f);
    }

    /// <summary>Seconds a whole request may take by default (a request's own <see cref="HttpRequest.Timeout"/> wins).</summary>
    public static float RequestTimeout
    {
        get => S.RequestTimeout;
        set => S.RequestTimeout = value;
    }

    /// <summary>The largest body kept in memory; a longer answer ends the request as <see cref="HttpRequestStates.Error"/>.</summary>
    public static long MaxResponseBytes
    {
        get => S.MaxResponseBytes;
        set => S.MaxResponseBytes = value;
    }

    /// <summary>Sent with every request unless the request sets its own.</summary>
    public static string UserAgent
    {
        get => S.UserAgent;
        set => S.UserAgent = value;
    }

    /// <summary>
    /// Hosts that requests may reach although they are loopback, link-local or private addresses
    /// (for trying a local server); the host sets them from "[Vortel.Http] AllowedHosts". Every
    /// other such address is refused (<see cref="HttpHostPolicy"/>).
    /// </summary>
    public static IReadOnlyList<string> AllowedHosts
    {
        get => S.AllowedHosts;
        set => S.Rebuild(s => s.AllowedHosts = [.. (value ?? []).Select(h => h.Trim().Trim('[', ']')).Where(h => h.Length > 0)]);
    }

    /// <summary>Requests sent and not yet ended.</summary>
    public static int RunningRequests => Volatile.Read(ref S.Running);

    internal static void Started() => Interlocked.Increment(ref S.Running);

    internal static void Ended() => Interlocked.Decrement(ref S.Running);

    internal static HttpClient Client => S.Client;

    /// <summary>The pool for addresses the host's own configuration names (update downloads): no host policy.</summary>
    internal static HttpClient ConfiguredClient => S.ConfiguredClient;

    private sealed class HttpState : IDisposable
    {
        public int MaxConnectionPerServer = 4;
        public float ConnectTimeout = 20f;
        public float RequestTimeout = 60f;
        public long MaxResponseBytes = 64L * 1024 * 1024;
        public string UserAgent = "GameHost/1.0";
        public string[] AllowedHosts = [];
        public int Running;
        private HttpClient? _client;
        private HttpClient? _configured;

        public HttpClient Client
        {
            get
            {
                lock (this)
                {
                    return _client ??= Create(AllowedHosts);
                }
            }
        }

        public HttpClient ConfiguredClient
        {
            get
            {
                lock (this)
                {
                    return _configured ??= Create(null);
                }
            }
        }

        public void Rebuild(Action<HttpState> change)
        {
            lock (this)
            {
                change(this);

                // The old client is left to the collector: disposing it would cut requests in flight.
                _client = null;
                _configured = null;
            }
        }

        public void Dispose()
        {
            lock (this)
            {
                _client?.Dispose();
                _client = null;
                _configured?.Dispose();
                _configured = null;
            }
        }

        // With a list of allowed hosts every connection goes through the host policy; null for the configured pool.
        private HttpClient Create(string[]? allowed)
        {
            var handler = new SocketsHttpHandler
            {
                MaxConnectionsPerServer = MaxConnectionPerServer,
                ConnectTimeout = TimeSpan.FromSeconds(ConnectTimeout),
                AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
                AllowAutoRedirect = true,
                MaxAutomaticRedirections = 5,
                PooledConnectionLifetime = TimeSpan.FromMinutes(5),
                UseCookies = false,
            };
            if (allowed is not null)
            {
                handler.ConnectCallback = (context, cancel) => HttpHostPolicy.ConnectAsync(context, allowed, cancel);
            }

            // Timeouts are per request (a linked cancellation), not the client's.
            return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        }
    }
}
