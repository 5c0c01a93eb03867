using Platform.Sdk;

namespace Platform.Engine;

/// <summary>
/// A request for the bytes behind a URL, run on a worker thread: file:// URLs, jar:file://package!/path
/// URLs (a file inside a package archive) and plain http(s). Reports progress, an error text and the
/// received bytes.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private const int ChunkSize = 64 * 1024;
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(60) };
    private volatile bool _isDone;
    private volatile float _progress;
    private long _downloaded;
    private byte[]? _bytes;
    private string? _error;
    private Thread? _thread;
    private volatile bool _disposed;

    private WebRequest(string url) => Url = url;

    public string Url { get; }

    /// <summary>Priority of the worker thread that reads the data.</summary>
    public ThreadPriority ThreadPriority { get; set; } = ThreadPriority.Normal;

    public bool IsDone => _isDone || Engine.AwaitInLockstep(() => _isDone);

    public float Progress => _isDone ? 1f : _progress;

    /// <summary>Error text once done; null when the request succeeded.</summary>
    public string? Error => _isDone ? _error : null;

    /// <summary>The received bytes once done without error.</summary>
    public byte[]? Bytes => _isDone && _error is null ? _bytes : null;

    public long DownloadedBytes => Interlocked.Read(ref _downloaded);

    /// <summary>HTTP status code for http(s) URLs; 200 for a file read, 0 when nothing answered.</summary>
    public int ResponseCode { get; private set; }

    public static WebRequest Get(string url) => new(url);

    /// <summary>Starts the request; the returned operation is done when the request is.</summary>
    public WebRequestOperation SendWebRequest()
    {
        if (_thread is not null)
        {
            throw new InvalidOperationException("The request was already sent.");
        }

        _thread = new Thread(Run) { IsBackground = true, Name = "WebRequest", Priority = ThreadPriority };
        _thread.Start();
        return new WebRequestOperation(this);
    }

    public void Dispose()
    {
        _disposed = true;
        _bytes = null;
    }

    private void Run()
    {
        try
        {
            if (Url.StartsWith("jar:", StringComparison.Ordinal))
            {
                ReadJar(Url[4..]);
            }
            else if (Url.StartsWith("file:", StringComparison.Ordinal))
            {
                ReadFile(FilePath(Url));
            }
            else if (Url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || Url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                ReadHttp();
            }
            else
            {
                _error = "Unsupported URL: " + Url;
            }
        }
        catch (Exception e)
        {
            _error ??= e.Message;
            _bytes = null;
        }
        finally
        {
            _isDone = true;
        }
    }

    /// <summary>The plain path of a file URL ("file:///C:/x" on Windows, "file:///home/x" elsewhere).</summary>
    public static string FilePath(string fileUrl)
    {
        var path = fileUrl["file:".Length..];
        if (path.StartsWith("//", StringComparison.Ordinal))
        {
            path = path[2..];
        }

        // file:///C:/... keeps a drive letter after the third slash.
        if (path.Length >= 3 && path[0] == '/' && char.IsAsciiLetter(path[1]) && path[2] == ':')
        {
            path = path[1..];
        }

        return path;
    }

    private void ReadFile(string path)
    {
        if (!File.Exists(path))
        {
            _error = "Cannot connect to destination host (file not found): " + path;
            return;
        }

        using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, ChunkSize);
        var length = s.Length;
        var bytes = new byte[length];
        var read = 0;
        while (read < length && !_disposed)
        {
            var n = s.Read(bytes, read, (int)Math.Min(ChunkSize, length - read));
            if (n == 0)
            {
                _error = $"The file ended early: read {read} of {length} bytes of {path}";
                return;
            }

            read += n;
            Interlocked.Exchange(ref _downloaded, read);
            _progress = (float)read / length;
        }

        ResponseCode = 200;
        _bytes = bytes;
    }

    private void ReadJar(string rest)
    {
        var bang = rest.IndexOf("!/", StringComparison.Ordinal);
        if (bang < 0 || !rest.StartsWith("file:", StringComparison.Ordinal))
        {
            _error = "Malformed package URL: " + Url;
            return;
        }

        var package = FilePath(rest[..bang]);
        var entry = rest[(bang + 2)..];
        var bytes = PackageFiles.Read(package, entry);
        if (bytes is null)
        {
            _error = $"Cannot connect to destination host (no '{entry}' in package {package})";
            return;
        }

        Interlocked.Exchange(ref _downloaded, bytes.Length);
        ResponseCode = 200;
        _bytes = bytes;
    }

    private void ReadHttp()
    {
        using var response = Http.GetAsync(Url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult();
        ResponseCode = (int)response.StatusCode;
        var total = response.Content.Headers.ContentLength ?? -1;
        using var s = response.Content.ReadAsStream();
        using var ms = total > 0 ? new MemoryStream((int)total) : new MemoryStream();
        var buffer = new byte[ChunkSize];
        int n;
        while (!_disposed && (n = s.Read(buffer, 0, buffer.Length)) > 0)
        {
            ms.Write(buffer, 0, n);
            Interlocked.Exchange(ref _downloaded, ms.Length);
            if (total > 0)
            {
                _progress = (float)ms.Length / total;
            }
        }

        if (!response.IsSuccessStatusCode)
        {
            _error = $"HTTP/1.1 {ResponseCode} {response.ReasonPhrase}";
            return;
        }

        _bytes = ms.ToArray();
    }
}

/// <summary>The operation of a sent request (yield it in a task to wait for the request).</summary>
public sealed class WebRequestOperation : IAsyncOperation
{
    internal WebRequestOperation(WebRequest request) => Request = request;

    public WebRequest Request { get; }

    public bool IsDone => Request.IsDone;

    public float Progress => Request.Progress;
}
