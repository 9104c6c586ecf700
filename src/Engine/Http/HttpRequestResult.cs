namespace Engine.Http;

/// <summary>How an <see cref="HttpRequest"/> ended.</summary>
public enum HttpRequestResult
{
    /// <summary>Not sent yet, or still in flight.</summary>
    InProgress,

    /// <summary>The response arrived and its status was below 400.</summary>
    Success,

    /// <summary>No usable response: the host was unreachable, the connection dropped, the time-out ran out, the request was aborted, or a file URL named no readable file.</summary>
    ConnectionError,

    /// <summary>The server answered with an HTTP status of 400 or above; the body is still available.</summary>
    ProtocolError,

    /// <summary>The response arrived but its body could not be taken in (for example it exceeded the size limit).</summary>
    DataProcessingError,
}
