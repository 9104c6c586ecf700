namespace Engine.Http;

/// <summary>Raised by <see cref="HttpRequest.EnsureSuccess"/> when a request did not end in success; carries the request's outcome.</summary>
public sealed class HttpRequestFailedException : Exception
{
    public HttpRequestFailedException(string url, HttpRequestResult result, long responseCode, string? error)
        : base($"Request to {url} failed ({result}, code {responseCode}): {error}")
    {
        Url = url;
        Result = result;
        ResponseCode = responseCode;
        Error = error;
    }

    /// <summary>The URL that was requested.</summary>
    public string Url { get; }

    /// <summary>The kind of failure.</summary>
    public HttpRequestResult Result { get; }

    /// <summary>The HTTP status, or 0 when no response arrived.</summary>
    public long ResponseCode { get; }

    /// <summary>The request's error text.</summary>
    public string? Error { get; }
}
