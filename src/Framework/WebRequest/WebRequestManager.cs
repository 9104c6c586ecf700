/*
 * Moves each request through a chain of lists: adding places it in the waiting list by priority,
 * Update sends it and lists it as running, its completion moves it to the finished list, and the
 * next Update reports it and returns the task object to a pool. Removal recycles a waiting task at
 * once but only flags a running or finished one, which suppresses its event. The lists have no
 * locks, so calls, completions and updates must share the frame loop. Shutdown aborts what is
 * running and refuses new requests.
 */
using System.Net.Http.Headers;
using Engine.Http;

namespace Framework.WebRequest;

/// <summary>
/// The web-request module over the engine's <see cref="HttpRequest"/>: queued requests are sent while a slot is free,
/// each completes on the frame loop, and its success or failure event is raised at the next <see cref="Update"/>.
/// See <see cref="IWebRequestManager"/>.
/// </summary>
public sealed class WebRequestManager : FrameworkModule, IWebRequestManager
{
    /// <summary>Requests in flight at once, in a new manager.</summary>
    public const int DefaultAgentCount = 3;

    /// <summary>Seconds a request may take, in a new manager.</summary>
    public const float DefaultTimeout = 30f;

    /// <summary>Content type of a posted body given without one.</summary>
    public const string DefaultPostContentType = HttpRequest.DefaultUploadContentType;

    /// <summary>
    /// Shared by every manager in the process and incremented before use, so the first id is 1 and
    /// 0 marks a pooled task.
    /// </summary>
    private static int s_LastSerialId;

    private readonly List<WebRequestTask> m_Waiting = [];
    /// <summary>
    /// A removed request stays here, still occupying a slot, until its aborted send completes.
    /// </summary>
    private readonly List<WebRequestTask> m_Running = [];
    private readonly Stack<WebRequestTask> m_Pool = new();
    private List<WebRequestTask> m_Finished = [];
    private List<WebRequestTask> m_Handling = [];
    private int m_AgentCount = DefaultAgentCount;
    private float m_Timeout = DefaultTimeout;
    private bool m_IsShutDown;

    public event EventHandler<WebRequestTaskStartEventArgs>? WebRequestStart;

    public event EventHandler<WebRequestTaskSuccessEventArgs>? WebRequestSuccess;

    public event EventHandler<WebRequestTaskFailureEventArgs>? WebRequestFailure;

    public int AgentCount
    {
        get => m_AgentCount;
        set
        {
            // Zero is accepted: queued requests then wait until the count is raised, while
            // AddWebRequest refuses new ones. Lowering the count aborts nothing.
            if (value < 0)
            {
                throw new FrameworkException($"Web request agent count {value} is invalid: it must not be negative.");
            }
            m_AgentCount = value;
        }
    }

    public int WorkingAgentCount => m_Running.Count;

    /// <summary>
    /// The count can be lowered below the number in flight: 2 slots with 3 running gives 0, not -1.
    /// </summary>
    public int FreeAgentCount => Math.Max(0, m_AgentCount - m_Running.Count);

    public int WaitingTaskCount => m_Waiting.Count;

    public bool Paused { get; set; }

    public float Timeout
    {
        get => m_Timeout;
        set
        {
            // NaN would pass the sign test alone, since it compares false with 0;
            // TimeSpan.FromSeconds in Send throws on NaN and infinity.
            if (!float.IsFinite(value) || value < 0f)
            {
                throw new FrameworkException($"Web request time-out {value} is invalid: it must be a finite number of seconds, 0 for none.");
            }
            m_Timeout = value;
        }
    }

    protected internal override int Priority => ModulePriority.WebRequest;

    public int AddWebRequest(string webRequestUri) => AddWebRequest(webRequestUri, null, null, null, 0);

    public int AddWebRequest(string webRequestUri, byte[]? postData) => AddWebRequest(webRequestUri, postData, null, null, 0);

    /// <summary>
    /// The argument's static type picks the overload: a byte array held in an object variable is
    /// carried as user data and the request goes out as a GET.
    /// </summary>
    public int AddWebRequest(string webRequestUri, object? userData) => AddWebRequest(webRequestUri, null, null, userData, 0);

    public int AddWebRequest(string webRequestUri, byte[]? postData, object? userData) => AddWebRequest(webRequestUri, postData, null, userData, 0);

