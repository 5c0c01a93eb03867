using System.Text;

namespace Platform.Sdk.Http;

/// <summary>What the server answered: status, headers (names case-insensitive) and the whole body.</summary>
public sealed class HttpResponse
{
    private readonly Dictionary<string, List<string>> _headers;
    private string? _text;

    internal HttpResponse(int statusCode, string message, Dictionary<string, List<string>> headers, byte[] data)
    {
        StatusCode = statusCode;
        Message = message;
        _headers = headers;
        Data = data;
    }

    public int StatusCode { get; }

    /// <summary>The reason phrase ("OK", "Not Found").</summary>
    public string Message { get; }

    /// <summary>A status code of 200 to 299.</summary>
    public bool IsSuccess => StatusCode is >= 200 and < 300;

    public byte[] Data { get; }

    /// <summary>The body as UTF-8 text (invalid bytes become U+FFFD).</summary>
    public string DataAsText => _text ??= Encoding.UTF8.GetString(Data);

    /// <summary>Header names as received, lower case.</summary>
    public IReadOnlyCollection<string> HeaderNames => _headers.Keys;

    /// <summary>The values of a header, or null when the answer has none.</summary>
    public IReadOnlyList<string>? GetHeaderValues(string name) => _headers.TryGetValue(name, out var v) ? v : null;

    /// <summary>The first value of a header, or null.</summary>
    public string? GetFirstHeaderValue(string name) => _headers.TryGetValue(name, out var v) && v.Count > 0 ? v[0] : null;

    public bool HasHeader(string name) => _headers.ContainsKey(name);

    public override string ToString() => $"{StatusCode} {Message} ({Data.Length} bytes)";
}
