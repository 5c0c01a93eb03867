namespace Platform.Sdk.Http;

/// <summary>Where a request is. The end states tell a failed connection, a timeout and an answer apart.</summary>
public enum HttpRequestStates
{
    /// <summary>Not sent yet.</summary>
    Initial,

    /// <summary>On its way; no answer yet.</summary>
    Processing,

    /// <summary>The server answered (any status code: check <see cref="HttpResponse.IsSuccess"/>).</summary>
    Finished,

    /// <summary>No answer: the connection failed, was refused, or the body could not be read.</summary>
    Error,

    /// <summary>Cancelled by <see cref="HttpRequest.Abort"/>.</summary>
    Aborted,

    /// <summary>The connection was not made within the connect timeout.</summary>
    ConnectionTimedOut,

    /// <summary>The whole request took longer than its timeout.</summary>
    TimedOut,
}
