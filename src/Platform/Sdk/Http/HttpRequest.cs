using System.Net.Sockets;
using System.Text;
using Platform.Engine;

namespace Platform.Sdk.Http;

/// <summary>
/// One HTTP request: URL, method, headers, body and timeout. <see cref="Send"/> returns at once;
/// the request runs on the thread pool and <see cref="Callback"/> runs on the main thread at the
/// start of the frame after it ended. Whether the server answered (<see cref="HttpRequestStates.Finished"/>,
/// with any status), the connection failed, or a timeout struck, is in <see cref="State"/>.
/// Yield it from a frame task to wait for it.
/// </summary>
public sealed class HttpRequest : IAsyncOperation
{
    private readonly List<KeyValuePair<string, string>> _headers = [];
    private List<KeyValuePair<string, string>>? _fields;
    private CancellationTokenSource? _abort;
    private volatile bool _isDone;
    private volatile HttpRequestStates _state = HttpRequestStates.Initial;

    public HttpRequest(string url)
        : this(url, HttpMethods.Get, null)
    {
    }

    public HttpRequest(string url, HttpRequestFinishedDelegate? callback)
        : this(url, HttpMethods.Get, callback)
    {
    }

    public HttpRequest(string url, HttpMethods methodType, HttpRequestFinishedDelegate? callback)
    {
        Url = url;
        MethodType = methodType;
        Callback = callback;
    }

    public string Url { get; }

    public HttpMethods MethodType { get; set; }

    /// <summary>Runs on the main thread once the request ended, however it ended.</summary>
    public HttpRequestFinishedDelegate? Callback { get; set; }

    /// <summary>Seconds the whole request may take; 0 or less: <see cref="HttpManager.RequestTimeout"/>.</summary>
    public float Timeout { get; set; }

    /// <summary>The longest body this request keeps (bytes); 0 for the manager's cap, and never more than it.</summary>
    public long MaxBytes { get; set; }

    /// <summary>The body sent; null for none.</summary>
    public byte[]? RawData { get; set; }

    public HttpRequestStates State => _state;

    /// <summary>The answer once the server gave one.</summary>
    public HttpResponse? Response { get; private set; }

    /// <summary>Why the request got no answer (connection error, timeout, abort), or null.</summary>
    public string? Exception { get; private set; }

    /// <summary>True once the callback has run (or would have, without one); set on the main thread.</summary>
    public bool IsDone => _isDone;

    public float Progress => _isDone ? 1f : 0f;

    /// <summary>Sets a header, replacing any value of that name set before.</summary>
    public HttpRequest SetHeader(string name, string value)
    {
        CheckHeader(name, value);
        _headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Adds a header value, keeping any set before.</summary>
    public HttpRequest AddHeader(string name, string value)
    {
        CheckHeader(name, value);
        _headers.Add(new(name, value));
        return this;
    }

    /// <summary>Adds a form field; the fields are sent as an URL-encoded form when no raw body is set.</summary>
    public HttpRequest AddField(string name, string value)
    {
        (_fields ??= []).Add(new(name, value));
        return this;
    }

    /// <summary>Sets the body to UTF-8 text of the given type.</summary>
    public HttpRequest SetBody(string text, string contentType = "text/plain; charset=utf-8")
    {
        RawData = Encoding.UTF8.GetBytes(text);
        SetHeader("Content-Type", contentType);
        return this;
    }

    /// <summary>Starts the request; the callback comes in a later frame. A request is sent once.</summary>
    public HttpRequest Send()
    {
        if (_state != HttpRequestStates.Initial)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent.");
        }

        var engine = Engine.Engine.Current;
        _state = HttpRequestStates.Processing;
        _abort = new CancellationTokenSource();
        HttpManager.Started();
        _ = RunAsync(_abort.Token).ContinueWith(
            t =>
            {
                HttpManager.Ended();
                engine.Post(Deliver);
            },
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
        return this;
    }

    /// <summary>Cancels a request on its way; it ends as <see cref="HttpRequestStates.Aborted"/> and the callback still runs.</summary>
    public void Abort()
    {
        try
        {
            _abort?.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    /// <summary>
    /// Runs the request on the calling task, without the main-thread callback: for host code on a
    /// worker. The end state is in <see cref="State"/>, the answer in <see cref="Response"/>.
    /// </summary>
    public async Task<HttpResponse?> SendAsync(CancellationToken cancel = default)
    {
        if (_state != HttpRequestStates.Initial)
        {
            throw new InvalidOperationException($"The request to {Url} was already sent.");
        }

        _state = HttpRequestStates.Processing;
        await RunAsync(cancel).ConfigureAwait(false);
        _isDone = true;
        return Response;
    }

    private void Deliver()
    {
        _isDone = true;
        _abort?.Dispose();
        Callback?.Invoke(this, Response);
    }

    private async Task RunAsync(CancellationToken abort)
    {
        var seconds = Timeout > 0 ? Timeout : HttpManager.RequestTimeout;
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        using var linked = CancellationTokenSource.CreateLinkedTokenSource(abort, timeout.Token);
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Fail(HttpRequestStates.Error, $"Not an http or https URL: '{Url}'");
                return;
            }

            using var message = BuildMessage(uri);
            using var answer = await HttpManager.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, linked.Token).ConfigureAwait(false);
            var data = await ReadBodyAsync(answer, MaxBytes > 0 ? Math.Min(MaxBytes, HttpManager.MaxResponseBytes) : HttpManager.MaxResponseBytes, linked.Token).ConfigureAwait(false);
            Response = new HttpResponse((int)answer.StatusCode, answer.ReasonPhrase ?? string.Empty, HeadersOf(answer), data);
            _state = HttpRequestStates.Finished;
        }
        catch (OperationCanceledException) when (abort.IsCancellationRequested)
        {
            Fail(HttpRequestStates.Aborted, "The request was aborted.");
        }
        catch (Exception) when (timeout.IsCancellationRequested)
        {
            Fail(HttpRequestStates.TimedOut, $"No complete answer from {Url} within {seconds} s.");
        }
        catch (Exception e) when (IsConnectTimeout(e))
        {
            Fail(HttpRequestStates.ConnectionTimedOut, $"No connection to {Url} within {HttpManager.ConnectTimeout} s.");
        }
        catch (Exception e)
        {
            Fail(HttpRequestStates.Error, $"{Url}: {Describe(e)}");
        }
    }

