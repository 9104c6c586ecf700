namespace Framework.WebRequest;

/// <summary>
/// Sends buffered web requests (GET, or POST with a body) over http, https and local file URIs, a few at a time.
/// Exactly one of the success and failure events follows every request that is not removed; events are raised on the
/// frame loop during the module's update, with pooled arguments valid only during the call. Frame loop only.
/// </summary>
public interface IWebRequestManager
{
    /// <summary>Requests in flight at once.</summary>
    /// <exception cref="FrameworkException">Set below 0.</exception>
    int AgentCount { get; set; }

    /// <summary>Requests in flight.</summary>
    int WorkingAgentCount { get; }

    /// <summary>Slots free for another request.</summary>
    int FreeAgentCount { get; }

    /// <summary>Requests queued for a slot.</summary>
    int WaitingTaskCount { get; }

    /// <summary>True stops sending queued requests; those in flight go on.</summary>
    bool Paused { get; set; }

    /// <summary>Seconds a request may take from sending to its last byte; 0 means no limit.</summary>
    /// <exception cref="FrameworkException">Set to a negative or non-finite value.</exception>
    float Timeout { get; set; }

    /// <summary>Raised when a request is sent.</summary>
    event EventHandler<WebRequestStartEventArgs>? WebRequestStart;

    /// <summary>Raised when a request ends with a status below 400; carries the body.</summary>
    event EventHandler<WebRequestSuccessEventArgs>? WebRequestSuccess;

    /// <summary>Raised when a request fails: no connection, a time-out, a status of 400 or above, or an unreadable body.</summary>
    event EventHandler<WebRequestFailureEventArgs>? WebRequestFailure;

    /// <summary>Queues a GET of <paramref name="webRequestUri"/>.</summary>
    int AddWebRequest(string webRequestUri);

    /// <summary>Queues a POST of <paramref name="postData"/>, or a GET when it is null.</summary>
    int AddWebRequest(string webRequestUri, byte[]? postData);

    /// <summary>Queues a GET carrying <paramref name="userData"/> to its events.</summary>
    int AddWebRequest(string webRequestUri, object? userData);

    /// <summary>Queues a POST of <paramref name="postData"/> (a GET when null) carrying <paramref name="userData"/>.</summary>
    int AddWebRequest(string webRequestUri, byte[]? postData, object? userData);

    /// <summary>
    /// Queues a request; higher priorities are sent first, equal ones in the order added. A body is posted with
    /// <paramref name="contentType"/> ("application/octet-stream" when null).
    /// </summary>
    /// <returns>The request's serial id (positive, never reused within the process).</returns>
    /// <exception cref="FrameworkException">The URI is empty or not an absolute http, https or local file URI, or there are no agents.</exception>
    int AddWebRequest(string webRequestUri, byte[]? postData, string? contentType, object? userData, int priority);

    /// <summary>Removes a request, aborting it when in flight; no event follows. False when no such request exists.</summary>
    bool RemoveWebRequest(int serialId);

    /// <summary>Removes every request; no event follows. Returns how many.</summary>
    int RemoveAllWebRequests();

    /// <summary>A snapshot of a queued or running request, or null.</summary>
    WebRequestTaskInfo? GetWebRequestInfo(int serialId);
}
