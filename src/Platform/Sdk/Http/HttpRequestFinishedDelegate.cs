namespace Platform.Sdk.Http;

/// <summary>Called on the main thread, in the frame after a request ended; <paramref name="response"/> is null when no response arrived.</summary>
public delegate void HttpRequestFinishedDelegate(HttpRequest originalRequest, HttpResponse? response);
