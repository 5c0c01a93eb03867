using System.Net;

namespace Platform.Sdk.Http;

/// <summary>
/// The shared settings and connection pool of every request. Changing a setting takes effect for
/// requests sent afterwards (the pool is rebuilt; requests already on their way keep theirs).
/// </summary>
public static class HttpManager
{
    private static readonly object Lock = new();
    private static HttpClient? _client;
    private static int _maxConnectionPerServer = 4;
    private static float _connectTimeout = 20f;

    /// <summary>Open connections per server; further requests wait for one to free.</summary>
    public static int MaxConnectionPerServer
    {
        get => _maxConnectionPerServer;
        set => Rebuild(() => _maxConnectionPerServer = Math.Max(1, value));
    }

    /// <summary>Seconds a connection may take to open before the request ends as <see cref="HttpRequestStates.ConnectionTimedOut"/>.</summary>
    public static float ConnectTimeout
    {
        get => _connectTimeout;
        set => Rebuild(() => _connectTimeout = value > 0 ? value : 20f);
    }

    /// <summary>Seconds a whole request may take by default (a request's own <see cref="HttpRequest.Timeout"/> wins).</summary>
    public static float RequestTimeout { get; set; } = 60f;

    /// <summary>The largest body kept in memory; a longer answer ends the request as <see cref="HttpRequestStates.Error"/>.</summary>
    public static long MaxResponseBytes { get; set; } = 64L * 1024 * 1024;

    /// <summary>Sent with every request unless the request sets its own.</summary>
    public static string UserAgent { get; set; } = "GameHost/1.0";

    /// <summary>Requests sent and not yet ended.</summary>
    public static int RunningRequests => Volatile.Read(ref _running);

    private static int _running;

    internal static void Started() => Interlocked.Increment(ref _running);

    internal static void Ended() => Interlocked.Decrement(ref _running);

    internal static HttpClient Client
    {
        get
        {
            lock (Lock)
            {
                return _client ??= Create();
            }
        }
    }

    private static HttpClient Create()
    {
        var handler = new SocketsHttpHandler
        {
            MaxConnectionsPerServer = _maxConnectionPerServer,
            ConnectTimeout = TimeSpan.FromSeconds(_connectTimeout),
            AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
            AllowAutoRedirect = true,
            MaxAutomaticRedirections = 5,
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
            UseCookies = false,
        };

        // Timeouts are per request (a linked cancellation), not the client's.
        return new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
    }

    private static void Rebuild(Action change)
    {
        lock (Lock)
        {
            change();

            // The old client is left to the collector: disposing it would cut requests in flight.
            _client = null;
        }
    }
}