    public int AddWebRequest(string webRequestUri, byte[]? postData, string? contentType, object? userData, int priority)
    {
        if (m_IsShutDown)
        {
            throw new FrameworkException("The web request manager is shut down.");
        }
        if (string.IsNullOrWhiteSpace(webRequestUri))
        {
            throw new FrameworkException("Web request uri is invalid: it is empty.");
        }
        if (m_AgentCount <= 0)
        {
            throw new FrameworkException("No web request agent: set the agent count before adding web requests.");
        }
        try
        {
            // Called for its check alone, with the result dropped, so a bad address fails at the
            // caller instead of later inside Update.
            HttpTransport.ParseUrl(webRequestUri, nameof(webRequestUri));
        }
        catch (ArgumentException e)
        {
            throw new FrameworkException($"Web request uri '{webRequestUri}' is invalid: {e.Message}", e);
        }
        // Checked even for a GET, which does not use it. Null selects the default, but an empty
        // string is parsed and refused.
        if (contentType is not null && !MediaTypeHeaderValue.TryParse(contentType, out _))
        {
            throw new FrameworkException($"Web request content type '{contentType}' is invalid.");
        }

        WebRequestTask task = m_Pool.Count > 0 ? m_Pool.Pop() : new WebRequestTask();
        task.SerialId = Interlocked.Increment(ref s_LastSerialId);
        task.Priority = priority;
        task.WebRequestUri = webRequestUri;
        // Stored by reference, so the caller must leave the array unchanged while the request
        // waits.
        task.PostData = postData;
        task.ContentType = contentType ?? DefaultPostContentType;
        task.UserData = userData;
        // Walks back from the end past lower priorities only, which keeps the list sorted from
        // high to low and equal priorities in order of arrival. Adding 3 to 5, 3, 1 steps over the
        // 1, stops at the 3 and inserts at index 2, giving 5, 3, 3, 1.
        int index = m_Waiting.Count;
        while (index > 0 && m_Waiting[index - 1].Priority < priority)
        {
            index--;
        }
        m_Waiting.Insert(index, task);
        return task.SerialId;
    }

    public bool RemoveWebRequest(int serialId)
    {
        for (int i = 0; i < m_Waiting.Count; i++)
        {
            if (m_Waiting[i].SerialId == serialId)
            {
                WebRequestTask task = m_Waiting[i];
                m_Waiting.RemoveAt(i);
                Recycle(task);
                return true;
            }
        }
        foreach (WebRequestTask task in m_Running)
        {
            // The task cannot be recycled here: AwaitAsync still holds it and will add it to the
            // finished list, where a reused object would be mistaken for its new request. Update
            // recycles it later without an event. Testing the flag makes a second removal return
            // false.
            if (task.SerialId == serialId && !task.Removed)
            {
                task.Removed = true;
                task.Request?.Abort();
                return true;
            }
        }
        foreach (WebRequestTask task in m_Finished)
        {
            if (task.SerialId == serialId && !task.Removed)
            {
                task.Removed = true;
                return true;
            }
        }
        return false;
    }

    public int RemoveAllWebRequests()
    {
        int count = m_Waiting.Count;
        foreach (WebRequestTask task in m_Waiting)
        {
            Recycle(task);
        }
        m_Waiting.Clear();
        foreach (WebRequestTask task in m_Running)
        {
            if (!task.Removed)
            {
                task.Removed = true;
                task.Request?.Abort();
                count++;
            }
        }
        foreach (WebRequestTask task in m_Finished)
        {
            if (!task.Removed)
            {
                task.Removed = true;
                count++;
            }
        }
        return count;
    }

    public WebRequestTaskInfo? GetWebRequestInfo(int serialId)
    {
        foreach (WebRequestTask task in m_Running)
        {
            if (task.SerialId == serialId && !task.Removed)
            {
                return new WebRequestTaskInfo(task.SerialId, task.Priority, true, task.WebRequestUri, task.UserData);
            }
        }
        // A completed request is still shown as running until Update takes it up for reporting.
        foreach (WebRequestTask task in m_Finished)
        {
            if (task.SerialId == serialId && !task.Removed)
            {
                return new WebRequestTaskInfo(task.SerialId, task.Priority, true, task.WebRequestUri, task.UserData);
            }
        }
        foreach (WebRequestTask task in m_Waiting)
        {
            if (task.SerialId == serialId)
            {
                return new WebRequestTaskInfo(task.SerialId, task.Priority, false, task.WebRequestUri, task.UserData);
            }
        }
        return null;
    }

    protected internal override void Update(float elapseSeconds, float realElapseSeconds)
    {
        // Swap so that requests finishing while handlers run wait for the next update.
        (m_Handling, m_Finished) = (m_Finished, m_Handling);
        for (int i = 0; i < m_Handling.Count; i++)
        {
            WebRequestTask task = m_Handling[i];
            if (!task.Removed)
            {
                Report(task);
            }
            // Recycling waits until the handlers have returned, because it disposes the request
            // that Report reads. Removed requests are recycled here too.
            Recycle(task);
        }
        m_Handling.Clear();

        // The conditions are tested again for each request, because start handlers run inside Send
        // and may pause, add or remove requests. With 3 slots, 1 running and 5 waiting, two are
        // sent and three stay queued.
        while (!Paused && m_Waiting.Count > 0 && m_Running.Count < m_AgentCount)
        {
            WebRequestTask task = m_Waiting[0];
            m_Waiting.RemoveAt(0);
            Send(task);
        }
    }