    private void Fail(HttpRequestStates state, string why)
    {
        Response = null;
        Exception = why;
        _state = state;
    }

    private HttpRequestMessage BuildMessage(Uri uri)
    {
        var message = new HttpRequestMessage(new HttpMethod(MethodType.ToString().ToUpperInvariant()), uri);
        if (RawData is not null)
        {
            message.Content = new ByteArrayContent(RawData);
        }
        else if (_fields is not null)
        {
            message.Content = new FormUrlEncodedContent(_fields);
        }

        var hasAgent = false;
        foreach (var (name, value) in _headers)
        {
            hasAgent |= string.Equals(name, "User-Agent", StringComparison.OrdinalIgnoreCase);
            if (!message.Headers.TryAddWithoutValidation(name, value))
            {
                // Content headers (Content-Type, ...) belong to the body.
                message.Content ??= new ByteArrayContent([]);
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
        }

        if (!hasAgent)
        {
            message.Headers.TryAddWithoutValidation("User-Agent", HttpManager.UserAgent);
        }

        return message;
    }

    private static async Task<byte[]> ReadBodyAsync(HttpResponseMessage answer, long cap, CancellationToken cancel)
    {
        if (answer.Content.Headers.ContentLength is { } announced && announced > cap)
        {
            throw new InvalidDataException($"the answer announces {announced} bytes, more than the {cap} allowed");
        }

        await using var stream = await answer.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[16 * 1024];
        int read;
        while ((read = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
        {
            if (buffer.Length + read > cap)
            {
                throw new InvalidDataException($"the answer is longer than the {cap} bytes allowed");
            }

            buffer.Write(chunk, 0, read);
        }

        return buffer.ToArray();
    }

    private static Dictionary<string, List<string>> HeadersOf(HttpResponseMessage answer)
    {
        var headers = new Dictionary<string, List<string>>(StringComparer.OrdinalIgnoreCase);
        foreach (var (name, values) in answer.Headers.Concat(answer.Content.Headers))
        {
            if (!headers.TryGetValue(name, out var list))
            {
                headers[name.ToLowerInvariant()] = list = [];
            }

            list.AddRange(values);
        }

        return headers;
    }

    internal static bool IsConnectTimeout(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
        {
            if (x is TimeoutException or SocketException { SocketErrorCode: SocketError.TimedOut })
            {
                return true;
            }
        }

        return false;
    }

    internal static string Describe(Exception e)
    {
        var text = new StringBuilder(e.Message);
        for (var x = e.InnerException; x is not null; x = x.InnerException)
        {
            text.Append(" (").Append(x.Message).Append(')');
        }

        return text.ToString();
    }

    private static void CheckHeader(string name, string value)
    {
        // A line break in a header would let a script write further headers or a second request.
        if (string.IsNullOrWhiteSpace(name) || name.AsSpan().IndexOfAny("\r\n:") >= 0 || value.AsSpan().IndexOfAny('\r', '\n') >= 0)
        {
            throw new ArgumentException($"Not a valid header: '{name}'.");
        }
    }

    public override string ToString() => $"{MethodType.ToString().ToUpperInvariant()} {Url} ({State})";
}