    protected internal override void Shutdown()
    {
        // Set before the aborts, so that completions they cause are disposed of in AwaitAsync
        // instead of joining the finished list.
        m_IsShutDown = true;
        RemoveAllWebRequests();
        WebRequestStart = null;
        WebRequestSuccess = null;
        WebRequestFailure = null;
    }

    private void Send(WebRequestTask task)
    {
        // Null alone means GET; an empty array is posted as an empty body.
        HttpRequest request = task.PostData is null
            ? HttpRequest.Get(task.WebRequestUri)
            : HttpRequest.Post(task.WebRequestUri, task.PostData, task.ContentType);
        request.TimeoutDuration = TimeSpan.FromSeconds(m_Timeout);
        task.Request = request;
        // Listed before sending, because a send that is already complete runs its continuation at
        // once, and that must find the task here to remove it. The start event still comes before
        // the result, which waits for the next Update.
        m_Running.Add(task);
        _ = AwaitAsync(task, request.SendAsync());
        RaiseStart(task);
    }

    private async Task AwaitAsync(WebRequestTask task, Task<HttpRequestResult> sending)
    {
        // The request completes on the loop, so this continuation runs there too.
        await sending;
        m_Running.Remove(task);
        if (m_IsShutDown)
        {
            task.Request?.Dispose();
            task.Request = null;
            return;
        }
        m_Finished.Add(task);
    }

    private void Report(WebRequestTask task)
    {
        HttpRequest request = task.Request!;
        if (request.Result == HttpRequestResult.Success)
        {
            EventHandler<WebRequestTaskSuccessEventArgs>? handler = WebRequestSuccess;
            if (handler is null)
            {
                return;
            }
            WebRequestTaskSuccessEventArgs e = WebRequestTaskSuccessEventArgs.Create(task.SerialId, task.WebRequestUri, request.DownloadedBytes, task.UserData);
            // Catching here lets the rest of the batch be reported and the argument return to the
            // pool. Subscribers after the one that threw do not get this event.
            try
            {
                handler(this, e);
            }
            catch (Exception error)
            {
                Log.Error("A web request success handler failed for '{0}': {1}", task.WebRequestUri, error);
            }
            ReferencePool.Release(e);
        }
        else
        {
            string message = request.Error ?? $"The request ended in {request.Result}.";
            EventHandler<WebRequestTaskFailureEventArgs>? handler = WebRequestFailure;
            // Unlike a success, a failure without subscribers leaves a log entry.
            if (handler is null)
            {
                Log.Warning("Web request '{0}' failed: {1}", task.WebRequestUri, message);
                return;
            }
            WebRequestTaskFailureEventArgs e = WebRequestTaskFailureEventArgs.Create(task.SerialId, task.WebRequestUri, message, task.UserData);
            try
            {
                handler(this, e);
            }
            catch (Exception error)
            {
                Log.Error("A web request failure handler failed for '{0}': {1}", task.WebRequestUri, error);
            }
            ReferencePool.Release(e);
        }
    }

    private void RaiseStart(WebRequestTask task)
    {
        EventHandler<WebRequestTaskStartEventArgs>? handler = WebRequestStart;
        if (handler is null)
        {
            return;
        }
        WebRequestTaskStartEventArgs e = WebRequestTaskStartEventArgs.Create(task.SerialId, task.WebRequestUri, task.UserData);
        // An escaping exception would leave the send loop in Update before the remaining free
        // slots are filled.
        try
        {
            handler(this, e);
        }
        catch (Exception error)
        {
            Log.Error("A web request start handler failed for '{0}': {1}", task.WebRequestUri, error);
        }
        ReferencePool.Release(e);
    }

    private void Recycle(WebRequestTask task)
    {
        // Every field is reset before reuse: a Removed flag left set would silence the next
        // request using this object, and old references would keep the body and user data in
        // memory. Request is null for a task that was never sent.
        task.Request?.Dispose();
        task.Request = null;
        task.SerialId = 0;
        task.Priority = 0;
        task.WebRequestUri = string.Empty;
        task.PostData = null;
        task.ContentType = DefaultPostContentType;
        task.UserData = null;
        task.Removed = false;
        m_Pool.Push(task);
    }

    /// <summary>One queued or running request; owned by the loop and reused once it ends.</summary>
    private sealed class WebRequestTask
    {
        public int SerialId;
        public int Priority;
        public string WebRequestUri = string.Empty;
        public byte[]? PostData;
        public string ContentType = DefaultPostContentType;
        public object? UserData;
        public HttpRequest? Request;
        public bool Removed;
    }
}
